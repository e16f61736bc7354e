// A plain coloured box; it keeps pointers that land on it from the game.
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public sealed class UiPanel : UiGraphic
{
    public UiPanel() => Color = new Color(0.08f, 0.09f, 0.12f, 0.86f);

    internal override void Draw(RectTransform rect) => ImmediateGui.Box(rect.ScreenRect, DrawColor);
}
