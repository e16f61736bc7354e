// Designer data: one logical input driven by one physical key.
using Nightstep.Engine.Input;

namespace Nightstep.Game.Input;

[Serializable]
public sealed class KeyMapping
{
    public InputEntry p_inputEntry = InputEntry.None;

    public Key p_key = Key.None;

    public KeyMapping()
    {
    }

    public KeyMapping(InputEntry inputEntry, Key key)
    {
        p_inputEntry = inputEntry;
        p_key = key;
    }
}
