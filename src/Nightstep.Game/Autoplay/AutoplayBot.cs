// A scripted player. Each frame, before the updates, it looks at the world as a player looks at the screen (where the
// guards stand and face, what they notice, what the dash would hit, the level's walkable floor) and then works a
// gamepad the way a backend reports one: the left stick walks, the right stick aims the dash and lets go, South taps
// for the close takedown. It never calls a game component to act. Its plan: pick the guard nearest by the walkable
// path, come at it from behind, hold back while another guard's eyes cover the next stretch, dash at it once in
// reach and clear, or take it down by hand when close; a guard that has spotted the player comes first.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;

namespace Nightstep.Game.Autoplay;

public sealed class AutoplayBot
{
    private const int Pad = 0;

    /// <summary>Left-stick directions the bot uses: a turn smaller than one step keeps the stick where it is.</summary>
    private const int StickDirections = 64;

    private const float StickDeflection = 0.95f;
    private const float BehindDistance = 1.6f;
    private const float WaypointReached = 0.45f;
    private const int RepathFrames = 12;
    private const float LookAhead = 1.6f;
    private const float WatchedMargin = 12f;
    private const float MaxWait = 2.5f;
    private const float StuckDistance = 0.25f;
    private const float StuckSeconds = 0.6f;

    /// <summary>After this much play the bot stops holding back for anyone's eyes.</summary>
    private const float BoldAfter = 90f;

    private readonly NavMeshPath _path = new();
    private readonly Dictionary<Entity, DetectionComponent.DetectionState> _lastStates = new();
    private readonly Dictionary<Entity, bool> _lastAlive = new();
    private Vector2 _leftStick;
    private int _stickDirection = -1;
    private Vector2 _rightStick;
    private bool _south;
    private Entity? _target;
    private Vector3 _goal;
    private int _waypoint;
    private int _framesSincePath = int.MaxValue;
    private int _aimFrames;
    private float _noDashFor;
    private float _waited;
    private float _stuckTimer;
    private Vector3 _stuckFrom;
    private float _sidestep;
    private bool _sidestepLeft;
    private bool _wasDashing;
    private float _playSeconds;

    /// <summary>A bot that works the input devices from the headless backend's input step.</summary>
    public static AutoplayBot AttachTo(HeadlessPlatform platform)
    {
        var bot = new AutoplayBot();
        platform.BeforeFrame = bot.WriteInput;
        return bot;
    }

    /// <summary>What the bot saw of the mission so far.</summary>
    public MissionStats Stats { get; } = new();

    /// <summary>Decides this frame's moves and writes them into the input devices, starting their frame as a backend does.</summary>
    public void WriteInput()
    {
        Decide();
        InputDevices.BeginFrame();
        InputDevices.SetGamepadConnected(Pad, true);
        InputDevices.SetGamepadAxis(Pad, GamepadAxis.LeftX, _leftStick.X);
        InputDevices.SetGamepadAxis(Pad, GamepadAxis.LeftY, _leftStick.Y);
        InputDevices.SetGamepadAxis(Pad, GamepadAxis.RightX, _rightStick.X);
        InputDevices.SetGamepadAxis(Pad, GamepadAxis.RightY, _rightStick.Y);
        InputDevices.SetGamepadButton(Pad, GamepadButton.South, _south);
    }

    private void Decide()
    {
        _south = false;
        var player = CommonObjects.GetPlayerObject();
        var mode = GameModeComponent.GetActive();
        if (player is null || !Entity.IsAlive(player) || mode is null || mode.GetOutcome() != MissionOutcome.Undecided ||
            MissionLoader.GetInstance() is { IsLoading: true })
        {
            Idle();
            return;
        }
        var dash = player.GetComponent<PlayerDashComponent>();
        var aim = player.GetComponent<DashTargetingComponent>();
        var takedown = player.GetComponent<PlayerTakedownComponent>();
        var health = player.GetComponent<PlayerHealthComponent>();
        if (dash is null || aim is null || takedown is null || health is null || health.IsDead())
        {
            Idle();
            return;
        }
        _playSeconds += GameTime.UnscaledDeltaTime;
        Observe(dash);

        // an aim under way: let go once the plan holds an enemy (the dash launches on the release)
        if (_aimFrames > 0)
        {
            _aimFrames++;
            if (aim.GetTargetEntity() is not null || _aimFrames > 4)
            {
                if (aim.GetTargetEntity() is null)
                {
                    _noDashFor = 1f; // the dash found nothing to hit from here: walk on before trying again
                }
                _rightStick = Vector2.Zero;
                _aimFrames = 0;
            }
            _leftStick = Vector2.Zero;
            return;
        }
        if (dash.IsDashing() || takedown.GetState() != TakedownState.Ready)
        {
            Idle();
            return;
        }

        var own = player.Transform.Position;
        _target = ChooseTarget(own);
        if (_target is null)
        {
            Idle();
            return;
        }
        var targetPos = _target.Transform.Position;
        var toTarget = Flat(targetPos - own);
        var distance = toTarget.Length();
        var detection = _target.GetComponent<DetectionComponent>();

        var range = aim.GetTargetingRange();
        _noDashFor -= GameTime.UnscaledDeltaTime;
        if (_noDashFor <= 0f && dash.IsDashTargetingAvailable() && distance > 0.4f * range && distance < range - 0.3f &&
            aim.IsPathToTargetClear(targetPos) && aim.ComputeMaxDashDistanceToTargetPos(targetPos) > distance - 1.5f)
        {
            // push the right stick at the guard, as far as it stands within the dash's reach
            var stick = toTarget / distance * Math.Clamp(distance / range, 0.4f, 1f);
            _rightStick = stick;
            _aimFrames = 1;
            _leftStick = Vector2.Zero;
            return;
        }
        if (player.GetComponent<TargetingComponent>()?.GetAmbientTarget() is { } near && near == _target &&
            detection is not null && !detection.GetCanDefendFromPlayer())
        {
            _south = true;
            _leftStick = Vector2.Zero;
            return;
        }
        Walk(own, targetPos, detection);
    }

    private void Idle()
    {
        _leftStick = Vector2.Zero;
        _rightStick = Vector2.Zero;
        _stickDirection = -1;
        _aimFrames = 0;
    }

    /// <summary>Counts what the last frame brought: for the frame that decided the mission, after which the bot plays no more.</summary>
    public void ObserveLastFrame()
    {
        if (CommonObjects.GetPlayerObject() is { } player && Entity.IsAlive(player) && player.GetComponent<PlayerDashComponent>() is { } dash)
        {
            Observe(dash);
        }
    }

    /// <summary>Kills, the times a guard noticed the player, dashes launched.</summary>
    private void Observe(PlayerDashComponent dash)
    {
        var dashing = dash.IsDashing();
        if (dashing && !_wasDashing)
        {
            Stats.Dashes++;
        }
        _wasDashing = dashing;
        var entities = World.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.GetComponent<DetectionComponent>() is not { } detection || e.GetComponent<HealthComponent>() is not { } health)
            {
                continue;
            }
            var state = detection.GetDetectionState();
            if (_lastStates.TryGetValue(e, out var last) && last == DetectionComponent.DetectionState.Unaware &&
                state != DetectionComponent.DetectionState.Unaware && !detection._isDead && !detection._isTakedownVictim)
            {
                Stats.TimesSeen++;
            }
            _lastStates[e] = state;
            var alive = health.GetCurrentHealth() > 0;
            if (_lastAlive.TryGetValue(e, out var wasAlive) && wasAlive && !alive)
            {
                Stats.Kills++;
            }
            _lastAlive[e] = alive;
        }
    }

    /// <summary>A guard that has noticed the player, nearest first; else the guard nearest along the floor.</summary>
    private Entity? ChooseTarget(Vector3 own)
    {
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        Entity? alerted = null;
        var alertedSq = float.MaxValue;
        Entity? best = null;
        var bestCost = float.MaxValue;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!Entity.IsAlive(e) || e.GetComponent<DetectionComponent>() is not { } d || d._isDead)
            {
                continue;
            }
            var sq = Flat(e.Transform.Position - own).LengthSquared();
            if (d.GetDetectionState() != DetectionComponent.DetectionState.Unaware && sq < alertedSq)
            {
                alerted = e;
                alertedSq = sq;
            }
            // the current target is kept unless another is clearly nearer, so the bot does not dither between two
            var cost = MathF.Sqrt(sq) * (ReferenceEquals(e, _target) ? 0.7f : 1f);
            if (cost < bestCost)
            {
                best = e;
                bestCost = cost;
            }
        }
        return alerted ?? best;
    }

    private void Walk(Vector3 own, Vector3 targetPos, DetectionComponent? detection)
    {
        var mesh = World.TryGetSystem<NavigationSystem>()?.Mesh;
        // from behind while it is unaware; straight at it once it knows
        var goal = targetPos;
        if (detection is not null && detection.GetIsUnaware())
        {
            var back = _target!.Transform.Forward;
            back.Y = 0f;
            if (back.LengthSquared() > 1e-6f)
            {
                goal = targetPos - Vector3.Normalize(back) * BehindDistance;
            }
        }
        _framesSincePath++;
        if (mesh is not null && (_framesSincePath >= RepathFrames || Vector3.DistanceSquared(goal, _goal) > 1f || _path.CornerCount == 0))
        {
            _goal = goal;
            _framesSincePath = 0;
            _waypoint = 1;
            if (!mesh.CalculatePath(own, goal, _path))
            {
                _path.Clear();
            }
        }
        var next = goal;
        var corners = _path.Corners;
        while (_waypoint < corners.Length && Flat(corners[_waypoint] - own).Length() < WaypointReached)
        {
            _waypoint++;
        }
        if (_waypoint < corners.Length)
        {
            next = corners[_waypoint];
        }
        var direction = Flat(next - own);
        if (direction.LengthSquared() < 1e-4f)
        {
            direction = Flat(targetPos - own);
        }
        if (direction.LengthSquared() < 1e-6f)
        {
            _leftStick = Vector2.Zero;
            return;
        }
        direction = Vector2.Normalize(direction);

        // hold back while the next stretch lies in another guard's eyes
        var ahead = own + new Vector3(direction.X, 0f, direction.Y) * LookAhead;
        if (_playSeconds < BoldAfter && _waited < MaxWait && IsWatched(ahead, _target))
        {
            _waited += GameTime.UnscaledDeltaTime;
            _leftStick = Vector2.Zero;
            _stickDirection = -1;
            _stuckTimer = 0f;
            return;
        }
        if (!IsWatched(ahead, _target))
        {
            _waited = 0f;
        }

        // pressed against something: step aside for a moment
        _stuckTimer += GameTime.UnscaledDeltaTime;
        if (_stuckTimer > StuckSeconds)
        {
            if (Vector3.Distance(own, _stuckFrom) < StuckDistance)
            {
                _sidestep = 0.35f;
                _sidestepLeft = !_sidestepLeft;
                _framesSincePath = int.MaxValue;
            }
            _stuckTimer = 0f;
            _stuckFrom = own;
        }
        if (_sidestep > 0f)
        {
            _sidestep -= GameTime.UnscaledDeltaTime;
            direction = _sidestepLeft ? new Vector2(-direction.Y, direction.X) : new Vector2(direction.Y, -direction.X);
        }
        SteerLeftStick(direction);
    }

    /// <summary>The stick points in one of 64 directions and only moves on when the wanted one is another.</summary>
    private void SteerLeftStick(Vector2 direction)
    {
        var angle = MathF.Atan2(direction.Y, direction.X);
        var step = (int)MathF.Round(angle / (2f * MathF.PI) * StickDirections);
        step = ((step % StickDirections) + StickDirections) % StickDirections;
        if (step != _stickDirection)
        {
            _stickDirection = step;
            var a = step * 2f * MathF.PI / StickDirections;
            _leftStick = new Vector2(MathF.Cos(a), MathF.Sin(a)) * StickDeflection;
        }
    }

    /// <summary>Whether a guard other than <paramref name="except"/>, unaware or not, would see <paramref name="point"/>.</summary>
    private static bool IsWatched(Vector3 point, Entity? except)
    {
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (ReferenceEquals(e, except) || !Entity.IsAlive(e) || e.GetComponent<DetectionComponent>() is not { } d || d._isDead)
            {
                continue;
            }
            var own = e.Transform.Position;
            var v = Flat(point - own);
            var range = d.GetDetectionRange();
            if (v.LengthSquared() > range * range)
            {
                continue;
            }
            var forward = Flat(e.Transform.Forward);
            var half = d.GetDetectionAngle() * 0.5f + WatchedMargin;
            if (DetectionComponent.Angle(forward, v) > half && v.LengthSquared() > d.p_intuitionRange * d.p_intuitionRange)
            {
                continue;
            }
            var to = point - own;
            var length = to.Length();
            if (length < 1e-4f || !Physics.Raycast(own, to / length, out _, length, DetectionComponent.LineOfSightMask))
            {
                return true;
            }
        }
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
