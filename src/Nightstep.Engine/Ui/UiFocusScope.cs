// A window that keyboard and gamepad navigation stays inside: while it is the topmost active scope, arrows, Tab and
// the d-pad move the focus among its buttons and sliders, Enter or gamepad A presses the focused button, and Esc or
// gamepad B goes back (clicks BackButton, else raises OnBack). The topmost scope is the one on the highest overlay,
// else the one enabled last; a scope that closes hands navigation back to the one below, which keeps its focus.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

public sealed class UiFocusScope : Component
{
    /// <summary>Focused when the scope becomes the topmost (when unset or unusable: the first navigable widget in it).</summary>
    public UiSelectable? FirstSelected;

    /// <summary>Clicked by the back input (Esc, gamepad B) while it is interactable.</summary>
    public UiButton? BackButton;

    /// <summary>Raised by the back input when there is no back button.</summary>
    public UiEvent OnBack = new();

    /// <summary>Real seconds after becoming the topmost before press and back count, so a key still held from before
    /// (or pressed as the window appears) does not act on it.</summary>
    public float ArmDelay = 0.25f;

    /// <summary>The widget focused when this scope last lost the top; focus returns to it.</summary>
    [NonSerialized] internal UiSelectable? LastFocused;

    [NonSerialized] internal long EnabledSerial;

    protected internal override void OnEnable() => World.GetSystem<UiSystem>().AddScope(this);

    protected internal override void OnDisable() => World.TryGetSystem<UiSystem>()?.RemoveScope(this);

    /// <summary>What the back input does: the back button when it can be clicked, else <see cref="OnBack"/>.</summary>
    public void Back()
    {
        if (BackButton is { IsDestroyed: false } back && back.IsActiveAndEnabled)
        {
            back.Click();
            return;
        }
        OnBack.Invoke();
    }
}
