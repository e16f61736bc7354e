// The UI's sounds in a scene with menus: a click for every button press (pointer, key, pad), a softer tick when keys
// move the focus.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Menus;

public sealed class MenuSoundsComponent : Component
{
    public AudioPlayerComponent? p_click;
    public AudioPlayerComponent? p_focusMove;

    [NonSerialized] private UiSystem? _ui;

    protected override void OnEnable()
    {
        _ui = World.GetSystem<UiSystem>();
        _ui.ButtonPressed += OnButtonPressed;
        _ui.FocusMoved += OnFocusMoved;
    }

    protected override void OnDisable()
    {
        if (_ui is not null)
        {
            _ui.ButtonPressed -= OnButtonPressed;
            _ui.FocusMoved -= OnFocusMoved;
            _ui = null;
        }
    }

    private void OnButtonPressed(UiButton button) => ComponentAccessSafe.PlaySafe(p_click);

    private void OnFocusMoved(UiSelectable selectable) => ComponentAccessSafe.PlaySafe(p_focusMove);
}
