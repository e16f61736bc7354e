// Small hand-made tile sets for generator tests: named templates (a copy keeps its template's name) that may draw
// from the shared generator on creation, a generator built from them, and a snapshot of what it placed.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Tests.Level;

/// <summary>One placed piece: its template's name, its position and its yaw rounded to whole degrees in 0..359.</summary>
public readonly record struct PlacedPiece(string Name, Vector3 Position, int Yaw);

public static class LevelFixture
{
    public static Entity Template(string name)
    {
        var template = Entity.CreateTemplate(name);
        template.AddComponent<RandomDrawingComponent>();
        return template;
    }

    /// <summary>Every list filled with two or more templates, walls of thickness 1 and 3.</summary>
    public static void FillAll(LevelGenerator g)
    {
        g.p_playerSpawnTiles.AddRange([Template("spawnA"), Template("spawnB")]);
        g.p_tiles1x1.AddRange([Template("oneA"), Template("oneB"), Template("oneC")]);
        g.p_tiles2x1.AddRange([Template("twoA"), Template("twoB")]);
        g.p_outerWalls.Add(new OuterWallTileDef { p_tileObject = Template("wallThin"), p_thickness = 1f });
        g.p_outerWalls.Add(new OuterWallTileDef { p_tileObject = Template("wallThick"), p_thickness = 3f });
        g.p_outerCornerTiles.AddRange([Template("cornerA"), Template("cornerB")]);
        g.p_outerEdgeTiles.AddRange([Template("edgeA"), Template("edgeB"), Template("edgeC")]);
    }

    /// <summary>Creates a generator for mission <paramref name="missionIndex"/>; it generates on creation.</summary>
    public static LevelGenerator Generate(int missionIndex, Action<LevelGenerator> setUp)
    {
        MissionSelector.GetInstance()._nextMissionIndex = missionIndex;
        LevelGenerator generator = null!;
        GameTestWorld.Build("Generator", e =>
        {
            generator = e.AddComponent<LevelGenerator>();
            setUp(generator);
        });
        return generator;
    }

    public static List<PlacedPiece> Snapshot(LevelGenerator g)
    {
        var pieces = new List<PlacedPiece>();
        foreach (var child in g._tilesContainer!.Children)
        {
            pieces.Add(new PlacedPiece(child.Entity.Name, Round(child.Position), YawOf(child)));
        }
        return pieces;
    }

    public static int YawOf(Transform t) => ((int)MathF.Round(Rotation.YawOf(t.Forward)) % 360 + 360) % 360;

    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
