// The row of debug toggles. One instance survives scene loads; without one every toggle reads false.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Core;

public sealed class DebugSettings : Component
{
    private static DebugSettings? _instance;

    public bool[] _debugToggles = new bool[(int)DebugKit.Count];

    public static DebugSettings? GetInstance() => _instance;

    /// <summary>False without an instance and for an index beyond the toggles.</summary>
    public static bool IsActive(DebugKit debugKit)
    {
        var toggles = _instance?._debugToggles;
        return toggles is not null && (uint)debugKit < (uint)toggles.Length && toggles[(int)debugKit];
    }

    public static void SetDebugEnabled(DebugKit debugKit, bool enabled)
    {
        var toggles = _instance?._debugToggles;
        if (toggles is not null && (uint)debugKit < (uint)toggles.Length)
        {
            toggles[(int)debugKit] = enabled;
        }
    }

    protected override void OnCreate()
    {
        if (_instance is not null && _instance != this && !_instance.IsDestroyed)
        {
            World.Destroy(Entity);
            return;
        }
        _instance = this;
        World.KeepAcrossScenes(Entity);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
