// What the missions build on, made while the game starts rather than in the frame a mission loads: the player and
// guard templates and the tile set (each built once per run on first use), one copy of each character made and
// thrown away under an inactive holder, so the engine's copiers for their components exist before the first mission,
// and every sound clip, synthesised before the first scene plays one.
using Nightstep.Engine.Core;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Scenes;

namespace Nightstep.Game.Content.Bootstrap;

public static class ContentPreload
{
    public static void Run()
    {
        _ = GeneratedLevelScene.TileSet;
        GameSounds.WarmUp();
        // inactive: the copies run no hook, so no player or guard registers anywhere
        var holder = new Entity("Preload");
        holder.SetActive(false);
        World.Instantiate(PlayerTemplate.Get(), holder.Transform);
        World.Instantiate(EnemyTemplates.Guard(), holder.Transform);
        World.Destroy(holder);
    }
}
