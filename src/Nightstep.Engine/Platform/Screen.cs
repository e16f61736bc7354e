namespace Nightstep.Engine.Platform;

/// <summary>The size of the drawable surface in pixels, set by the backend each frame, kept by the current engine context.</summary>
public static class Screen
{
    private static ScreenState Current => Core.EngineContext.Current.Screen;

    public static int Width => Current.Width;

    public static int Height => Current.Height;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi => Current.Dpi;

    public static bool IsPortrait => Current.Height > Current.Width;

    /// <summary>The player's UI scale: every canvas that follows it multiplies its scale by this (1 by default).</summary>
    public static float UiScale => Current.UiScale;

    /// <summary>Sets the UI scale, held within <see cref="MinUiScale"/> and <see cref="MaxUiScale"/>; a value that is not a number is refused (1).</summary>
    public static void SetUiScale(float scale) =>
        Current.UiScale = float.IsFinite(scale) ? Math.Clamp(scale, MinUiScale, MaxUiScale) : 1f;

    /// <summary>The range the engine accepts; the game's settings offer a narrower one.</summary>
    public const float MinUiScale = 0.25f;

    public const float MaxUiScale = 4f;

    public static float Aspect
    {
        get
        {
            var s = Current;
            return s.Height > 0 ? s.Width / (float)s.Height : 1f;
        }
    }

    /// <summary>Sets the size; values below 1 are raised to 1 (a minimised window still has a surface).</summary>
    public static void SetSize(int width, int height, float dpi = 96f)
    {
        var s = Current;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
        s.Dpi = dpi > 0f && float.IsFinite(dpi) ? dpi : 96f;
    }
}

/// <summary>One engine context's drawable surface.</summary>
internal sealed class ScreenState
{
    public int Width = 1280;

    public int Height = 720;

    public float Dpi = 96f;

    public float UiScale = 1f;
}
