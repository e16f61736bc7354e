namespace Nightstep.Game.Input;

/// <summary>
/// When an action listens. Two actions may share an input only when they never listen at once: the dash launches
/// only while aiming, so its button may also do something else while not aiming.
/// </summary>
public enum BindingLayer
{
    Always,
    WhileAiming,
    NotAiming,
}
