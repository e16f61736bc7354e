using Xunit.Sdk;

namespace Nightstep.Desktop.Tests;

/// <summary>A test that plays the program in a window of its own X server with real pointer and key input: skipped,
/// saying why, where Xvfb or xdotool is not installed.</summary>
[XunitTestCaseDiscoverer("Nightstep.Desktop.Tests.WindowTestDiscoverer", "Nightstep.Desktop.Tests")]
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if (LiveWindow.WhyUnavailable is { } why)
        {
            Skip = why;
        }
    }
}
