// A short shake of the mission camera when a guard falls and a stronger one when the player is killed, and a flash of
// the screen with each: white for a takedown, red for the player's death. Both stay off while the player has turned
// screen effects off. The shake moves the camera only while it draws: after it has placed itself for the frame, and
// back in the GUI pass that follows, so the game never sees a shaken camera. It never draws from the shared random
// generator.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Presentation;

public sealed class ScreenShakeComponent : Component
{
    public float p_killAmplitude = 0.22f;
    public float p_killDuration = 0.22f;
    public float p_deathAmplitude = 0.6f;
    public float p_deathDuration = 0.45f;

    public Color p_killFlash = new(1f, 1f, 1f, 0.16f);
    public Color p_deathFlash = new(0.85f, 0.05f, 0.03f, 0.42f);
    public float p_flashDuration = 0.5f;

    [NonSerialized] private Camera? _camera;
    [NonSerialized] private float _amplitude;
    [NonSerialized] private float _duration;
    [NonSerialized] private float _left;
    [NonSerialized] private float _phase;
    [NonSerialized] private Color _flash;
    [NonSerialized] private float _flashLeft;
    [NonSerialized] private bool _applied;
    [NonSerialized] private Vector3 _unshaken;

    /// <summary>The camera's offset this frame (zero when still).</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>The flash's colour this frame (alpha 0 when none).</summary>
    public Color Flash => _flashLeft > 0f && p_flashDuration > 0f ? _flash with { A = _flash.A * (_flashLeft / p_flashDuration) } : default;

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        EventManager.RegisterGlobalListener(EventTypeNS.OnEnemyKilled, OnEnemyKilled);
        EventManager.RegisterGlobalListener(EventTypeNS.PlayerKilled, OnPlayerKilled);
        Camera.BeforeCull += OnBeforeCull;
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterGlobalListener(EventTypeNS.OnEnemyKilled, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.PlayerKilled, this);
        Camera.BeforeCull -= OnBeforeCull;
        if (_applied)
        {
            Transform.Position = _unshaken;
            _applied = false;
        }
        _left = 0f;
        _flashLeft = 0f;
        Offset = Vector3.Zero;
    }

    public void OnEnemyKilled(EventParam? param) => Kick(p_killAmplitude, p_killDuration, p_killFlash);

    public void OnPlayerKilled(EventParam? param) => Kick(p_deathAmplitude, p_deathDuration, p_deathFlash);

    private void Kick(float amplitude, float duration, Color flash)
    {
        if (!PlayerPreferences.GetInstance().ScreenEffects)
        {
            return;
        }
        if (amplitude >= _amplitude * (_left / MathF.Max(_duration, 1e-3f)))
        {
            _amplitude = amplitude;
            _duration = duration;
            _left = duration;
        }
        _flash = flash;
        _flashLeft = p_flashDuration;
    }

    protected override void Update()
    {
        var dt = GameTime.UnscaledDeltaTime;
        _flashLeft = MathF.Max(0f, _flashLeft - dt);
        if (_left <= 0f || !PlayerPreferences.GetInstance().ScreenEffects)
        {
            _left = 0f;
            _flashLeft = PlayerPreferences.GetInstance().ScreenEffects ? _flashLeft : 0f;
            Offset = Vector3.Zero;
            return;
        }
        _left = MathF.Max(0f, _left - dt);
        _phase += dt;
        var strength = _amplitude * (_left / MathF.Max(_duration, 1e-3f));
        // two frequencies that never line up, so the shake does not repeat a pattern
        Offset = new Vector3(MathF.Sin(_phase * 71f), 0f, MathF.Sin(_phase * 53f + 1.3f)) * strength;
    }

    private void OnBeforeCull(Camera camera)
    {
        if (camera == _camera && Offset != Vector3.Zero && !_applied)
        {
            _unshaken = Transform.Position;
            _applied = true;
            Transform.Position = _unshaken + Offset;
        }
    }

    protected override void OnGui()
    {
        if (_applied)
        {
            // the very place it had, not the offset taken back, which float rounding would leave a hair off
            Transform.Position = _unshaken;
            _applied = false;
        }
        var flash = Flash;
        if (flash.A > 0f)
        {
            ImmediateGui.Box(new Rect(0f, 0f, Screen.Width, Screen.Height), flash);
        }
    }
}
