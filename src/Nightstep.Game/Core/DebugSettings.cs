// The row of debug toggles gameplay code asks before drawing diagnostics or bending rules. One instance survives
// scene loads; without one every toggle reads false and the game runs normally.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Core;

public sealed class DebugSettings : Component
{
    private static readonly ContextSlot<DebugSettings> _instance = new();

    public bool[] _debugToggles = new bool[(int)DebugKit.Count];

    public static DebugSettings? GetInstance() => _instance.Value;

    /// <summary>Whether the toggle is on; false without a <see cref="DebugSettings"/> and for <see cref="DebugKit.Count"/>.</summary>
    public static bool IsActive(DebugKit debugKit)
    {
        var toggles = _instance.Value?._debugToggles;
        return toggles is not null && (uint)debugKit < (uint)toggles.Length && toggles[(int)debugKit];
    }

    /// <summary>Whether a debug view is on and its drawing will be seen: where frames are not drawn (headless) the view's
    /// shapes and labels are not queued at all.</summary>
    public static bool IsDrawn(DebugKit debugKit) => IsActive(debugKit) && Engine.Rendering.RenderSettings.FramesDrawn;

    public static void ToggleDebug(DebugKit debugKit) => SetDebugEnabled(debugKit, !IsActive(debugKit));

    public static void SetDebugEnabled(DebugKit debugKit, bool enabled)
    {
        var toggles = _instance.Value?._debugToggles;
        if (toggles is not null && (uint)debugKit < (uint)toggles.Length)
        {
            toggles[(int)debugKit] = enabled;
        }
    }

    protected override void OnCreate()
    {
        if (_instance.Value is not null && _instance.Value != this && !_instance.Value.IsDestroyed)
        {
            World.Destroy(Entity);
            return;
        }
        _instance.Value = this;
        World.KeepAcrossScenes(Entity);
        Validate();
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }

    /// <summary>Keeps exactly one entry per toggle, carrying over the entries the old array shares.</summary>
    private void Validate()
    {
        if (_debugToggles is not null && _debugToggles.Length == (int)DebugKit.Count)
        {
            return;
        }
        var fixedToggles = new bool[(int)DebugKit.Count];
        if (_debugToggles is not null)
        {
            Array.Copy(_debugToggles, fixedToggles, Math.Min(_debugToggles.Length, fixedToggles.Length));
        }
        _debugToggles = fixedToggles;
    }
}
