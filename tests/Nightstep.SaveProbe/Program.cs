// Saves coins in a loop through the game's save manager on the store in the folder given as the argument, printing
// each balance once it is on disk, until it is killed. The crash tests kill it in the middle of saves.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Progression;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Nightstep.SaveProbe DATA_FOLDER");
    return 2;
}
World.Reset();
Log.Echo = false;
KeyValueStore.OpenCurrent(args[0]);
PersistentSingletons.CreateProgression();
var save = GameSaveManager.GetInstance()!;
// some weight in the file, so a save takes long enough to be interrupted half-way
for (var i = 0; i < 200; i++)
{
    KeyValueStore.Current.SetString($"skin_probe{i}", new string('x', 64));
}
var output = Console.Out;
output.WriteLine($"start {save.GetCurrency()}");
output.Flush();
while (true)
{
    save.AddCurrency(1);
    output.WriteLine(save.GetCurrency());
    output.Flush();
}
