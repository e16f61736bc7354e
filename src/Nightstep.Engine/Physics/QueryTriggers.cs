namespace Nightstep.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>, which is false unless changed: triggers are ignored.</summary>
    Default = 0,

    /// <summary>Never report triggers.</summary>
    Ignore = 1,

    /// <summary>Report triggers like solid colliders.</summary>
    Collide = 2,
}
