// Pins an entity's world position and rotation so that it ignores its parent's motion (a marker under a turning
// character). The pose is taken when the component is enabled and written back after every frame's updates.
using System.Numerics;
using Nightstep.Engine.Core;

namespace Nightstep.Game.Presentation;

public sealed class MaintainTransformComponent : Component
{
    public bool p_maintainPosition;
    public bool p_maintainRotation;

    [NonSerialized] private Vector3 _originalPos;
    [NonSerialized] private Quaternion _originalRot = Quaternion.Identity;

    protected override void OnEnable()
    {
        _originalPos = Transform.Position;
        _originalRot = Transform.Rotation;
    }

    // after the updates, so a parent that moved this frame does not carry the entity along until the next one
    protected override void LateUpdate()
    {
        if (p_maintainPosition)
        {
            Transform.Position = _originalPos;
        }
        if (p_maintainRotation)
        {
            Transform.Rotation = _originalRot;
        }
    }
}
