using Xunit.Sdk;

namespace Nightstep.Desktop.Tests;

/// <summary>A table of tests that open a window: skipped, saying why, where no display can be had.</summary>
[XunitTestCaseDiscoverer("Nightstep.Desktop.Tests.WindowTestDiscoverer", "Nightstep.Desktop.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayServer.WhyUnavailable is { } why)
        {
            Skip = why;
        }
    }
}
