/*
 * Stores a corner and a size and derives the far edges and centre on each read, so changing X
 * moves the rectangle without resizing it.
 */
using System.Numerics;

namespace Nightstep.Engine.Mathematics;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);

    /// <summary>
    /// Half-open: with X 0 and Width 10, 0 is inside and 10 is not; a zero or negative size
    /// contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>
    /// Corners are not sorted: min.X 5 with max.X 2 gives Width -3.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
