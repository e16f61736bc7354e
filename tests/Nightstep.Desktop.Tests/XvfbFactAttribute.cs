using Xunit.Sdk;

namespace Nightstep.Desktop.Tests;

/// <summary>A test that starts an X server of its own: skipped, saying why, where Xvfb is not installed.</summary>
[XunitTestCaseDiscoverer("Nightstep.Desktop.Tests.WindowTestDiscoverer", "Nightstep.Desktop.Tests")]
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || DisplayServer.XvfbPath is null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb), so no X server without OpenGL can be started";
        }
    }
}
