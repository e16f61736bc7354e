// Feeds an actor's animation controller from its movement, turning, dash, takedown, attacks and death.
// Serves the player as well as the enemies: the dash and takedown parts act only where those components exist.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Maths;
using Nightstep.Game.Player;

namespace Nightstep.Game.Ai;

/// <summary>
/// Translates an actor's state into animator parameters along two paths. Update writes the
/// continuous ones, such as speed, turn angle and dash, from whichever movement components OnCreate
/// found. The event handlers, registered from OnEnable to OnDisable, set the values for an attack
/// or death and then fire its trigger. LateUpdate separately holds one chosen transform at a
/// captured local pose. With no Animator found, Update and the handlers do nothing.
/// </summary>
public sealed class AnimationComponent : Component
{
    public bool _useTurning;
    public Transform? _rootTransformReset;
    /// <summary>
    /// Playback multiplier applied by OnDeath; OnEnable puts the parameter back to 1.
    /// </summary>
    public float _deathAnimMult = 1f;

    [NonSerialized] private Animator? _animComp;
    [NonSerialized] private LookAtComponent? _lookAtComp;
    [NonSerialized] private PlayerDashComponent? _dashComp;
    [NonSerialized] private PlayerTakedownComponent? _takedownComp;
    [NonSerialized] private CharacterController? _controllerComp;
    [NonSerialized] private NavMeshAgent? _navAgent;
    [NonSerialized] private Vector3 _originalLocalPos;
    [NonSerialized] private Quaternion _originalLocalrotation = Quaternion.Identity;
    [NonSerialized] private Transform? _rootTransformResetRuntime;
    /// <summary>
    /// Position at the last Update, used to estimate velocity when no component reports one.
    /// </summary>
    [NonSerialized] private Vector3 _previousPos;

    public Animator? GetAnimator() => _animComp;

    public Transform? GetRootTransformResetRuntime() => _rootTransformResetRuntime;

    public void InitRootTransformReset(Transform? target)
    {
        _rootTransformResetRuntime = target;
        // The pose captured at this moment is the one LateUpdate keeps restoring, so call it while
        // the transform is at rest.
        if (_rootTransformReset is not null)
        {
            _originalLocalPos = _rootTransformReset.LocalPosition;
            _originalLocalrotation = _rootTransformReset.LocalRotation;
        }
    }

    protected override void OnCreate()
    {
        // The Animator may sit on a child, such as the model; the components below are looked up
        // on this entity itself.
        _animComp = GetComponentInChildren<Animator>(true);
        _lookAtComp = GetComponent<LookAtComponent>();
        _dashComp = GetComponent<PlayerDashComponent>();
        _takedownComp = GetComponent<PlayerTakedownComponent>();
        _controllerComp = GetComponent<CharacterController>();
        _navAgent = GetComponent<NavMeshAgent>();
        InitRootTransformReset(_rootTransformReset);
    }

    protected override void OnEnable()
    {
        // Starts the estimate from the present place. Otherwise an actor moved while disabled
        // would show one frame of huge speed.
        _previousPos = Transform.Position;
        // Clears the death multiplier, so an actor enabled again after dying animates at normal
        // speed.
        _animComp?.SetFloat(AnimParamHash.AnimSpeedMult, 1f);
        EventManager.RegisterListener(Entity, EventTypeNS.OnTakedownBegin, OnTakedownBegin);
        EventManager.RegisterListener(Entity, EventTypeNS.OnTakedownSuccess, OnTakedownFinished);
        EventManager.RegisterListener(Entity, EventTypeNS.OnAttackPlayer, OnAttackPlayer);
        EventManager.RegisterListener(Entity, EventTypeNS.OnDeath, OnDeath);
    }

    protected override void OnDisable()
    {
        // Listeners are removed by owner rather than by handler; each event registered in OnEnable
        // needs its counterpart here.
        EventManager.UnregisterListener(Entity, EventTypeNS.OnTakedownBegin, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnTakedownSuccess, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnAttackPlayer, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnDeath, this);
    }

    protected override void Update()
    {
        if (_animComp is null)
        {
            return;
        }
        var position = Transform.Position;
        var dt = GameTime.DeltaTime;
        // a paused frame has no measurable velocity
        var estimate = dt > float.Epsilon ? (position - _previousPos) / dt : Vector3.Zero;
        // Updated after the estimate and on paused frames too, whichever velocity source is used
        // below.
        _previousPos = position;

        Vector3 velocity;
        // The order is a priority: a takedown forces zero whatever the movement components report,
        // then agent, then controller, then the estimate.
        if (_takedownComp is not null && _takedownComp.IsDuringTakedown())
        {
            velocity = Vector3.Zero;
        }
        else if (_navAgent is not null)
        {
            velocity = _navAgent.Velocity;
        }
        else if (_controllerComp is not null)
        {
            velocity = _controllerComp.Velocity;
        }
        else
        {
            velocity = estimate;
        }

        // Squared horizontal speed, with no root taken: 3 units per second is sent as 9, so
        // animator thresholds must be squared as well. Vertical motion is left out, and a straight
        // fall reads as 0.
        var sqSpeed = velocity.X * velocity.X + velocity.Z * velocity.Z;
        _animComp.SetFloat(AnimParamHash.RunSpeed, sqSpeed);

        if (_useTurning)
        {
            float turn;
            // An active look-at knows the angle still to turn, so it outranks the direction of
            // travel.
            if (_lookAtComp is not null && _lookAtComp.IsLookAtActive())
            {
                turn = _lookAtComp.GetRemainingAngle();
            }
            else if (sqSpeed > 1f)
            {
                // Used above 1 unit per second only, since a near-zero velocity has no dependable
                // direction. Moving along +X while facing +Z gives -90.
                turn = SignedAngle(velocity, Transform.Forward, Vector3.UnitY);
            }
            else
            {
                turn = 0f;
            }
            _animComp.SetFloat(AnimParamHash.RemainingTurnAngle, turn);
        }

        if (_dashComp is not null)
        {
            _animComp.SetBool(AnimParamHash.IsDashing, _dashComp.IsDashing());
        }
    }

    protected override void LateUpdate()
    {
        if (_rootTransformReset is not null)
        {
            // Rewritten each frame, which undoes any local movement or rotation the transform
            // picked up since the last one.
            _rootTransformReset.LocalRotation = _originalLocalrotation;
            _rootTransformReset.LocalPosition = _originalLocalPos;
        }
    }

    public void OnTakedownBegin(EventParam? e)
    {
        if (_animComp is null)
        {
            return;
        }
        // Set before the trigger, so the value is in place when the animator reacts to it.
        _animComp.SetFloat(AnimParamHash.Random01, SharedRandom.Value);
        _animComp.SetTrigger(AnimParamHash.BeginAttack);
        // Lets the takedown play at full speed while game time is slowed or stopped, until
        // OnTakedownFinished switches back.
        _animComp.UpdateMode = AnimatorUpdateMode.UnscaledTime;
    }

    public void OnTakedownFinished(EventParam? e)
    {
        if (_animComp is not null)
        {
            _animComp.UpdateMode = AnimatorUpdateMode.Normal;
        }
    }

    public void OnAttackPlayer(EventParam? e)
    {
        if (_animComp is null)
        {
            return;
        }
        // Shares the takedown's trigger, but with a fixed 0 in place of the random value.
        _animComp.SetFloat(AnimParamHash.Random01, 0f);
        _animComp.SetTrigger(AnimParamHash.BeginAttack);
    }

    public void OnDeath(EventParam? e)
    {
        if (_animComp is null)
        {
            return;
        }
        // the payload is optional here (a knife kill has no instigator): read it without the typed reader's warning
        var instigator = e is EventParam<Entity> p ? p.GetParam() : null;
        float forward;
        if (instigator is not null)
        {
            // Positive when the instigator is behind, negative when in front. Facing +Z at z 5, an
            // instigator at z 0 gives 5 and one at z 8 gives -3. The size grows with distance, so
            // only the sign tells the side.
            forward = Vector3.Dot(Transform.Forward, Transform.Position - instigator.Transform.Position);
        }
        else
        {
            // With no instigator to measure from, either sign may come up.
            forward = SharedRandom.Range(-1f, 1f);
        }
        _animComp.SetFloat(AnimParamHash.ForwardVector, forward);
        _animComp.SetFloat(AnimParamHash.AnimSpeedMult, _deathAnimMult);
        // Fired last, after the direction and speed it depends on.
        _animComp.SetTrigger(AnimParamHash.Death);
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>.</summary>
    internal static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = MathNs.AngleDeg(from, to);
        // The cross product supplies the sign that the plain angle lacks. For parallel or opposite
        // vectors it is zero, and the angle stays positive.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }
}
