// A button: a pointer that goes down and comes up on it, while it is interactable, clicks it once.
using System.Numerics;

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
            Click();
        }
    }
}
