// The game's key mappings: the Gameplay context walks with the player's bindings (by default WASD and the arrow
// keys) and follows them when they change.
using Nightstep.Engine.Core;
using Nightstep.Game.Input;

namespace Nightstep.Game.Content.Input;

public static class GameInput
{
    public static InputContextDefinition[] CreateContexts() => InputBindings.GetInstance().ToContexts();

    /// <summary>The persistent settings entity; a duplicate (a scene holding one loaded again) removes itself.</summary>
    public static InputSettings CreateSettings()
    {
        var entity = new Entity(nameof(InputSettings));
        entity.SetActive(false);
        var settings = entity.AddComponent<InputSettings>();
        settings.p_inputContexts = CreateContexts();
        settings.p_followsBindings = true;
        entity.SetActive(true);
        return settings;
    }
}
