namespace Nightstep.Game.Input;

/// <summary>The four places an action's inputs sit: two keys, a mouse button, a gamepad button.</summary>
public enum BindingSlot
{
    Key1,
    Key2,
    Mouse,
    Pad,
}
