// A texture drawn as it is (or a part of it, UvRect), tinted by the colour.
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Ui;

public sealed class UiRawImage : UiGraphic
{
    public Texture? Texture;

    /// <summary>The part of the texture shown, 0 to 1 with the origin at the top-left.</summary>
    public Rect UvRect = new(0f, 0f, 1f, 1f);

    internal override void Draw(RectTransform rect)
    {
        if (Texture is null)
        {
            return;
        }
        var tint = ImmediateGui.Tint;
        ImmediateGui.Tint = tint * DrawColor;
        ImmediateGui.DrawTexture(rect.ScreenRect, Texture, UvRect);
        ImmediateGui.Tint = tint;
    }
}
