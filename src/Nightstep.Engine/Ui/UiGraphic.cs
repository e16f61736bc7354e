// A UI element that draws in a colour. A button or slider on the same entity tints it by its state.
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public abstract class UiGraphic : UiElement
{
    public Color Color = Color.White;

    /// <summary>Whether pointers over it land on the UI.</summary>
    public bool RaycastTarget = true;

    /// <summary>The selectable that tints this graphic (claimed by the selectable in each layout pass).</summary>
    [NonSerialized] internal UiSelectable? TintSource;

    public override bool IsRaycastTarget => RaycastTarget;

    /// <summary>The colour drawn this frame: <see cref="Color"/> times the state tint of the button or slider over it.</summary>
    public Color DrawColor => TintSource is { } s && s.IsActiveAndEnabled && s.Graphic == this ? Color * s.CurrentTint : Color;
}
