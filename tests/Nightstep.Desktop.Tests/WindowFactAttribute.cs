namespace Nightstep.Desktop.Tests;

/// <summary>A test that opens a window: skipped, saying why, where no display can be had.</summary>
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
