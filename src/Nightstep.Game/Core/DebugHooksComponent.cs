// Debug hooks bound to buttons of the debug overlay.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Core;

public sealed class DebugHooksComponent : Component
{
    internal const string WipedMessage = "Debug: every saved value was deleted.";

    /// <summary>
    /// Deletes every key of the persistent store and writes the empty store at once; the save manager then reads it
    /// back, so the coins and progress it holds in memory are the defaults too and a later save cannot bring the
    /// wiped values back.
    /// </summary>
    public static void ResetSavedData()
    {
        var store = KeyValueStore.Current;
        store.DeleteAll();
        store.Flush();
        if (GameSaveManager.GetInstance() is { } save)
        {
            save.LoadAllFromDevice();
            EventManager.SendGlobalEventGeneric(EventTypeNS.OnCurrencyChanged, save.GetCurrency());
            EventManager.SendGlobalEventGeneric(EventTypeNS.OnNextLevelChanged, save.GetNextLevel());
        }
        Log.Info(WipedMessage);
    }
}
