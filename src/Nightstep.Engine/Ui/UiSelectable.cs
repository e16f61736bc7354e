// Base of the widgets a pointer operates (button, slider): an interactable flag and a tint per state, applied to
// the target graphic (by default the graphic on the same entity).
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public abstract class UiSelectable : UiElement
{
    public bool Interactable = true;

    /// <summary>Whether keyboard and gamepad navigation may focus it.</summary>
    public bool Navigable = true;

    public Color NormalColor = Color.White;

    public Color HighlightedColor = new(0.93f, 0.93f, 0.93f);

    public Color PressedColor = new(0.74f, 0.74f, 0.74f);

    public Color DisabledColor = new(0.72f, 0.72f, 0.72f, 0.5f);

    /// <summary>The graphic tinted by the state; when unset, the graphic on the same entity.</summary>
    public UiGraphic? TargetGraphic;

    /// <summary>Selectables always hold the pointers that land on them, interactable or not.</summary>
    public override bool IsRaycastTarget => true;

    public UiSelectableState State
    {
        get
        {
            if (!Interactable)
            {
                return UiSelectableState.Disabled;
            }
            var ui = World.TryGetSystem<UiSystem>();
            if (ui is null)
            {
                return UiSelectableState.Normal;
            }
            if (ui.IsPressedOver(this))
            {
                return UiSelectableState.Pressed;
            }
            return ui.Hovered == this || (ui.FocusVisible && ui.Focused == this) ? UiSelectableState.Highlighted : UiSelectableState.Normal;
        }
    }

    /// <summary>Whether keyboard and gamepad presses go to this widget now.</summary>
    public bool IsFocused => World.TryGetSystem<UiSystem>()?.Focused == this;

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint => State switch
    {
        UiSelectableState.Disabled => DisabledColor,
        UiSelectableState.Pressed => PressedColor,
        UiSelectableState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    /// <summary>The graphic this selectable tints now.</summary>
    public UiGraphic? Graphic => TargetGraphic is { IsDestroyed: false } g ? g : GetComponent<UiGraphic>();

    /// <summary>Called by each layout pass: claims the target graphic for tinting.</summary>
    internal void ClaimGraphic()
    {
        if (Graphic is { } g)
        {
            g.TintSource = this;
        }
    }
}
