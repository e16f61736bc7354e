// A real data folder for one test: the key-value store opened on a file in a fresh temporary folder, the game's
// catalogue and the save manager on top, and a restart that forgets everything in memory and opens the folder again,
// as a new run of the program does. Disposing puts an in-memory store back and deletes the folder.
using Nightstep.Engine.Core;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Progression;

public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Folder = Directory.CreateTempSubdirectory("nightstep-save-").FullName;
        GameTestWorld.Reset();
    }

    public string Folder { get; }

    public string StorePath => Path.Combine(Folder, KeyValueStore.DefaultFileName);

    public static GameSaveManager Manager => GameSaveManager.GetInstance()!;

    /// <summary>Local time as the game sees it; null for the machine's clock.</summary>
    public DateTime? Now { get; set; }

    /// <summary>Opens the store in the folder, then places the catalogue and the save manager (which loads the data).</summary>
    public GameSaveManager Start()
    {
        KeyValueStore.OpenCurrent(Folder);
        if (Now is not null)
        {
            GameTime.LocalNowSource = () => Now!.Value;
        }
        PersistentSingletons.CreateProgression();
        return Manager;
    }

    /// <summary>A new run on the same folder: the world and every singleton forgotten, the store read from disk again.</summary>
    public GameSaveManager Restart()
    {
        GameTestWorld.Reset();
        KeyValueStore.Current = new KeyValueStore();
        return Start();
    }

    public void Dispose()
    {
        GameTestWorld.Reset();
        KeyValueStore.Current = new KeyValueStore();
        World.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
