// An enemy's perception: whether it perceives the player, the detection meter, the four detection states,
// the player's last known position (LKP) with its velocity, the melee flags, and its reaction to alerts.
// It decides nothing about movement; the rule AI states read it.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Maths;
using Nightstep.Game.Player;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Ai;

/// <summary>
/// Raises or drains a 0 to 1 meter each frame from the distance, angle and line of sight to the
/// player. A meter that fills moves Unaware to Surprised and other states to Combat; Surprised
/// lasts a short time, then becomes Combat if the player is still seen, or Cautious if not.
/// UpdatePerception must run first in Update, because the surprise, LKP and kill steps read the
/// _targetVisible, _sqDist and _angle it leaves behind. Events come in beside this loop: an alert
/// can cause Surprised without the meter, while smoke, takedown and death stop perception.
/// </summary>
public sealed class DetectionComponent : Component, IPlayerKillAngleSource
{
    /// <summary>
    /// Unaware has its own range and angle; the other three states share the larger combat values.
    /// </summary>
    public enum DetectionState
    {
        Unaware = 0,
        Surprised = 1,
        Cautious = 2,
        Combat = 3,
    }

    /// <summary>
    /// Current means the position follows the player, Valid that it is kept but no longer updated,
    /// Invalid that there is none to use.
    /// </summary>
    public enum LkpState
    {
        LkpCurrent = 0,
        LkpInvalid = 1,
        LkpValid = 2,
    }

    /// <summary>Every layer except 2 (ignore-queries), 9 (floor) and 10 (characters).</summary>
    public const int LineOfSightMask = unchecked((int)0xFFFFF9FB);

    /// <summary>
    /// Surprise caused by an alert uses this fixed time; p_surpriseDuration applies only when the
    /// meter fills.
    /// </summary>
    private const float AlertSurpriseDuration = 0.25f;

    // Detection Ranges
    /// <summary>Distance at which detection is fastest.</summary>
    public float p_shortDetectionRange = 4f;
    /// <summary>Distance at which detection is slowest but still possible.</summary>
    public float p_longDetectionRange = 8f;
    /// <summary>Distance at which a tracked target is pursued.</summary>
    public float p_combatDetectionRange = 12f;
    /// <summary>Distance at which detection is possible in any direction.</summary>
    public float p_intuitionRange = 2.5f;
    /// <summary>Distance at which detection is possible in any direction.</summary>
    public float p_intuitionAngle = 180f;
    /// <summary>
    /// Full opening in degrees, halved before each test: 75 lets the player be seen up to 37.5
    /// degrees to either side of forward.
    /// </summary>
    public float p_detectionAngle = 75f;
    public float p_combatDetectionAngle = 130f;

    // Detection Speeds
    /// <summary>In ratio per second at short range.</summary>
    public float p_detectionSpeedShort = 4f;
    /// <summary>In ratio per second at long range.</summary>
    public float p_detectionSpeedLong = 1f;
    /// <summary>In ratio per second.</summary>
    public float p_intuitionDetectionSpeed = 2f;
    /// <summary>
    /// Factor on the cone's gain while Cautious; the intuition gain does not use it.
    /// </summary>
    public float p_cautiousDetectionSpeedMult = 2f;
    /// <summary>In ratio per second.</summary>
    public float p_undetectionSpeed = 0.2f;

    // Detection State Params
    /// <summary>Time after which an unseen player's position stops updating.</summary>
    public float p_loseSightDuration = 0.35f;
    public float p_surpriseDuration = 0.25f;

    // Melee kill Params
    public float p_killRange = 1.5f;
    /// <summary>
    /// Full opening too: 60 means within 30 degrees of forward.
    /// </summary>
    public float p_killAngle = 60f;

    [NonSerialized] private DetectionState _detectionState = DetectionState.Unaware;
    [NonSerialized] public float _currentDetectionRatio;
    [NonSerialized] private float _surpriseTimer;
    [NonSerialized] public bool _isTakedownVictim;
    [NonSerialized] public bool _isDead;
    [NonSerialized] private LkpState _lkpState = LkpState.LkpInvalid;
    [NonSerialized] private Vector3 _lkpPos;
    [NonSerialized] private Vector3 _lkpVel;
    /// <summary>
    /// Seconds since the player was last perceived, counted only while the LKP is current. The huge
    /// start value means no grace period exists before a first sighting.
    /// </summary>
    [NonSerialized] private float _loseSightTimer = float.MaxValue;
    [NonSerialized] private bool _targetVisible;
    [NonSerialized] private bool _canKillPlayer;
    [NonSerialized] private bool _canDefendFromPlayer;

    /// <summary>Smoke clouds this enemy stands in: while above 0 it sees nothing (the blind state keeps its own count).</summary>
    [NonSerialized] private int _smokeBombCount;
    /// <summary>
    /// Squared horizontal distance, compared with squared ranges so that the root is taken only
    /// when the gain needs it.
    /// </summary>
    [NonSerialized] private float _sqDist = float.MaxValue;
    [NonSerialized] public float _angle = float.MaxValue;

    // ---- queries ---------------------------------------------------------------------------

    public DetectionState GetDetectionState() => _detectionState;

    public LkpState GetLkpState() => _lkpState;

    public Vector3 GetLkpPos() => _lkpPos;

    public Vector3 GetLkpVel() => _lkpVel;

    public bool GetCanKillPlayer() => _canKillPlayer;

    public bool GetCanDefendFromPlayer() => _canDefendFromPlayer;

    public float GetDetectionRatio() => _currentDetectionRatio;

    public float GetDetectionRange() =>
        _detectionState == DetectionState.Unaware ? p_longDetectionRange : p_combatDetectionRange;

    public float GetDetectionAngle() =>
        _detectionState == DetectionState.Unaware ? p_detectionAngle : p_combatDetectionAngle;

    public bool GetIsUnaware() => _detectionState == DetectionState.Unaware;

    /// <summary>Perceiving: not the takedown's victim, not dead, and not blinded by smoke (its cone and lamps then go out).</summary>
    public bool IsDetectionEnabled() => !_isTakedownVictim && !_isDead && _smokeBombCount <= 0;

    public bool IsPlayerDetectable() => CachedGameData.GetIsPlayerVisible();

    /// <summary>
    /// Measures the angle afresh from the current transforms, so it works in every detection state
    /// and does not depend on the last perception step, unlike GetCanKillPlayer.
    /// </summary>
    public bool ComputeIsInKillAngle()
    {
        var player = CommonObjects.GetPlayerObject();
        if (player is null)
        {
            return false;
        }
        var v = player.Transform.Position - Transform.Position;
        return HorizontalAngle(Transform.Forward, v) < p_killAngle * 0.5f;
    }

    public Color GetConeColor() => _detectionState switch
    {
        DetectionState.Unaware => new Color(1f, 1f, 1f, 1f),
        DetectionState.Surprised => new Color(0.5f, 0.5f, 0.5f, 1f),
        DetectionState.Cautious => new Color(1f, 235f / 255f, 4f / 255f, 1f),
        _ => new Color(1f, 0f, 0f, 1f),
    };

    // ---- commands --------------------------------------------------------------------------

    public void InvalidateLkp()
    {
        // Dropping the position also forces Cautious, whatever the state was, so even Combat ends
        // here. The next UpdateLkp then starts again with zero velocity.
        _lkpState = LkpState.LkpInvalid;
        SetDetectionState(DetectionState.Cautious);
    }

    public void SetDetectionState(DetectionState state)
    {
        if (state == _detectionState)
        {
            return;
        }
        var old = _detectionState;
        _detectionState = state;
        // Range and angle depend only on being Unaware or not, so the event is sent just when that
        // boundary is crossed: Surprised to Combat sends nothing.
        if (old == DetectionState.Unaware || state == DetectionState.Unaware)
        {
            EventManager.SendEvent(Entity, EventTypeNS.OnDetectionDimensionsChanged, null);
        }
    }

    /// <summary>Draws the Unaware vision cone at another place (used to preview where a patrol will spawn its enemy).</summary>
    public void DrawDetectionGizmoExternal(Vector3 position, Vector3 forward) =>
        GDK.DrawWireArc(position + new Vector3(0f, 0.1f, 0f), forward, p_longDetectionRange, p_detectionAngle, 5,
            new Color(1f, 1f, 1f, 0.35f), true);

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // Each enable starts from an empty meter and no usable LKP, so an enemy enabled again does
        // not resume its earlier hunt.
        SetDetectionState(DetectionState.Unaware);
        _currentDetectionRatio = 0f;
        _lkpState = LkpState.LkpInvalid;
        _targetVisible = false;
        _isDead = false;
        _smokeBombCount = 0;
        EventManager.RegisterListener(Entity, EventTypeNS.TakedownVictimToggled, OnTakedownVictimToggled);
        EventManager.RegisterListener(Entity, EventTypeNS.OnEnterSmokeBomb, OnEnterSmokeBomb);
        EventManager.RegisterListener(Entity, EventTypeNS.OnDeath, OnDeath);
        EventManager.RegisterGlobalListener(EventTypeNS.OnAlertingAction, OnAlertingAction);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.TakedownVictimToggled, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnEnterSmokeBomb, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnDeath, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.OnAlertingAction, this);
    }

    protected override void Update()
    {
        // Smoke is not tested here: a blinded enemy must still run these steps so that its meter
        // drains and its LKP ages, whereas a victim or a dead enemy freezes them.
        if (!_isTakedownVictim && !_isDead)
        {
            UpdatePerception();
            UpdateSurprise();
            UpdateLkpState();
            UpdateKillRange();
        }
        DrawDebug();
    }

    // ---- perception ------------------------------------------------------------------------

    private void UpdatePerception()
    {
        // Cleared first, so that each path that does not reach Perceive counts as unseen for this
        // frame.
        _targetVisible = false;
        var player = CommonObjects.GetPlayerObject();
        if (player is not null && _smokeBombCount <= 0)
        {
            var own = Transform.Position;
            var target = player.Transform.Position;
            var v = Horizontal(target - own);
            _sqDist = v.LengthSquared();
            // The range grows from 8 to 12 once the enemy is no longer Unaware, so a player 10
            // away is considered only by an enemy already roused.
            var range = GetDetectionRange();
            if (_sqDist < range * range)
            {
                _angle = Angle(Horizontal(Transform.Forward), v);
                // Close range comes before the cone and needs no line of sight, so it works
                // through walls. With an angle of 180 it covers the front half, 90 degrees to each
                // side.
                if (_sqDist < p_intuitionRange * p_intuitionRange && _angle < p_intuitionAngle * 0.5f)
                {
                    Perceive(p_intuitionDetectionSpeed);
                    return;
                }
                // In Combat with a current LKP the angle no longer matters, so a player who
                // circles behind stays tracked until something blocks the sight or the range is
                // left.
                var candidate = _angle < GetDetectionAngle() * 0.5f ||
                                (_detectionState == DetectionState.Combat && _lkpState == LkpState.LkpCurrent);
                // The raycast comes last, so it is made only for a player who already passed the
                // range and angle tests.
                if (candidate && !IsLineOfSightBlocked(own, target))
                {
                    var d = MathF.Sqrt(_sqDist);
                    // Linear fall-off from short to long range: at distance 6, t is 0.5 and the
                    // gain 2.5 per second, or 5 while Cautious. The clamp holds the gain at 1
                    // between 8 and the combat range of 12.
                    var t = Math.Clamp((d - p_shortDetectionRange) / (p_longDetectionRange - p_shortDetectionRange), 0f, 1f);
                    var gain = p_detectionSpeedShort + (p_detectionSpeedLong - p_detectionSpeedShort) * t;
                    if (_detectionState == DetectionState.Cautious)
                    {
                        gain *= p_cautiousDetectionSpeedMult;
                    }
                    Perceive(gain);
                    return;
                }
            }
        }
        // Reached with no player, in smoke, out of range, outside the cone or behind cover. At 0.2
        // per second a full meter empties in 5 seconds.
        IncreaseDetection(-p_undetectionSpeed * GameTime.DeltaTime);
    }

    private void Perceive(float gain)
    {
        IncreaseDetection(gain * GameTime.DeltaTime);
        _targetVisible = true;
    }

    /// <summary>Changes the meter (both ways) and keeps the LKP on the player while it is tracked.</summary>
    public void IncreaseDetection(float delta)
    {
        // A player who is not visible slows the meter tenfold in both directions: filling is
        // harder, but a full meter also takes 50 seconds to drain instead of 5.
        if (!CachedGameData.GetIsPlayerVisible())
        {
            delta *= 0.1f;
        }
        var old = _currentDetectionRatio;
        _currentDetectionRatio = Math.Clamp(old + delta, 0f, 1f);
        // Fires only on the step that reaches 1, not while the meter stays full. It must precede
        // the LKP update below, because UpdateLkp ignores an Unaware enemy and the first position
        // would be lost.
        if (old < 1f && _currentDetectionRatio == 1f)
        {
            DetectPlayer();
        }
        // The third condition is the grace period: for p_loseSightDuration after losing sight the
        // LKP still follows the real player, even while the meter drains.
        if (_currentDetectionRatio == 1f ||
            (delta > 0f && _detectionState == DetectionState.Combat) ||
            _loseSightTimer < p_loseSightDuration)
        {
            var player = CommonObjects.GetPlayerObject();
            if (player is not null)
            {
                UpdateLkp(player.Transform.Position);
            }
        }
    }

    private void DetectPlayer()
    {
        // Only an Unaware enemy is surprised. One that is Cautious, or already Surprised by an
        // alert, goes straight to Combat.
        if (_detectionState == DetectionState.Unaware)
        {
            SetDetectionState(DetectionState.Surprised);
            _surpriseTimer = p_surpriseDuration;
        }
        else
        {
            SetDetectionState(DetectionState.Combat);
        }
    }

    private void UpdateSurprise()
    {
        if (_detectionState != DetectionState.Surprised)
        {
            return;
        }
        if (_surpriseTimer <= 0f)
        {
            // The timer is tested before it is reduced, so the outcome is decided on the frame
            // after it runs out, using that frame's visibility.
            SetDetectionState(_targetVisible ? DetectionState.Combat : DetectionState.Cautious);
        }
        _surpriseTimer -= GameTime.DeltaTime;
    }

    public void UpdateLkp(Vector3 position)
    {
        if (_detectionState == DetectionState.Unaware)
        {
            return;
        }
        if (_lkpState == LkpState.LkpCurrent)
        {
            // a paused frame (no time passed) keeps the last velocity instead of dividing by zero
            var dt = GameTime.DeltaTime;
            if (dt > float.Epsilon)
            {
                _lkpVel = (position - _lkpPos) / dt;
            }
        }
        else
        {
            // Without a current position to compare with, a difference would span the whole gap
            // since the last sighting and give a false, huge velocity.
            _lkpVel = Vector3.Zero;
        }
        _lkpState = LkpState.LkpCurrent;
        _lkpPos = position;
    }

    private void UpdateLkpState()
    {
        if (_lkpState != LkpState.LkpCurrent)
        {
            return;
        }
        // Seeing the player resets the count. Once it passes 0.35 seconds the position is frozen
        // as LkpValid, and the early return above stops the count until tracking resumes.
        _loseSightTimer = _targetVisible ? 0f : _loseSightTimer + GameTime.DeltaTime;
        if (_loseSightTimer > p_loseSightDuration)
        {
            _lkpState = LkpState.LkpValid;
        }
    }

    private void UpdateKillRange()
    {
        if (_detectionState == DetectionState.Combat)
        {
            // Defending needs Combat and the player within 30 degrees of forward; killing also
            // needs a distance under 1.5, so being able to kill implies being able to defend.
            _canDefendFromPlayer = _angle < p_killAngle * 0.5f;
            _canKillPlayer = _canDefendFromPlayer && _sqDist < p_killRange * p_killRange;
        }
        else
        {
            _canDefendFromPlayer = false;
            _canKillPlayer = false;
        }
    }

    // ---- events ----------------------------------------------------------------------------

    public void OnTakedownVictimToggled(EventParam? e)
    {
        EventParam.GetParam(e, out bool victim);
        _isTakedownVictim = victim;
    }

    public void OnDeath(EventParam? e) => _isDead = true;

    /// <summary>Entering a smoke cloud blinds this enemy until it has left every cloud it stands in.</summary>
    public void OnEnterSmokeBomb(EventParam? e)
    {
        // True enters a cloud and false leaves one. A count rather than a flag keeps the enemy
        // blind when it leaves one of two overlapping clouds.
        if (EventParam.GetParam(e, out bool entered))
        {
            _smokeBombCount += entered ? 1 : -1;
        }
    }

    public bool IsInSmoke() => _smokeBombCount > 0;

    public void OnAlertingAction(EventParam? e)
    {
        // Only an Unaware enemy reacts, so an alert cannot pull one that is Cautious or in Combat
        // away from what it tracks.
        if (_detectionState != DetectionState.Unaware || !EventParam.GetParam(e, out Vector3 alertPos))
        {
            return;
        }
        var own = Transform.Position;
        var a = Horizontal(alertPos - own);
        if (a.LengthSquared() >= p_longDetectionRange * p_longDetectionRange)
        {
            return;
        }
        _angle = Angle(Horizontal(Transform.Forward), a);
        // The alert must be in view like the player, at the Unaware angle. An alert at the enemy's
        // own position passes: its angle is 0 and a zero-length sight line is never blocked.
        if (_angle >= GetDetectionAngle() * 0.5f || IsLineOfSightBlocked(own, alertPos))
        {
            return;
        }
        EventManager.SendEventGeneric(Entity, EventTypeNS.OnAlerted, alertPos);
        // The state must change before UpdateLkp, which does nothing while Unaware.
        SetDetectionState(DetectionState.Surprised);
        _surpriseTimer = AlertSurpriseDuration;
        UpdateLkp(alertPos);
        // UpdateLkp marks the position as current, but an alert is a place and not a tracked
        // player, so it is lowered to a position merely remembered.
        _lkpState = LkpState.LkpValid;
    }

    // ---- geometry --------------------------------------------------------------------------

    /// <summary>Sight from this enemy's position to a point, blocked by anything but triggers, floor and characters.</summary>
    internal static bool IsLineOfSightBlocked(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var length = d.Length();
        // Guards the division below, which would give no direction for coinciding points.
        if (length < 1e-6f)
        {
            return false;
        }
        // The ray is cut at the target's distance, so an obstacle behind the target does not
        // block.
        return Physics.Raycast(from, d / length, out _, length, LineOfSightMask);
    }

    private static Vector2 Horizontal(Vector3 v) => MathNs.ToHorizVector2(v);

    /// <summary>Unsigned angle in degrees between two horizontal vectors; 0 when either has no length.</summary>
    internal static float Angle(Vector2 a, Vector2 b) => MathNs.AngleDeg(a, b);

    internal static float HorizontalAngle(Vector3 a, Vector3 b) => Angle(Horizontal(a), Horizontal(b));

    // ---- debug -----------------------------------------------------------------------------

    private void DrawDebug()
    {
        if (!DebugSettings.IsDrawn(DebugKit.Detection))
        {
            return;
        }
        var pos = Transform.Position;
        var color = GetConeColor();
        GDK.DrawText(MeterText(_currentDetectionRatio), pos + new Vector3(0f, 1f, 0f), color, true);
        // arcs lie on the floor just above it: the characters' transforms stand on the floor
        var floor = new Vector3(pos.X, pos.Y + FloorDebugHeight, pos.Z);
        var fwd = Transform.Forward;
        GDK.DrawFilledArc(floor, fwd, p_intuitionRange, p_intuitionAngle, GDK.FadeColor(color, 0.1f), true);
        GDK.DrawFilledArc(floor, fwd, p_shortDetectionRange, GetDetectionAngle(), GDK.FadeColor(color, 0.2f), true);
        if (_lkpState != LkpState.LkpInvalid)
        {
            GDK.DrawLine(pos, _lkpPos, _lkpState == LkpState.LkpCurrent ? ColorNs.green : ColorNs.red, true);
            // The yellow line ends where the player would be one second after the LKP at that
            // velocity.
            GDK.DrawLine(_lkpPos, _lkpPos + _lkpVel, ColorNs.yellow, true);
        }
    }

    private const float FloorDebugHeight = 0.03f;

    // the meter shown with two decimals: 101 texts, made once instead of every frame
    private static readonly string[] MeterTexts = BuildMeterTexts();

    /// <summary>
    /// The clamp keeps the index within 0 to 100; a ratio of 0.5 picks entry 50, "0.50".
    /// </summary>
    internal static string MeterText(float ratio) => MeterTexts[(int)MathF.Round(Math.Clamp(ratio, 0f, 1f) * 100f)];

    private static string[] BuildMeterTexts()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = (i / 100f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
        return texts;
    }
}
