// A screen text queued for one frame. The stored position counts from the bottom-left corner of the screen;
// the GUI pass turns it into the label's top-left corner.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;

namespace Nightstep.Game.Shapes;

public class GDKText
{
    private string _text;
    public Color _color;

    /// <summary>Draw a black copy one pixel to the lower right first.</summary>
    private bool _drawShadow;

    private Vector2 _screenPos;

    /// <summary>A text whose top-left corner sits at <paramref name="screenPos"/> pixels from the top-left corner.</summary>
    public GDKText(string text, Vector2 screenPos, Color color, bool drawShadow)
    {
        _text = string.Empty;
        SetScreenPoint(text, screenPos, color, drawShadow);
    }

    /// <summary>
    /// A text whose top-left corner sits where <paramref name="worldPos"/> projects through the game camera; empty
    /// when there is no camera or the point lies behind it.
    /// </summary>
    public GDKText(string text, Vector3 worldPos, Color color, bool drawShadow)
    {
        _text = string.Empty;
        SetWorldPoint(text, worldPos, color, drawShadow);
    }

    /// <summary>Makes this the text of the screen-point constructor (the drawing queue reuses its texts).</summary>
    internal GDKText SetScreenPoint(string text, Vector2 screenPos, Color color, bool drawShadow)
    {
        _text = text ?? string.Empty;
        _color = color;
        _drawShadow = drawShadow;
        _screenPos = new Vector2(screenPos.X, Screen.Height - screenPos.Y);
        return this;
    }

    /// <summary>Makes this the text of the world-point constructor (the drawing queue reuses its texts).</summary>
    internal GDKText SetWorldPoint(string text, Vector3 worldPos, Color color, bool drawShadow)
    {
        _text = text ?? string.Empty;
        _color = color;
        _drawShadow = drawShadow;
        var camera = GDK.GetGameCamera();
        if (camera is null)
        {
            _text = string.Empty;
            _screenPos = Vector2.Zero;
            return this;
        }
        var projected = camera.WorldToScreenPoint(worldPos);
        if (projected.Z < 0f)
        {
            _text = string.Empty;
        }
        _screenPos = new Vector2(projected.X, projected.Y);
        return this;
    }

    public string GetText() => _text;

    public Color GetColor() => _color;

    public bool GetDrawShadow() => _drawShadow;

    public Vector2 GetScreenPos() => _screenPos;
}
