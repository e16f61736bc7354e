// Keeps two targets among the living enemies, refreshed every frame: the ambient target (the nearest enemy with a
// clear path within a short range, for the proximity takedown) and the directional target (the enemy best lined up
// with the cursor while the right mouse button is held). A target that dies is dropped though its body stays.
// Hysteresis keeps both from flickering.
using System.Globalization;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Physics;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Maths;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player;

public sealed class TargetingComponent : Component
{
    /// <summary>Every layer except 2 (ignore-queries), 9 (floor) and 10 (characters).</summary>
    public const int BlockingMask = unchecked((int)0xFFFFF9FB);

    /// <summary>Left-trigger travel beyond which a gamepad aims the directional target.</summary>
    internal const float GamepadAimTrigger = 0.5f;

    [NonSerialized] private float _targetLossHysteresis = 0.25f;
    [NonSerialized] private float _targetChangeHysteresis = 0.25f;
    [NonSerialized] private float _targetScoreHysteresis = 0.25f;
    [NonSerialized] public float _clearPathRadius = 0.5f;
    [NonSerialized] private float _ambientTargetingRange = 2.5f;
    [NonSerialized] private float _directionalTargetingRange;
    [NonSerialized] private Entity? _ambientTarget;
    [NonSerialized] private Entity? _directionalTarget;
    [NonSerialized] private float _distToAmbientTarget = float.MaxValue;
    [NonSerialized] private float _distToDirectionalTarget = float.MaxValue;
    [NonSerialized] private float _directionalTargetScore = float.MinValue;
    [NonSerialized] private bool _directionalTargetingActive;
    [NonSerialized] private PlayerInputComponent? _inputComp;

    public void SetAmbientTargetingRange(float range) => _ambientTargetingRange = range;

    public void SetDirectionalTargetingRange(float range) => _directionalTargetingRange = range;

    public float GetAmbientTargetingRange() => _ambientTargetingRange;

    public float GetDirectionalTargetingRange() => _directionalTargetingRange;

    public Entity? GetAmbientTarget() => _ambientTarget;

    public Entity? GetDirectionalTarget() => _directionalTarget;

    protected override void Update()
    {
        var aimButton = (int)InputBindings.GetInstance().GetMouse(GameAction.Aim);
        var mouseAim = aimButton >= 0 && InputDevices.GetMouseButton(aimButton);
        _inputComp ??= GetComponent<PlayerInputComponent>();
        var keyAim = _inputComp is not null && _inputComp.IsKeyboardAimHeld();
        _directionalTargetingActive = (mouseAim || keyAim || IsGamepadAimHeld()) && _directionalTargetingRange > 0f;
        _distToAmbientTarget = float.MaxValue;
        _distToDirectionalTarget = float.MaxValue;
        var own = Transform.Position;

        _ambientTarget = KeepTarget(_ambientTarget, true, _ambientTargetingRange, own, ref _distToAmbientTarget);
        _directionalTarget = KeepTarget(_directionalTarget, _directionalTargetingActive, _directionalTargetingRange, own,
            ref _distToDirectionalTarget);

        var r = _ambientTargetingRange;
        if (_ambientTarget is not null)
        {
            r = MathF.Min(_distToAmbientTarget + 1.1f * _targetChangeHysteresis, r);
        }
        // the gamepad aims the knife where the player faces
        // the mouse aims with the cursor, the keyboard with the aim it points (else, as a gamepad, where the player faces)
        var cursorDir = mouseAim ? InputManager.GetInstance().GetCursorDir()
            : keyAim && _inputComp!.IsKeyboardAiming() ? _inputComp.GetDashInput3D()
            : Transform.Forward with { Y = 0f };
        Entity? bestAmbient = null;
        var bestSq = float.MaxValue;
        Entity? bestDirectional = null;
        var bestScore = float.MinValue;
        var bestAmbientSq = 0f;
        var drawScores = DebugSettings.IsDrawn(DebugKit.Targeting);

        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!Entity.IsAlive(enemy))
            {
                continue;
            }
            var pos = enemy.Transform.Position;
            var v = pos - own;
            var s = v.X * v.X + v.Z * v.Z;
            var trusted = ReferenceEquals(enemy, _ambientTarget) || ReferenceEquals(enemy, _directionalTarget);
            var clearFoundHere = false;
            if (s < bestSq && s <= r * r)
            {
                if (trusted || (clearFoundHere = IsPathToTargetClear(pos)))
                {
                    bestAmbient = enemy;
                    bestSq = s;
                    bestAmbientSq = s;
                }
                else
                {
                    continue; // blocked: the directional search doesn't see it either
                }
            }
            if (_directionalTargetingActive && s < _directionalTargetingRange * _directionalTargetingRange)
            {
                var len = v.Length();
                var score = len > 1e-6f ? Vector3.Dot(v / len, cursorDir) : 0f;
                if (drawScores)
                {
                    GDK.DrawText(ScoreText(score), pos, ColorNs.blue, false);
                }
                if (score > bestScore && (trusted || clearFoundHere || IsPathToTargetClear(pos)))
                {
                    bestDirectional = enemy;
                    bestScore = score;
                }
            }
        }

        if (bestAmbient is not null && !ReferenceEquals(bestAmbient, _ambientTarget) &&
            MathF.Sqrt(bestAmbientSq) + _targetChangeHysteresis < _distToAmbientTarget)
        {
            _ambientTarget = bestAmbient;
        }
        if (bestDirectional is not null && !ReferenceEquals(bestDirectional, _directionalTarget) &&
            (_directionalTarget is null || bestScore + _targetScoreHysteresis > _directionalTargetScore))
        {
            _directionalTarget = bestDirectional;
            _directionalTargetScore = bestScore;
        }
    }

    /// <summary>The first gamepad's left trigger held past half way: the directional target follows the player's facing.</summary>
    public static bool IsGamepadAimHeld()
    {
        var pad = InputDevices.FirstGamepad;
        return pad >= 0 && InputDevices.GetGamepadAxis(pad, GamepadAxis.LeftTrigger) > GamepadAimTrigger;
    }

    /// <summary>Both side rays of a path half a unit wide reach the target without meeting a wall.</summary>
    public bool IsPathToTargetClear(Vector3 targetPos)
    {
        var own = Transform.Position;
        var v = targetPos - own;
        var m = v.Length();
        if (m < 1e-6f)
        {
            return true;
        }
        var dir = v / m;
        var cross = Vector3.Cross(v, Vector3.UnitY);
        var side = cross.LengthSquared() > 1e-12f ? Vector3.Normalize(cross) * _clearPathRadius : Vector3.Zero;
        var a = own + side;
        var b = own - side;
        if (DebugSettings.IsDrawn(DebugKit.Targeting))
        {
            GDK.DrawLine(a, a + v, ColorNs.blue, true);
            GDK.DrawLine(b, b + v, ColorNs.blue, true);
        }
        return !Physics.Raycast(a, dir, out _, m, BlockingMask) && !Physics.Raycast(b, dir, out _, m, BlockingMask);
    }

    /// <summary>
    /// A held target stays while it is a living enemy, still <paramref name="wanted"/>, within the range plus the
    /// loss hysteresis and with a clear path; a living one's distance is written to <paramref name="distance"/>.
    /// </summary>
    private Entity? KeepTarget(Entity? target, bool wanted, float range, Vector3 own, ref float distance)
    {
        if (target is null || !IsLivingEnemy(target))
        {
            return null;
        }
        var pos = target.Transform.Position;
        distance = MathNs.GetHorizontalLength(pos - own);
        return wanted && !(distance > range + _targetLossHysteresis) && IsPathToTargetClear(pos) ? target : null;
    }

    /// <summary>Still in the world and still in the enemy group: a dead enemy leaves the group, its body stays.</summary>
    private static bool IsLivingEnemy(Entity target)
    {
        if (!Entity.IsAlive(target))
        {
            return false;
        }
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        for (var i = 0; i < enemies.Count; i++)
        {
            if (ReferenceEquals(enemies[i], target))
            {
                return true;
            }
        }
        return false;
    }

    // the directional score (a cosine) shown with two decimals: 201 texts, made once instead of every frame
    private static readonly string[] ScoreTexts = BuildScoreTexts();

    /// <summary>The score as the debug view shows it, with two decimals, held to [-1, 1].</summary>
    internal static string ScoreText(float score) =>
        ScoreTexts[(int)MathF.Round(Math.Clamp(score, -1f, 1f) * 100f) + 100];

    private static string[] BuildScoreTexts()
    {
        var texts = new string[201];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = ((i - 100) / 100f).ToString("0.00", CultureInfo.InvariantCulture);
        }
        return texts;
    }
}
