namespace Nightstep.Engine.Animation;

/// <summary>The kinds of value an animation controller declares.</summary>
public enum AnimatorParameterType
{
    Float,
    Bool,
    /// <summary>A flag that stays set until the controller's pose consumes it.</summary>
    Trigger,
}
