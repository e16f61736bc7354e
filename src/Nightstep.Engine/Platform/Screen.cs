namespace Nightstep.Engine.Platform;

/// <summary>The size of the drawable surface in pixels, set by the backend each frame.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi { get; private set; } = 96f;

    public static bool IsPortrait => Height > Width;

    public static float Aspect => Height > 0 ? Width / (float)Height : 1f;

    /// <summary>Sets the size; values below 1 are raised to 1 (a minimised window still has a surface).</summary>
    public static void SetSize(int width, int height, float dpi = 96f)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi > 0f && float.IsFinite(dpi) ? dpi : 96f;
    }
}
