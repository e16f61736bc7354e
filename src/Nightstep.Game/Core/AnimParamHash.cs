// Identifiers of the animation parameters every animated actor's controller declares. Each field holds the
// engine's hash of the parameter name, which is the field's own name.
using Nightstep.Engine.Animation;

namespace Nightstep.Game.Core;

public static class AnimParamHash
{
    /// <summary>Float: the squared horizontal speed.</summary>
    public static readonly int RunSpeed = AnimatorHash.StringToHash(nameof(RunSpeed));

    /// <summary>Bool: the actor is dashing.</summary>
    public static readonly int IsDashing = AnimatorHash.StringToHash(nameof(IsDashing));

    /// <summary>Float: the signed angle still to turn, in degrees.</summary>
    public static readonly int RemainingTurnAngle = AnimatorHash.StringToHash(nameof(RemainingTurnAngle));

    /// <summary>Trigger: an attack starts.</summary>
    public static readonly int BeginAttack = AnimatorHash.StringToHash(nameof(BeginAttack));

    /// <summary>Float: a random value in 0..1 that picks an animation variant.</summary>
    public static readonly int Random01 = AnimatorHash.StringToHash(nameof(Random01));

    /// <summary>Trigger: the actor dies.</summary>
    public static readonly int Death = AnimatorHash.StringToHash(nameof(Death));

    /// <summary>Float: on death, which way the body falls (positive when the killer stands behind).</summary>
    public static readonly int ForwardVector = AnimatorHash.StringToHash(nameof(ForwardVector));

    /// <summary>Float: the playback speed multiplier.</summary>
    public static readonly int AnimSpeedMult = AnimatorHash.StringToHash(nameof(AnimSpeedMult));

    /// <summary>Float: declared by the controllers, not set by the game's animation component.</summary>
    public static readonly int RunSpeedAlongForward = AnimatorHash.StringToHash(nameof(RunSpeedAlongForward));

    /// <summary>Float: declared by the controllers, not set by the game's animation component.</summary>
    public static readonly int TurnSpeed = AnimatorHash.StringToHash(nameof(TurnSpeed));
}
