// Converts window coordinates (top-left origin, in the window system's units) into the engine's pointer
// coordinates: render pixels with the origin at the bottom-left.
using System.Numerics;

namespace Nightstep.Engine.Input;

public static class PointerMapping
{
    /// <summary>
    /// Scales <paramref name="windowPoint"/> from the window's size to the render size (they differ on high-DPI
    /// displays) and flips Y: y = renderHeight - y.
    /// </summary>
    public static Vector2 ToBottomLeft(Vector2 windowPoint, Vector2 windowSize, Vector2 renderSize)
    {
        var sx = windowSize.X > 0f ? renderSize.X / windowSize.X : 1f;
        var sy = windowSize.Y > 0f ? renderSize.Y / windowSize.Y : 1f;
        return new Vector2(windowPoint.X * sx, renderSize.Y - windowPoint.Y * sy);
    }
}
