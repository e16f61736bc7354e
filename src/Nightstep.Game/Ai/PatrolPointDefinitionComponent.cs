// A patrol place: a position, a facing and the activities to perform there.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Ai;

public sealed class PatrolPointDefinitionComponent : Component
{
    public float p_speedOverride = -1f;
    public List<PatrolPoint> p_patrolPoints = new();

    [NonSerialized] private bool _wasInitialized;

    /// <summary>Fills the activities from the place's current position and yaw (a place without activities gets one pass-through point).</summary>
    public void Init()
    {
        var pos = Transform.Position;
        var yaw = YawOf(Transform);
        if (p_patrolPoints.Count > 0)
        {
            foreach (var p in p_patrolPoints)
            {
                p.SetSpeedOverride(p_speedOverride);
                p.SetPos(pos);
                p.SetupLookAtAngle(yaw);
            }
        }
        else
        {
            var p = new PatrolPoint { p_doLookAt = false, p_duration = 0f };
            p.SetSpeedOverride(p_speedOverride);
            p.SetPos(pos);
            p.SetupLookAtAngle(yaw);
            p_patrolPoints.Add(p);
        }
        _wasInitialized = true;
    }

    public List<PatrolPoint> GetPatrolPoints()
    {
        if (!_wasInitialized)
        {
            Init();
        }
        return p_patrolPoints;
    }

    /// <summary>The rotation of a transform about the vertical axis, degrees in [0, 360).</summary>
    internal static float YawOf(Transform t) => t.EulerAngles.Y;
}
