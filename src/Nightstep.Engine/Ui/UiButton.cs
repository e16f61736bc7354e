// A button: a pointer that goes down and comes up on it, while it is interactable, clicks it once (as does Enter or
// gamepad A while it has the focus); input presses go through UiSystem.PressButton, one per frame.
using System.Numerics;
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

public sealed class UiButton : UiSelectable
{
    public UiEvent OnClick = new();

    /// <summary>Clicks the button from code, as a pointer would (nothing happens while it is not interactable or not enabled).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    internal override void PointerUp(Vector2 screenPoint, bool click)
    {
        if (click)
        {
            World.GetSystem<UiSystem>().PressButton(this);
        }
    }
}
