// The telegraphed melee swing: a sector on the floor fades in (the wind-up), shows at full strength for the strike
// and fades out, then the state ends. The direction is fixed at entry and doesn't follow the player.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Core;
using Nightstep.Game.Maths;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Ai.Tree;

/// <summary>
/// FadeIn → Attack → FadeOut → Done → terminated. Drawing the swing is all it does unless <see cref="p_hitsPlayer"/>
/// is set: then, as the strike begins, a player standing inside the drawn sector is hit (one hit kills the player).
/// </summary>
public sealed class MeleeAttackState : BaseAiState
{
    public enum AttackState
    {
        FadeIn = 0,
        Attack = 1,
        FadeOut = 2,
        Done = 3,
    }

    /// <summary>Height above the floor at which the sector is drawn.</summary>
    public const float draw_height = 0.1f;

    internal const int ArcSegments = 10;
    internal const float MaxIntensity = 0.75f;
    internal const float FadeInPeak = 0.7f;

    public float p_fadeInDuration = 0.5f;
    public float p_attackDuration = 0.15f;
    public float p_fadeOutDuration = 0.35f;

    /// <summary>Radius of the drawn sector.</summary>
    public float p_attackRange = 5f;

    /// <summary>Opening of the drawn sector, in degrees.</summary>
    public float p_attackAngle = 45f;

    public Color p_feedbackColor = new(1f, 0f, 0f, 1f);

    /// <summary>Whether the strike hits a player inside the sector (off: the swing is only shown).</summary>
    public bool p_hitsPlayer;

    [NonSerialized] public float _subStateTimer;
    [NonSerialized] public Vector3 _targetDir;
    [NonSerialized] public Transform? _playerTransform;
    [NonSerialized] public AttackState _attackState = AttackState.FadeIn;

    // the debug descriptions, built once per copy rather than every frame
    [NonSerialized] private string[]? _descriptions;

    public AttackState GetAttackState() => _attackState;

    /// <summary>Where the swing stands: 0 to 1 through the wind-up, 1 to 2 through the strike, 2 to 3 through the
    /// recovery, 3 when done.</summary>
    public float GetSwingProgress() => _attackState switch
    {
        AttackState.FadeIn => Fraction(_subStateTimer, p_fadeInDuration),
        AttackState.Attack => 1f + Fraction(_subStateTimer, p_attackDuration),
        AttackState.FadeOut => 2f + Fraction(_subStateTimer, p_fadeOutDuration),
        _ => 3f,
    };

    public override void Init(Entity? ownerEntity)
    {
        base.Init(ownerEntity);
        _descriptions = null; // built with the name Init gives
    }

    public override void OnEnter(bool reentry)
    {
        base.OnEnter(reentry);
        var player = PlayerHelpers.GetPlayerEntity();
        if (player is null)
        {
            _attackState = AttackState.Done;
            return;
        }
        _playerTransform = player.Transform;
        var own = GetOwnerPosition();
        var p = _playerTransform.Position;
        _targetDir = new Vector3(p.X - own.X, 0.1f, p.Z - own.Z);
        _attackState = AttackState.FadeIn;
        _subStateTimer = 0f;
    }

    public override void UpdateState()
    {
        base.UpdateState();
        _subStateTimer += Engine.Timing.GameTime.DeltaTime;
        switch (_attackState)
        {
            case AttackState.FadeIn:
                if (_subStateTimer >= p_fadeInDuration)
                {
                    _attackState = AttackState.Attack;
                    _subStateTimer = 0f;
                    Strike();
                }
                Draw();
                break;
            case AttackState.Attack:
                if (_subStateTimer >= p_attackDuration)
                {
                    _attackState = AttackState.FadeOut;
                    _subStateTimer = 0f;
                }
                Draw();
                break;
            case AttackState.FadeOut:
                if (_subStateTimer >= p_fadeOutDuration)
                {
                    _attackState = AttackState.Done;
                    _subStateTimer = 0f;
                }
                else
                {
                    Draw();
                }
                break;
            default:
                TerminateState();
                break;
        }
    }

    public override string GetDescriptionString()
    {
        _descriptions ??= BuildDescriptions(_name);
        return _descriptions[(int)_attackState];
    }

    public override IReadOnlyList<string> GetDescriptionStrings() => _descriptions ??= BuildDescriptions(_name);

    /// <summary>Fade intensity of the drawn sector in the current step (0 draws nothing).</summary>
    public float GetIntensity() => MaxIntensity * _attackState switch
    {
        AttackState.FadeIn => FadeInPeak * Fraction(_subStateTimer, p_fadeInDuration),
        AttackState.Attack => 1f,
        AttackState.FadeOut => FadeInPeak * (1f - Fraction(_subStateTimer, p_fadeOutDuration)),
        _ => 0f,
    };

    /// <summary>Whether <paramref name="point"/> lies inside the sector the swing covers.</summary>
    public bool IsInsideSwing(Vector3 point)
    {
        var own = GetOwnerPosition();
        var v = new Vector3(point.X - own.X, 0f, point.Z - own.Z);
        var dir = _targetDir with { Y = 0f };
        if (MathNs.GetHorizontalSquareLength(v) > p_attackRange * p_attackRange)
        {
            return false;
        }
        if (v.LengthSquared() < 1e-8f || dir.LengthSquared() < 1e-8f)
        {
            return true; // standing on the attacker: nowhere to be outside the swing
        }
        return MathNs.AngleDeg(dir, v) <= p_attackAngle * 0.5f;
    }

    private void Strike()
    {
        if (!p_hitsPlayer || _playerTransform is null || _ownerEntity is null)
        {
            return;
        }
        var player = _playerTransform.Entity;
        if (!Entity.IsAlive(player) || !IsInsideSwing(_playerTransform.Position))
        {
            return;
        }
        EventManager.SendEventGeneric(player, EventTypeNS.OnDamageTaken, _ownerEntity);
        EventManager.SendEvent(_ownerEntity, EventTypeNS.OnAttackPlayer, null);
    }

    private void Draw()
    {
        var intensity = GetIntensity();
        if (intensity < float.Epsilon)
        {
            return;
        }
        var own = GetOwnerPosition();
        var center = new Vector3(own.X, draw_height, own.Z);
        GDK.DrawWireArc(center, _targetDir with { Y = 0f }, p_attackRange, p_attackAngle, ArcSegments, GDK.FadeColor(p_feedbackColor, intensity));
    }

    private static float Fraction(float time, float duration) => duration > 0f ? Math.Clamp(time / duration, 0f, 1f) : 1f;

    private static string[] BuildDescriptions(string name)
    {
        var states = Enum.GetValues<AttackState>();
        var texts = new string[states.Length];
        foreach (var s in states)
        {
            texts[(int)s] = $"{name}({s})";
        }
        return texts;
    }
}
