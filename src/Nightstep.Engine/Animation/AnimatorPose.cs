namespace Nightstep.Engine.Animation;

/// <summary>The runtime side of a controller for one animator: reads the parameters, poses child transforms.</summary>
public abstract class AnimatorPose
{
    /// <summary>Advances by <paramref name="deltaTime"/> seconds of the animator's clock and applies the pose.</summary>
    protected internal abstract void Evaluate(Animator animator, float deltaTime);

    /// <summary>Back to the controller's starting state; called when its animator is enabled again.</summary>
    protected internal virtual void Restart()
    {
    }
}
