// Designer data: the key mappings of one input context.
namespace Nightstep.Game.Input;

[Serializable]
public sealed class InputContextDefinition
{
    public InputContext p_context = InputContext.Gameplay;

    public KeyMapping[] p_mappings = [];

    public InputContextDefinition()
    {
    }

    public InputContextDefinition(InputContext context, params KeyMapping[] mappings)
    {
        p_context = context;
        p_mappings = mappings;
    }
}
