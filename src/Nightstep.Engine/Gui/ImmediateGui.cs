// The immediate-mode GUI pass: called from components' OnGui. Coordinates are pixels with the origin at the
// top-left and y running down. The backend supplies the sink; headless runs record nothing.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Gui;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How a label is drawn.</summary>
public sealed class GuiStyle
{
    public float FontSize = 18f;
    public Color TextColor = Color.White;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public bool Bold;
}

/// <summary>One corner of a GUI triangle: pixel position (top-left origin), texture coordinate, colour.</summary>
public readonly record struct GuiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>What a backend implements to draw the GUI pass.</summary>
public interface IGuiSink
{
    void Label(Rect rect, string text, GuiStyle style, Color tint);
    void Box(Rect rect, Color color);
    void DrawTexture(Rect rect, Texture texture, Color tint);
    /// <summary>Size in pixels of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Draws the part <paramref name="uv"/> (0 to 1, top-left origin) of <paramref name="texture"/> into <paramref name="rect"/>.</summary>
    void DrawTextureRegion(Rect rect, Texture texture, Rect uv, Color tint) => DrawTexture(rect, texture, tint);

    /// <summary>Fills triangles (three vertices each), textured when <paramref name="texture"/> is set.</summary>
    void FillTriangles(ReadOnlySpan<GuiVertex> vertices, Texture? texture) { }

    /// <summary>Limits drawing to <paramref name="clip"/> in pixels; null draws everywhere.</summary>
    void SetClip(Rect? clip) { }
}

public static class ImmediateGui
{
    internal const int MaxClipDepth = 32;

    private static readonly GuiStyle _defaultStyle = new();

    private static GuiState State => Core.EngineContext.Current.Gui;

    /// <summary>The backend's drawing sink; null draws nothing.</summary>
    public static IGuiSink? Sink
    {
        get => State.Sink;
        set => State.Sink = value;
    }

    /// <summary>Tint multiplied into everything drawn.</summary>
    public static Color Tint
    {
        get => State.Tint;
        set => State.Tint = value;
    }

    /// <summary>
    /// Transform of GUI coordinates (row-vector convention, y down) that the backend applies to everything it draws,
    /// for example a rotation about a pivot. Identity by default; whoever changes it puts the old value back.
    /// </summary>
    public static System.Numerics.Matrix3x2 Matrix
    {
        get => State.Matrix;
        set => State.Matrix = value;
    }

    /// <summary>The clip rectangle in force, or null when drawing is not clipped.</summary>
    public static Rect? CurrentClip => State.CurrentClip;

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var s = State;
        s.Sink?.Label(rect, text, style ?? _defaultStyle, s.Tint);
    }

    public static void Box(Rect rect, Color color)
    {
        var s = State;
        s.Sink?.Box(rect, color * s.Tint);
    }

    public static void DrawTexture(Rect rect, Texture texture)
    {
        var s = State;
        s.Sink?.DrawTexture(rect, texture, s.Tint);
    }

    public static void DrawTexture(Rect rect, Texture texture, Rect uv)
    {
        var s = State;
        s.Sink?.DrawTextureRegion(rect, texture, uv, s.Tint);
    }

    /// <summary>Fills triangles; each vertex colour is multiplied by the tint.</summary>
    public static void FillTriangles(ReadOnlySpan<GuiVertex> vertices, Texture? texture = null)
    {
        var s = State;
        var sink = s.Sink;
        if (sink is null || vertices.Length < 3)
        {
            return;
        }
        var tint = s.Tint;
        if (tint == Color.White)
        {
            sink.FillTriangles(vertices, texture);
            return;
        }
        Span<GuiVertex> tinted = vertices.Length <= 96 ? stackalloc GuiVertex[vertices.Length] : new GuiVertex[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            tinted[i] = v with { Color = v.Color * tint };
        }
        sink.FillTriangles(tinted, texture);
    }

    /// <summary>Clips what is drawn until the matching <see cref="EndClip"/> to <paramref name="rect"/> (within any clip already in force).</summary>
    public static void BeginClip(Rect rect)
    {
        var s = State;
        if (s.ClipDepth == MaxClipDepth)
        {
            s.ClipOverflow++;
            return;
        }
        if (s.ClipDepth > 0)
        {
            rect = Intersect(rect, s.Clips[s.ClipDepth - 1]);
        }
        s.Clips[s.ClipDepth++] = rect;
        s.Sink?.SetClip(rect);
    }

    public static void EndClip()
    {
        var s = State;
        if (s.ClipOverflow > 0)
        {
            s.ClipOverflow--;
            return;
        }
        if (s.ClipDepth == 0)
        {
            return;
        }
        s.ClipDepth--;
        s.Sink?.SetClip(s.CurrentClip);
    }

    /// <summary>Drops clips left open (the backend calls it around each GUI pass).</summary>
    public static void ResetClip()
    {
        var s = State;
        var had = s.ClipDepth > 0;
        s.ClipDepth = 0;
        s.ClipOverflow = 0;
        if (had)
        {
            s.Sink?.SetClip(null);
        }
    }

    /// <summary>Measured text size; a rough estimate when no backend is attached.</summary>
    public static Vector2 MeasureText(string text, float fontSize) =>
        Sink?.MeasureText(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.55f, fontSize);

    /// <summary>The overlap of two rectangles (zero-sized when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>One engine context's immediate-mode GUI state: the sink, the tint, the matrix and the clip stack.</summary>
internal sealed class GuiState
{
    public IGuiSink? Sink;

    public Color Tint = Color.White;

    public System.Numerics.Matrix3x2 Matrix = System.Numerics.Matrix3x2.Identity;

    public readonly Rect[] Clips = new Rect[ImmediateGui.MaxClipDepth];

    public int ClipDepth;

    public int ClipOverflow;

    public Rect? CurrentClip => ClipDepth > 0 ? Clips[ClipDepth - 1] : null;
}
