// The immediate-mode GUI pass: called from components' OnGui. Coordinates are pixels with the origin at the
// top-left and y running down. The backend supplies the sink; headless runs record nothing.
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
}

/// <summary>What a backend implements to draw the GUI pass.</summary>
public interface IGuiSink
{
    void Label(Rect rect, string text, GuiStyle style, Color tint);
    void Box(Rect rect, Color color);
    void DrawTexture(Rect rect, Texture texture, Color tint);
    /// <summary>Size in pixels of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    System.Numerics.Vector2 MeasureText(string text, float fontSize);
}

public static class ImmediateGui
{
    private static readonly GuiStyle _defaultStyle = new();

    /// <summary>The backend's drawing sink; null draws nothing.</summary>
    public static IGuiSink? Sink { get; set; }

    /// <summary>Tint multiplied into everything drawn.</summary>
    public static Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Transform of GUI coordinates (row-vector convention, y down) that the backend applies to everything it draws,
    /// for example a rotation about a pivot. Identity by default; whoever changes it puts the old value back.
    /// </summary>
    public static System.Numerics.Matrix3x2 Matrix { get; set; } = System.Numerics.Matrix3x2.Identity;

    public static void Label(Rect rect, string text, GuiStyle? style = null) => Sink?.Label(rect, text, style ?? _defaultStyle, Tint);

    public static void Box(Rect rect, Color color) => Sink?.Box(rect, color * Tint);

    public static void DrawTexture(Rect rect, Texture texture) => Sink?.DrawTexture(rect, texture, Tint);

    /// <summary>Measured text size; a rough estimate when no backend is attached.</summary>
    public static System.Numerics.Vector2 MeasureText(string text, float fontSize) =>
        Sink?.MeasureText(text, fontSize) ?? new System.Numerics.Vector2(text.Length * fontSize * 0.55f, fontSize);
}
