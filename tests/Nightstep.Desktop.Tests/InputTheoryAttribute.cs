/*
 * Marks a parameterised input test and, when LiveWindow gives a reason it cannot run here, makes
 * that reason the skip message.
 */
using Xunit.Sdk;

namespace Nightstep.Desktop.Tests;

/// <summary>A theory of <see cref="InputFactAttribute"/> tests.</summary>
[XunitTestCaseDiscoverer("Nightstep.Desktop.Tests.WindowTestDiscoverer", "Nightstep.Desktop.Tests")]
public sealed class InputTheoryAttribute : TheoryAttribute
{
    public InputTheoryAttribute()
    {
        if (LiveWindow.WhyUnavailable is { } why)
        {
            Skip = why;
        }
    }
}
