namespace Nightstep.Engine.Raylib;

/// <summary>How long the window's frame loop runs and what it records.</summary>
public sealed record RunOptions
{
    /// <summary>Stop after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame (of <see cref="Frames"/>, or when the window closes) as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Asked before every frame; false ends the loop (null: keep running).</summary>
    public Func<bool>? KeepRunning { get; init; }

    /// <summary>Called after every frame with its index and its wall-clock duration in seconds.</summary>
    public Action<int, double>? FrameFinished { get; init; }
}
