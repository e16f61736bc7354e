// The smoke cloud's puffs: they swell out when the bomb goes off, drift slowly and thin out before the cloud clears.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Timing;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Presentation;

/// <summary>
/// Poses the puffs from two clocks: the age since enabling drives the swell and the turn, while the
/// smoke component's remaining time drives the fade. Enabling resets the age, and Apply then
/// recomputes scale, rotation and colour from scratch on each update.
/// </summary>
public sealed class SmokeCloudLookComponent : Component
{
    public static readonly Color SmokeColor = new(0.72f, 0.74f, 0.78f, 0.62f);

    internal const float SwellTime = 0.35f;
    internal const float FadeTime = 0.6f;
    internal const float TurnSpeed = 12f;

    public Transform? p_root;
    public List<MeshRenderer> p_puffs = new();

    [NonSerialized] private SmokeBombComponent? _smoke;
    [NonSerialized] private float _age;

    protected override void OnCreate() => _smoke = GetComponent<SmokeBombComponent>();

    protected override void OnEnable()
    {
        _age = 0f;
        // Replaces the pose left by an earlier run without waiting for the next Update.
        Apply();
    }

    protected override void Update()
    {
        _age += GameTime.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var swell = Math.Clamp(_age / SwellTime, 0f, 1f);
        // With no smoke component the fallback of 1 exceeds FadeTime, so the puffs stay at full
        // opacity.
        var left = _smoke?.GetRemainingTime() ?? 1f;
        var fade = Math.Clamp(left / FadeTime, 0f, 1f);
        if (p_root is not null)
        {
            // Eases out from 0.3 to 1: a swell of 0.5 already gives 0.825.
            var s = 0.3f + 0.7f * (1f - (1f - swell) * (1f - swell));
            // Height alone also sinks with the fade, to 80% at the end.
            p_root.LocalScale = new Vector3(s, s * (0.8f + 0.2f * fade), s);
            p_root.LocalRotation = Rotation.FromYaw(_age * TurnSpeed);
        }
        // With 0.3 s left, fade is 0.5 and alpha 0.31.
        var color = SmokeColor.WithAlpha(SmokeColor.A * fade);
        foreach (var puff in p_puffs)
        {
            if (puff is not null)
            {
                puff.Material!.Color = color;
            }
        }
    }
}
