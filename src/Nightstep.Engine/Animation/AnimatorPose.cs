namespace Nightstep.Engine.Animation;

/// <summary>
/// The runtime side of a controller for one animator: reads the parameters, poses child transforms. A pose whose bones
/// only show on screen works out its state in <see cref="Evaluate"/> (every frame, on every backend, so whatever state
/// game code might read is the same with or without a window) and writes the bones in <see cref="Apply"/>, which runs
/// only where frames are drawn.
/// </summary>
public abstract class AnimatorPose
{
    /// <summary>Advances by <paramref name="deltaTime"/> seconds of the animator's clock (consuming its triggers).</summary>
    protected internal abstract void Evaluate(Animator animator, float deltaTime);

    /// <summary>Writes the pose <see cref="Evaluate"/> worked out into the bones; skipped where nothing is drawn.</summary>
    protected internal virtual void Apply()
    {
    }

    /// <summary>Back to the controller's starting state; called when its animator is enabled again.</summary>
    protected internal virtual void Restart()
    {
    }
}
