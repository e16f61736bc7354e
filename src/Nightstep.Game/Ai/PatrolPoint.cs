// One activity of a patrol place: where to stand, whether to turn to an angle, how long to wait, how fast to walk there.
// Shared by reference wherever a route is assembled.
using System.Numerics;

namespace Nightstep.Game.Ai;

[Serializable]
public sealed class PatrolPoint
{
    public bool p_doLookAt;
    public float p_lookAtOffsetAngle;
    public float p_duration;
    public float _speedOverride = -1f;
    internal Vector3 _pos;
    private float _lookAtAngle;

    public bool GetDoLookAt() => p_doLookAt;

    public float GetDuration() => p_duration;

    public bool HasSpeedOverride() => _speedOverride > 0f;

    public float GetSpeedOverride() => _speedOverride;

    public Vector3 GetPos() => _pos;

    public float GetLookAtAngle() => _lookAtAngle;

    public float GetLookAtOffset() => p_lookAtOffsetAngle;

    public void SetDoLookAt(bool doLookAt) => p_doLookAt = doLookAt;

    public void SetSpeedOverride(float speed) => _speedOverride = speed;

    public void SetPos(Vector3 pos) => _pos = pos;

    public void SetupLookAtAngle(float baseAngle) => _lookAtAngle = p_lookAtOffsetAngle + baseAngle;
}
