using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

/// <summary>An RGBA image made by code; uploaded by the backend when first drawn or after a change.</summary>
public sealed class Texture : EngineResource
{
    public Texture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new Color[Width * Height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major pixels, row 0 at the top.</summary>
    public Color[] Pixels { get; }

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < Width && (uint)y < Height)
        {
            Pixels[y * Width + x] = c;
        }
    }

    public void MarkChanged() => Version++;
}
