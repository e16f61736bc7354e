// The player's bindings: for each action two keys, a mouse button and a gamepad button, kept in the store so they
// survive a restart. The walking keys reach the input manager's Gameplay context; the other actions are asked here.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Input;

/// <summary>
/// One per engine context, read from the store on first use. A saved value that names nothing, or one that two
/// actions would share, falls back to the default with a warning. Rebinding an input another action holds swaps the
/// two: the other action takes what this slot held, so no input ever drives two actions that listen at once.
/// </summary>
public sealed class InputBindings
{
    public const string StorePrefix = "input.";

    private const int SlotCount = 4;
    private const string NoneName = "none";

    private static readonly ContextSlot<InputBindings> _instance = new();

    private readonly BoundInput[] _slots = new BoundInput[(int)GameAction.Count * SlotCount];

    private InputBindings()
    {
        SetDefaults();
    }

    /// <summary>Raised after every change (a rebind, a clear, a reset).</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, so readers can tell a change from the last one they saw.</summary>
    public int Version { get; private set; }

    /// <summary>The run's bindings, loaded from the store the first time they are asked for.</summary>
    public static InputBindings GetInstance() => _instance.GetOrCreate(static () =>
    {
        var bindings = new InputBindings();
        bindings.Load(KeyValueStore.Current);
        return bindings;
    });

    // ---- reading ---------------------------------------------------------------------------

    public BoundInput Get(GameAction action, BindingSlot slot) => _slots[Index(action, slot)];

    public Key GetKey(GameAction action, int index) => Get(action, index == 0 ? BindingSlot.Key1 : BindingSlot.Key2).Key;

    public MouseButton GetMouse(GameAction action) => Get(action, BindingSlot.Mouse).Mouse;

    public GamepadButton? GetPad(GameAction action) => Get(action, BindingSlot.Pad).Pad;

    /// <summary>Whether any action is bound to <paramref name="key"/> (the locked Esc included).</summary>
    public bool IsKeyBound(Key key)
    {
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            if (GetKey(action, 0) == key || GetKey(action, 1) == key || GameActions.Info(action).LockedKey == key)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One of the action's keys (or its locked key) is held.</summary>
    public bool IsKeyDown(GameAction action)
    {
        var locked = GameActions.Info(action).LockedKey;
        return InputDevices.GetKey(GetKey(action, 0)) || InputDevices.GetKey(GetKey(action, 1)) || (locked != Key.None && InputDevices.GetKey(locked));
    }

    /// <summary>One of the action's keys went down this frame.</summary>
    public bool IsKeyPressed(GameAction action)
    {
        var locked = GameActions.Info(action).LockedKey;
        return InputDevices.GetKeyDown(GetKey(action, 0)) || InputDevices.GetKeyDown(GetKey(action, 1)) || (locked != Key.None && InputDevices.GetKeyDown(locked));
    }

    /// <summary>The action's mouse button is held, and it did not go down on a widget.</summary>
    public bool IsMouseDown(GameAction action)
    {
        var b = (int)GetMouse(action);
        return b >= 0 && InputDevices.GetMouseButton(b) && !UiInput.IsMouseButtonConsumed(b);
    }

    /// <summary>The action's mouse button went down this frame, and not on a widget.</summary>
    public bool IsMousePressed(GameAction action)
    {
        var b = (int)GetMouse(action);
        return b >= 0 && InputDevices.GetMouseButtonDown(b) && !UiInput.IsMouseButtonConsumed(b);
    }

    /// <summary>The action's button is held on the first connected gamepad.</summary>
    public bool IsPadDown(GameAction action)
    {
        var pad = InputDevices.FirstGamepad;
        return pad >= 0 && GetPad(action) is { } b && InputDevices.GetGamepadButton(pad, b);
    }

    /// <summary>The action's button went down this frame on the first connected gamepad.</summary>
    public bool IsPadPressed(GameAction action)
    {
        var pad = InputDevices.FirstGamepad;
        return pad >= 0 && GetPad(action) is { } b && InputDevices.GetGamepadButtonDown(pad, b);
    }

    public bool IsDown(GameAction action) => IsKeyDown(action) || IsMouseDown(action) || IsPadDown(action);

    public bool IsPressed(GameAction action) => IsKeyPressed(action) || IsMousePressed(action) || IsPadPressed(action);

    /// <summary>The walking keys (and pause keys) as the input manager's Gameplay context takes them.</summary>
    public InputContextDefinition[] ToContexts()
    {
        var mappings = new List<KeyMapping>();
        AddMappings(mappings, GameAction.MoveUp, InputEntry.MoveUp);
        AddMappings(mappings, GameAction.MoveDown, InputEntry.MoveDown);
        AddMappings(mappings, GameAction.MoveLeft, InputEntry.MoveLeft);
        AddMappings(mappings, GameAction.MoveRight, InputEntry.MoveRight);
        AddMappings(mappings, GameAction.Pause, InputEntry.EnterPauseMenu);
        return [new InputContextDefinition(InputContext.Gameplay, [.. mappings])];
    }

    private void AddMappings(List<KeyMapping> mappings, GameAction action, InputEntry entry)
    {
        var locked = GameActions.Info(action).LockedKey;
        if (locked != Key.None)
        {
            mappings.Add(new KeyMapping(entry, locked));
        }
        for (var i = 0; i < 2; i++)
        {
            if (GetKey(action, i) is var key && key != Key.None)
            {
                mappings.Add(new KeyMapping(entry, key));
            }
        }
    }

    // ---- changing ----------------------------------------------------------------------------

    /// <summary>
    /// Puts <paramref name="input"/> into the slot. An input another slot holds (of an action that listens at the same
    /// time, or this action's other key) moves: that slot takes what this one held. Reserved keys, inputs of the wrong
    /// kind for the slot and slots the action does not take are refused.
    /// </summary>
    public RebindResult Rebind(GameAction action, BindingSlot slot, BoundInput input)
    {
        var info = GameActions.Info(action);
        if (!info.Takes(slot))
        {
            return RebindResult.Refuse($"{info.Label} takes no {SlotName(slot)}.");
        }
        if (input.IsNothing)
        {
            return Clear(action, slot);
        }
        if (!input.FitsSlot(slot))
        {
            return RebindResult.Refuse($"{input.DisplayName} cannot go in the {SlotName(slot)} slot.");
        }
        if (input.Kind == BoundInputKind.Key && GameActions.IsReserved(input.Key))
        {
            return RebindResult.Refuse($"{input.DisplayName} is kept for pausing, going back and fullscreen.", reserved: true);
        }
        var index = Index(action, slot);
        var previous = _slots[index];
        if (previous == input)
        {
            return RebindResult.Unchanged;
        }
        // every other slot that would hear the input together with this one gives it up: the first takes what this
        // slot held (when that fits and clashes with nothing), any further one is left empty
        var holder = FindHolder(input, action, slot);
        _slots[index] = input;
        RebindResult result;
        if (holder is { } other)
        {
            var otherIndex = Index(other.Action, other.Slot);
            var given = previous.FitsSlot(other.Slot) && GameActions.Info(other.Action).Takes(other.Slot) &&
                        FindHolder(previous, other.Action, other.Slot, skip: index) is null
                ? previous
                : BoundInput.Nothing;
            _slots[otherIndex] = given;
            result = RebindResult.Moved(input, other.Action, other.Slot, given);
            Save(other.Action);
            while (FindHolder(input, action, slot) is { } further)
            {
                _slots[Index(further.Action, further.Slot)] = BoundInput.Nothing;
                result = result with { Message = result.Message + " " + RebindResult.Moved(input, further.Action, further.Slot, BoundInput.Nothing).Message };
                Save(further.Action);
            }
        }
        else
        {
            result = RebindResult.Bound(input);
        }
        Save(action);
        Commit();
        return result;
    }

    public RebindResult Clear(GameAction action, BindingSlot slot)
    {
        var index = Index(action, slot);
        if (_slots[index].IsNothing)
        {
            return RebindResult.Unchanged;
        }
        _slots[index] = BoundInput.Nothing;
        Save(action);
        Commit();
        return RebindResult.Bound(BoundInput.Nothing);
    }

    /// <summary>Every action back to its defaults; the saved bindings are removed.</summary>
    public void ResetToDefaults()
    {
        SetDefaults();
        var store = KeyValueStore.Current;
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            for (var s = 0; s < SlotCount; s++)
            {
                store.DeleteKey(StoreKey((GameAction)a, (BindingSlot)s));
            }
        }
        store.Flush();
        Commit();
    }

    /// <summary>Pairs of slots that hold one input while their actions listen at once; empty unless something is wrong.</summary>
    public List<(GameAction First, GameAction Second, BoundInput Input)> FindConflicts()
    {
        var found = new List<(GameAction, GameAction, BoundInput)>();
        for (var i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].IsNothing)
            {
                continue;
            }
            for (var j = i + 1; j < _slots.Length; j++)
            {
                if (_slots[j] == _slots[i] && Clash(ActionOf(i), ActionOf(j)))
                {
                    found.Add((ActionOf(i), ActionOf(j), _slots[i]));
                }
            }
        }
        return found;
    }

    // ---- the store -----------------------------------------------------------------------------

    public static string StoreKey(GameAction action, BindingSlot slot) => StorePrefix + action + "." + slot switch
    {
        BindingSlot.Key1 => "key1",
        BindingSlot.Key2 => "key2",
        BindingSlot.Mouse => "mouse",
        _ => "pad",
    };

    /// <summary>Reads every saved binding; what is missing keeps its default, what is wrong is reported and defaulted.</summary>
    internal void Load(KeyValueStore store)
    {
        SetDefaults();
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            for (var s = 0; s < SlotCount; s++)
            {
                var slot = (BindingSlot)s;
                var key = StoreKey(action, slot);
                if (!store.HasKey(key))
                {
                    continue;
                }
                var text = store.GetString(key, "");
                if (TryParse(slot, text, out var input) && GameActions.Info(action).Takes(slot) &&
                    !(input.Kind == BoundInputKind.Key && GameActions.IsReserved(input.Key)))
                {
                    _slots[Index(action, slot)] = input;
                }
                else
                {
                    var fallback = GameActions.Info(action).Default(slot);
                    Log.Warning($"Saved binding '{key}' = '{text}' is not a {SlotName(slot)} {GameActions.Info(action).Label} can take; it keeps its default {fallback.DisplayName}.");
                }
            }
        }
        RepairSharedInputs();
        Version++;
    }

    // Two slots saved with one input: the later action takes its default back when that is free, else nothing.
    private void RepairSharedInputs()
    {
        for (var j = 0; j < _slots.Length; j++)
        {
            if (_slots[j].IsNothing)
            {
                continue;
            }
            for (var i = 0; i < j; i++)
            {
                if (_slots[i] != _slots[j] || !Clash(ActionOf(i), ActionOf(j)))
                {
                    continue;
                }
                var action = ActionOf(j);
                var slot = (BindingSlot)(j % SlotCount);
                var shared = _slots[j];
                _slots[j] = BoundInput.Nothing;
                var fallback = GameActions.Info(action).Default(slot);
                if (!fallback.IsNothing && FindHolder(fallback, action, slot) is null)
                {
                    _slots[j] = fallback;
                }
                Log.Warning($"Saved bindings put {shared.DisplayName} on both {GameActions.Info(ActionOf(i)).Label} and {GameActions.Info(action).Label}; {GameActions.Info(action).Label} gets {_slots[j].DisplayName} instead.");
                break;
            }
        }
    }

    private void Save(GameAction action)
    {
        var store = KeyValueStore.Current;
        var info = GameActions.Info(action);
        for (var s = 0; s < SlotCount; s++)
        {
            var slot = (BindingSlot)s;
            var value = Get(action, slot);
            var key = StoreKey(action, slot);
            if (value == info.Default(slot))
            {
                store.DeleteKey(key);
            }
            else
            {
                store.SetString(key, Format(value));
            }
        }
        store.Flush();
    }

    private static string Format(BoundInput input) => input.Kind switch
    {
        BoundInputKind.Key => input.Key.ToString(),
        BoundInputKind.Mouse => input.Mouse.ToString(),
        BoundInputKind.Pad => ((GamepadButton)input.Code).ToString(),
        _ => NoneName,
    };

    private static bool TryParse(BindingSlot slot, string text, out BoundInput input)
    {
        input = BoundInput.Nothing;
        text = text.Trim();
        if (string.Equals(text, NoneName, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        // names only: a number would be read as any enumerator, in range or not
        if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-')
        {
            return false;
        }
        switch (slot)
        {
            case BindingSlot.Key1 or BindingSlot.Key2:
                if (Enum.TryParse<Key>(text, ignoreCase: true, out var key) && key is > Key.None and < Key.Count)
                {
                    input = BoundInput.Of(key);
                    return true;
                }
                return false;
            case BindingSlot.Mouse:
                if (Enum.TryParse<MouseButton>(text, ignoreCase: true, out var mouse) && mouse != MouseButton.None && Enum.IsDefined(mouse))
                {
                    input = BoundInput.Of(mouse);
                    return true;
                }
                return false;
            default:
                if (Enum.TryParse<GamepadButton>(text, ignoreCase: true, out var pad) && pad is >= 0 and < GamepadButton.Count)
                {
                    input = BoundInput.Of(pad);
                    return true;
                }
                return false;
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private void SetDefaults()
    {
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            var info = GameActions.Info((GameAction)a);
            for (var s = 0; s < SlotCount; s++)
            {
                _slots[a * SlotCount + s] = info.Default((BindingSlot)s);
            }
        }
    }

    private void Commit()
    {
        Version++;
        if (InputSettings.GetInstance() is { } settings && settings.p_followsBindings)
        {
            settings.p_inputContexts = ToContexts();
            InputManager.GetInstance().ReloadMappings();
        }
        Changed?.Invoke();
    }

    /// <summary>The slot other than (<paramref name="action"/>, <paramref name="slot"/>) that holds <paramref name="input"/>
    /// where it would be heard together with this one, or none.</summary>
    private (GameAction Action, BindingSlot Slot)? FindHolder(BoundInput input, GameAction action, BindingSlot slot, int skip = -1)
    {
        if (input.IsNothing)
        {
            return null;
        }
        var self = Index(action, slot);
        for (var i = 0; i < _slots.Length; i++)
        {
            if (i != self && i != skip && _slots[i] == input && (ActionOf(i) == action || Clash(ActionOf(i), action)))
            {
                return (ActionOf(i), (BindingSlot)(i % SlotCount));
            }
        }
        return null;
    }

    private static bool Clash(GameAction a, GameAction b) =>
        a == b || GameActions.Overlap(GameActions.Info(a).Layer, GameActions.Info(b).Layer);

    private static int Index(GameAction action, BindingSlot slot) => (int)action * SlotCount + (int)slot;

    private static GameAction ActionOf(int index) => (GameAction)(index / SlotCount);

    private static string SlotName(BindingSlot slot) => slot switch
    {
        BindingSlot.Mouse => "mouse button",
        BindingSlot.Pad => "gamepad button",
        _ => "key",
    };
}
