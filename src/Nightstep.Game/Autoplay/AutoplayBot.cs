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
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Autoplay;

public sealed class AutoplayBot
{
    private const int Pad = 0;

    /// <summary>Left-stick directions the bot uses: a turn smaller than one step keeps the stick where it is.</summary>
    private const int StickDirections = 64;

    private const float StickDeflection = 0.95f;

    /// <summary>Frames an aim may wait for the plan to hold an enemy (time runs at a tenth meanwhile).</summary>
    private const int MaxAimFrames = 90;
    private const float BehindDistance = 1.6f;
    private const float WaypointReached = 0.45f;
    private const int RepathFrames = 12;
    private const float LookAhead = 1.6f;
    private const float WatchedMargin = 12f;
    private const float MaxWait = 2.5f;
    private const float StuckDistance = 0.25f;
    private const float StuckSeconds = 0.6f;

    /// <summary>How near a brawler is taken as upon the player (it senses the player within 9 and comes).</summary>
    private const float BrawlerNotice = 6f;

    /// <summary>After this much play the bot stops holding back for anyone's eyes.</summary>
    private const float BoldAfter = 90f;

    private readonly NavMeshPath _path = new();
    private readonly Dictionary<Entity, DetectionComponent.DetectionState> _lastStates = new();
    private readonly Dictionary<Entity, bool> _lastAlive = new();
    private readonly List<Entity> _followed = new();
    private readonly Dictionary<Entity, float> _unreachableUntil = new();
    private readonly HashSet<Entity> _visitedTriggers = new();
    private Vector2 _leftStick;
    private int _stickDirection = -1;
    private Vector2 _rightStick;
    private bool _south;
    private bool _west;
    private float _leftTrigger;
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
        InputDevices.SetGamepadAxis(Pad, GamepadAxis.LeftTrigger, _leftTrigger);
        InputDevices.SetGamepadButton(Pad, GamepadButton.South, _south);
        InputDevices.SetGamepadButton(Pad, GamepadButton.West, _west);
    }

    private void Decide()
    {
        _south = false;
        _west = false;
        _leftTrigger = 0f;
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

        // an aim under way: let go once the plan holds an enemy (the dash launches on the release). A dash that
        // hits nobody spends the charge for good, so while the plan holds none the stick follows the enemy and the
        // player steps towards it, in the slow motion aiming gives, until it does; only a long wait lets go anyway.
        if (_aimFrames > 0)
        {
            _aimFrames++;
            if (aim.GetTargetEntity() is not null || _aimFrames > MaxAimFrames || !IsLiving(_target))
            {
                if (aim.GetTargetEntity() is null)
                {
                    _noDashFor = 1f;
                }
                _rightStick = Vector2.Zero;
                _leftStick = Vector2.Zero;
                _aimFrames = 0;
                return;
            }
            var own0 = player.Transform.Position;
            var to = Flat(_target!.Transform.Position - own0);
            var d0 = to.Length();
            if (d0 > 1e-3f)
            {
                _rightStick = to / d0 * Math.Clamp(d0 / aim.GetTargetingRange(), 0.4f, 1f);
                if (_aimFrames > 3)
                {
                    Walk(own0, _target.Transform.Position, _target.GetComponent<DetectionComponent>(), holdBack: false);
                }
            }
            return;
        }
        // while a takedown or a dash moves the player, nothing else can be done; in a takedown's kill and its cooldown
        // the dash can still be aimed at the next enemy, so those frames go on below
        if (dash.IsDashing() || takedown.GetState() == TakedownState.Approach)
        {
            Idle();
            return;
        }

        var own = player.Transform.Position;
        _target = ChooseTarget(own);
        if (_target is null)
        {
            // every enemy left is out of reach (behind a closed door): try what the level offers, its pressure plates
            if (NearestUnvisitedTrigger(own) is { } plate)
            {
                if (Flat(plate.Transform.Position - own).Length() < 0.6f)
                {
                    _visitedTriggers.Add(plate);
                    _unreachableUntil.Clear();
                }
                Walk(own, plate.Transform.Position, null);
                return;
            }
            _unreachableUntil.Clear();
            Idle();
            return;
        }
        var targetPos = _target.Transform.Position;
        var toTarget = Flat(targetPos - own);
        var distance = toTarget.Length();
        var detection = _target.GetComponent<DetectionComponent>();

        var range = aim.GetTargetingRange();
        _noDashFor -= GameTime.UnscaledDeltaTime;
        // close and not facing the player in a fight: by hand, which keeps the dash for later
        var canTap = takedown.GetState() == TakedownState.Ready && detection?.GetCanDefendFromPlayer() != true &&
                     ReferenceEquals(player.GetComponent<TargetingComponent>()?.GetAmbientTarget(), _target);
        if (canTap)
        {
            _south = true;
            _leftStick = Vector2.Zero;
            return;
        }
        // near an enemy that cannot fend the player off, walking the last steps for the takedown by hand beats the
        // dash. A dash keeps its charge only when it strikes a guard from outside the arc in front of it (a brawler's
        // never does), so one from the front waits for trouble: a guard that noticed the player, a brawler upon it.
        var tapLater = detection?.GetCanDefendFromPlayer() != true && (distance < 0.4f * range || detection is null);
        var trouble = detection is not null && (!detection.GetIsUnaware() || detection.GetDetectionRatio() > 0.5f);
        var keepsCharge = detection is not null && !detection.ComputeIsInKillAngle();
        if (TryKnife(player, distance, range, detection, dash.IsDashTargetingAvailable()))
        {
            return;
        }
        if (!tapLater && (keepsCharge || trouble) && _noDashFor <= 0f && dash.IsDashTargetingAvailable() && distance < range - 0.3f &&
            aim.IsPathToTargetClear(targetPos) && aim.ComputeMaxDashDistanceToTargetPos(targetPos) > distance - 1.5f)
        {
            // push the right stick at the enemy, as far as it stands within the dash's reach
            var stick = toTarget / distance * Math.Clamp(distance / range, 0.4f, 1f);
            _rightStick = stick;
            _aimFrames = 1;
            _leftStick = Vector2.Zero;
            return;
        }
        if (takedown.GetState() != TakedownState.Ready)
        {
            Idle(); // the kill and its cooldown hold the player in place
            return;
        }
        Walk(own, targetPos, detection);
    }

    /// <summary>
    /// The knife for an enemy out of the dash's reach that is about to be trouble (a guard noticing the player, a
    /// brawler coming), or for trouble at any distance while the dash has no charge: the left trigger held makes the
    /// enemy the player faces the knife's target, West throws it.
    /// </summary>
    private bool TryKnife(Entity player, float distance, float dashRange, DetectionComponent? detection, bool canDash)
    {
        var selector = player.GetComponent<AbilitySelectorComponent>();
        if (selector is null || !selector.IsAbilitySelected(AbilityType.ThrowingKnife) ||
            selector.GetAbilityComponent(AbilityType.ThrowingKnife) is not AbilityKnifeThrowComponent knife || knife.GetChargesRemaining() <= 0)
        {
            return false;
        }
        var trouble = detection is null || !detection.GetIsUnaware() || detection.GetDetectionRatio() > 0.25f;
        // without the dash the knife is the only reach there is: any enemy in the way that can defend itself
        var needed = canDash ? trouble && distance >= dashRange - 0.3f : trouble || detection?.GetCanDefendFromPlayer() == true;
        if (!needed || distance > knife.p_range - 0.5f || distance < 1f)
        {
            return false;
        }
        _leftTrigger = 1f;
        if (ReferenceEquals(player.GetComponent<TargetingComponent>()?.GetDirectionalTarget(), _target))
        {
            _west = true;
            _leftStick = Vector2.Zero;
            return true;
        }
        return false; // keep walking at it: the facing follows, and with it the knife's aim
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
        // every enemy that ever stood in the enemy group is followed, also once it fell and left the group
        var group = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        for (var i = 0; i < group.Count; i++)
        {
            if (_lastAlive.TryAdd(group[i], true))
            {
                _followed.Add(group[i]);
            }
        }
        for (var i = 0; i < _followed.Count; i++)
        {
            var e = _followed[i];
            if (e.IsDestroyed || e.GetComponent<HealthComponent>() is not { } health)
            {
                continue;
            }
            if (e.GetComponent<DetectionComponent>() is { } detection)
            {
                var state = detection.GetDetectionState();
                if (_lastStates.TryGetValue(e, out var last) && last == DetectionComponent.DetectionState.Unaware &&
                    state != DetectionComponent.DetectionState.Unaware && !detection._isDead && !detection._isTakedownVictim)
                {
                    Stats.TimesSeen++;
                }
                _lastStates[e] = state;
            }
            var alive = health.GetCurrentHealth() > 0;
            if (_lastAlive.TryGetValue(e, out var wasAlive) && wasAlive && !alive)
            {
                Stats.Kills++;
            }
            _lastAlive[e] = alive;
        }
    }

    /// <summary>
    /// A brawler closing in (it senses the player through walls and strikes hard), then a guard that has noticed the
    /// player, nearest first; else the enemy nearest.
    /// </summary>
    private Entity? ChooseTarget(Vector3 own)
    {
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        Entity? urgent = null;
        var urgentSq = float.MaxValue;
        Entity? best = null;
        var bestCost = float.MaxValue;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!IsLiving(e) || (_unreachableUntil.TryGetValue(e, out var until) && until > _playSeconds))
            {
                continue;
            }
            var sq = Flat(e.Transform.Position - own).LengthSquared();
            var d = e.GetComponent<DetectionComponent>();
            var pressing = d is null ? sq < BrawlerNotice * BrawlerNotice : d.GetDetectionState() != DetectionComponent.DetectionState.Unaware;
            if (pressing && sq < urgentSq)
            {
                urgent = e;
                urgentSq = sq;
            }
            // the current target is kept unless another is clearly nearer, so the bot does not dither between two
            var cost = MathF.Sqrt(sq) * (ReferenceEquals(e, _target) ? 0.7f : 1f);
            if (cost < bestCost)
            {
                best = e;
                bestCost = cost;
            }
        }
        return urgent ?? best;
    }

    private Entity? NearestUnvisitedTrigger(Vector3 own)
    {
        Entity? best = null;
        var bestSq = float.MaxValue;
        var entities = World.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (!e.ActiveInHierarchy || _visitedTriggers.Contains(e) || e.GetComponent<AreaTrigger>() is null)
            {
                continue;
            }
            var sq = Flat(e.Transform.Position - own).LengthSquared();
            if (sq < bestSq)
            {
                best = e;
                bestSq = sq;
            }
        }
        return best;
    }

    /// <summary>An enemy still standing: alive, with health left.</summary>
    private static bool IsLiving(Entity? e) =>
        e is not null && Entity.IsAlive(e) && e.GetComponent<HealthComponent>() is { } health && health.GetCurrentHealth() > 0 &&
        e.GetComponent<DetectionComponent>() is not { _isDead: true };

    private void Walk(Vector3 own, Vector3 targetPos, DetectionComponent? detection, bool holdBack = true)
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
            else if (_target is not null && _path.Status == NavMeshPathStatus.Partial &&
                     Flat(_path.Corners[^1] - targetPos).Length() > 2.5f && Flat(own - _path.Corners[^1]).Length() < 1.5f)
            {
                _unreachableUntil[_target] = _playSeconds + 4f; // there already and still not there: another first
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
        if (holdBack && _playSeconds < BoldAfter && _waited < MaxWait && IsWatched(ahead, _target))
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
