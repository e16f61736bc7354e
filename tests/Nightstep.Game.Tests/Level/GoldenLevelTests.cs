using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;
using Xunit.Abstractions;

namespace Nightstep.Game.Tests.Level;

/// <summary>
/// Generation is pinned: the levels of a few missions, built from the game's own tile set, hash to the values kept
/// here. A change to the generator, the randomizers, the shared generator or the tiles that moves anything fails
/// loudly; a deliberate one updates the pins in the same commit and says why.
/// </summary>
public sealed class GoldenLevelTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, "4c9ebffa14f1c5d3")]
    [InlineData(7, "256a4e7ec99c20d6")]
    [InlineData(20, "fedf6e61f5f38ebc")]
    [InlineData(47, "1a1de8df92283f52")]
    [InlineData(120, "c72944f2f7aab083")]
    public void GeneratedLevel_OfAPinnedMission_HashesToItsPin(int mission, string pin)
    {
        var digest = Describe(mission);
        var hash = Hash(digest);
        output.WriteLine(digest);

        Assert.True(hash == pin, $"mission {mission} generates differently: hash {hash}, pinned {pin}. The level:\n{digest}");
    }

    /// <summary>The level as text: its size, each tile (kind, cell, turn), then each guard that spawned, where and facing
    /// which way, with its route.</summary>
    private static string Describe(int mission)
    {
        GameScenes.RegisterAll();
        GameTime.TickCountSource = static () => 0; // content a designer left unseeded would follow the clock
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        SceneManager.LoadScene(GameScenes.GeneratedLevel);
        var generator = World.Entities.Select(static e => e.GetComponent<LevelGenerator>()).Single(static g => g is not null)!;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"mission {mission}: {generator._width}x{generator._height}\n");
        foreach (var tile in generator._tilesContainer!.Children)
        {
            text.Append(CultureInfo.InvariantCulture, $"tile {tile.Entity.Name} at {Point(tile.Position)} turned {Yaw(tile.Rotation)}, layout {Layout(tile)}\n");
        }
        var patrols = new List<PatrolDefinitionComponent>();
        generator._tilesContainer.Entity.GetComponentsInChildren(patrols);
        foreach (var patrol in patrols)
        {
            if (patrol.GetSpawnedCharacter() is not { } guard)
            {
                continue;
            }
            text.Append(CultureInfo.InvariantCulture, $"guard at {Point(guard.Transform.Position)} facing {Yaw(guard.Transform.Rotation)}, route");
            foreach (var point in patrol.GetPatrolPoints())
            {
                text.Append(CultureInfo.InvariantCulture, $" {Point(point._pos)}");
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>What the tile's randomizers made of it: the active pieces under it with where they stand in the tile.</summary>
    private static string Layout(Transform tile)
    {
        var pieces = new StringBuilder();
        void Walk(Transform t)
        {
            foreach (var child in t.Children)
            {
                if (child.Entity.ActiveSelf)
                {
                    pieces.Append(CultureInfo.InvariantCulture, $"{child.Entity.Name} {Point(child.LocalPosition)} {Yaw(child.LocalRotation)};");
                    Walk(child);
                }
            }
        }
        Walk(tile);
        return Hash(pieces.ToString())[..8];
    }

    // Three decimals: any real move shows, and the text does not depend on the last bits of a float's printing.
    private static string Point(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F3}, {p.Y:F3}, {p.Z:F3})");

    private static string Yaw(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return (MathF.Round(yaw + 360f) % 360f).ToString("F0", CultureInfo.InvariantCulture);
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
}
