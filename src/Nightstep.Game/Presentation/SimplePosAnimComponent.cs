// Moves an entity back and forth along an offset on the fixed-step game clock (bobbing pickups, floating markers).
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Presentation;

public sealed class SimplePosAnimComponent : Component
{
    public enum ECycleType
    {
        /// <summary>Move out and jump back.</summary>
        Loop = 0,

        /// <summary>Move out and back.</summary>
        PingPong = 1,
    }

    public enum ECurveType
    {
        Linear = 0,
        SmoothStart = 1,
        SmoothEnd = 2,
        SmoothBoth = 3,
    }

    /// <summary>Displacement at the full extent of the motion, world units.</summary>
    public Vector3 p_offset;

    /// <summary>Length of one cycle, seconds.</summary>
    public float p_loopDuration = 1f;

    public ECycleType p_cycleType = ECycleType.Loop;
    public ECurveType p_curveType = ECurveType.Linear;

    [NonSerialized] private Vector3 _originPos;
    [NonSerialized] private bool _firstUpdate = true;

    public Vector3 GetOriginPos() => _originPos;

    protected override void OnEnable() => _firstUpdate = true;

    protected override void Update()
    {
        if (_firstUpdate)
        {
            _originPos = Transform.Position;
            _firstUpdate = false;
        }
        Transform.Position = _originPos + p_offset * Evaluate(GameTime.FixedTime);
    }

    /// <summary>How far along the offset the entity is at <paramref name="time"/> seconds, 0 to 1.</summary>
    public float Evaluate(float time)
    {
        if (!(p_loopDuration > 0f) || !float.IsFinite(p_loopDuration) || !float.IsFinite(time))
        {
            return 0f;
        }
        var a = MathNs.Mod(time, p_loopDuration) / p_loopDuration;
        if (p_cycleType == ECycleType.PingPong)
        {
            a = a < 0.5f ? 2f * a : 2f * (1f - a);
        }
        return p_curveType switch
        {
            ECurveType.SmoothBoth => MathNs.CurveSmooth(a),
            ECurveType.SmoothEnd => MathNs.CurveSmoothEnd(a),
            ECurveType.SmoothStart => MathNs.CurveSmoothStart(a),
            _ => a,
        };
    }
}
