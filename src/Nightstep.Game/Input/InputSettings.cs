// The persistent holder of the designers' key mappings, read once by the input manager.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Input;

/// <summary>Component singleton: a later copy (the scene that holds it loaded again) destroys its own entity.</summary>
public sealed class InputSettings : Component
{
    private static readonly ContextSlot<InputSettings> _instance = new();

    /// <summary>One definition per context; the game expects Gameplay to map the four move entries.</summary>
    public InputContextDefinition[] p_inputContexts = [];

    /// <summary>Whether the contexts are rebuilt from the player's bindings whenever they change.</summary>
    public bool p_followsBindings;

    /// <summary>The live settings, or none until they were created.</summary>
    public static InputSettings? GetInstance() => _instance.Value is { IsDestroyed: false } ? _instance.Value : null;

    protected override void OnCreate()
    {
        if (_instance.Value is not null && _instance.Value != this && !_instance.Value.IsDestroyed)
        {
            World.Destroy(Entity);
            return;
        }
        _instance.Value = this;
        World.KeepAcrossScenes(Entity);
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }
}
