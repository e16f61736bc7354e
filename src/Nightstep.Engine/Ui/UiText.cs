// A text label. Font size is in canvas units, so it scales with the canvas. By default it lets pointers through.
using Nightstep.Engine.Gui;

namespace Nightstep.Engine.Ui;

public sealed class UiText : UiGraphic
{
    public string Text = "";

    public float FontSize = 24f;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    public bool WordWrap = true;

    public bool Bold;

    [NonSerialized] private GuiStyle? _style;

    public UiText() => RaycastTarget = false;

    internal override void Draw(RectTransform rect)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }
        var style = _style ??= new GuiStyle();
        style.FontSize = FontSize * rect.PixelScale.Y;
        style.TextColor = DrawColor;
        style.Alignment = Alignment;
        style.WordWrap = WordWrap;
        style.Bold = Bold;
        ImmediateGui.Label(rect.ScreenRect, Text, style);
    }
}
