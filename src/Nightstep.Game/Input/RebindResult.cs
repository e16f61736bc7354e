// What a rebind did, in words the controls screen shows.
namespace Nightstep.Game.Input;

/// <param name="Reserved">Refused because the key is kept for pausing, going back and fullscreen.</param>
public readonly record struct RebindResult(bool Changed, string Message, GameAction? MovedFrom = null, BindingSlot MovedSlot = BindingSlot.Key1, bool Reserved = false)
{
    public static readonly RebindResult Unchanged = new(false, "");

    public static RebindResult Refuse(string why, bool reserved = false) => new(false, why, Reserved: reserved);

    /// <summary>Whether the rebind was refused (and why is in <see cref="Message"/>).</summary>
    public bool Refused => !Changed && Message.Length > 0;

    public static RebindResult Bound(BoundInput input) => new(true, "");

    /// <summary>The input was taken from another slot, which now holds <paramref name="given"/>.</summary>
    public static RebindResult Moved(BoundInput input, GameAction from, BindingSlot slot, BoundInput given)
    {
        var label = GameActions.Info(from).Label;
        var rest = given.IsNothing ? $"{label} has none there now." : $"{label} takes {given.DisplayName} instead.";
        return new RebindResult(true, $"{input.DisplayName} was on {label}: {rest}", from, slot);
    }
}
