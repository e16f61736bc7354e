namespace Nightstep.Engine.Animation;

/// <summary>Which clock advances an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: slow motion slows the animation.</summary>
    Normal,
    /// <summary>Real time: the animation plays at full speed whatever the time scale.</summary>
    UnscaledTime,
}
