// The game's key mappings: the Gameplay context walks with WASD and with the arrow keys.
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Game.Input;

namespace Nightstep.Game.Content.Input;

public static class GameInput
{
    public static InputContextDefinition[] CreateContexts() =>
    [
        new InputContextDefinition(
            InputContext.Gameplay,
            new KeyMapping(InputEntry.MoveUp, Key.W),
            new KeyMapping(InputEntry.MoveDown, Key.S),
            new KeyMapping(InputEntry.MoveLeft, Key.A),
            new KeyMapping(InputEntry.MoveRight, Key.D),
            new KeyMapping(InputEntry.MoveUp, Key.Up),
            new KeyMapping(InputEntry.MoveDown, Key.Down),
            new KeyMapping(InputEntry.MoveLeft, Key.Left),
            new KeyMapping(InputEntry.MoveRight, Key.Right)),
    ];

    /// <summary>The persistent settings entity; a duplicate (a scene holding one loaded again) removes itself.</summary>
    public static InputSettings CreateSettings()
    {
        var entity = new Entity(nameof(InputSettings));
        entity.SetActive(false);
        var settings = entity.AddComponent<InputSettings>();
        settings.p_inputContexts = CreateContexts();
        entity.SetActive(true);
        return settings;
    }
}
