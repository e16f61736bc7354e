using Xunit.Sdk;

namespace Nightstep.Desktop.Tests;

/// <summary>A test that opens a window: skipped, saying why, where no display can be had.</summary>
[XunitTestCaseDiscoverer("Nightstep.Desktop.Tests.WindowTestDiscoverer", "Nightstep.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayServer.WhyUnavailable is { } why)
        {
            Skip = why;
        }
    }
}
