// The shapes of the tile set's JSON files, as System.Text.Json reads them. docs/tiles.md describes the format.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nightstep.Game.Content.Tiles;

internal static class TileFormat
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>tileset.json: which tile files fill which list of the level generator, in list order.</summary>
    public sealed class Manifest
    {
        public List<string> PlayerSpawnTiles { get; set; } = new();
        public List<string> Tiles1x1 { get; set; } = new();
        public List<string> Tiles2x1 { get; set; } = new();
        public List<OuterWall> OuterWalls { get; set; } = new();
        public List<string> OuterCornerTiles { get; set; } = new();
        public List<string> OuterEdgeTiles { get; set; } = new();
    }

    public sealed class OuterWall
    {
        public string Tile { get; set; } = "";
        public float Thickness { get; set; } = 1f;
    }

    /// <summary>One tile file.</summary>
    public sealed class Tile
    {
        public string? Name { get; set; }
        public string? Floor { get; set; }
        public PlayerStart? PlayerStart { get; set; }
        public List<Piece> Pieces { get; set; } = new();
        public List<Place> Places { get; set; } = new();
        public List<Patrol> Patrols { get; set; } = new();
        public List<Randomizer> Randomizers { get; set; } = new();
        public List<GroupRandomizer> GroupRandomizers { get; set; } = new();
        public List<Pickup> Pickups { get; set; } = new();
        public List<Trigger> Triggers { get; set; } = new();
        public List<Switch> Switches { get; set; } = new();
    }

    public sealed class PlayerStart
    {
        public float[]? At { get; set; }
        public float Yaw { get; set; }
    }

    public sealed class Piece
    {
        public string? Id { get; set; }
        public string Type { get; set; } = "";
        public float[]? At { get; set; }
        public float[]? Size { get; set; }
        public float[]? From { get; set; }
        public float[]? To { get; set; }
        public float? Height { get; set; }
        public float? Elevation { get; set; }
        public float Yaw { get; set; }
        public string? Color { get; set; }
        public bool? Solid { get; set; }
        public List<Piece>? Children { get; set; }
        public Bob? Bob { get; set; }
        public Spin? Spin { get; set; }
    }

    /// <summary>A piece moving back and forth along an offset (pieces that are not solid only).</summary>
    public sealed class Bob
    {
        public float[]? Offset { get; set; }
        public float Seconds { get; set; } = 1f;
        public string Cycle { get; set; } = "loop";
        public string Curve { get; set; } = "linear";
    }

    /// <summary>A piece spinning about an axis of its own frame (pieces that are not solid only).</summary>
    public sealed class Spin
    {
        public float Speed { get; set; } = 90f;
        public float[]? Axis { get; set; }
    }

    public sealed class Place
    {
        public string Id { get; set; } = "";
        public float[]? At { get; set; }
        public float Yaw { get; set; }
        public float Speed { get; set; } = -1f;
        public bool Random { get; set; }
        public List<Activity> Activities { get; set; } = new();
    }

    public sealed class Activity
    {
        public bool Look { get; set; }
        public float Angle { get; set; }
        public float Wait { get; set; }
    }

    public sealed class Patrol
    {
        public string Id { get; set; } = "";
        public List<string> Route { get; set; } = new();
        public float[]? At { get; set; }
        public float Yaw { get; set; }
        public bool Random { get; set; }
        public bool Unseeded { get; set; }
        public int MinRandom { get; set; } = 3;
        public int MaxRandom { get; set; } = 5;
        public string Character { get; set; } = "guard";
        public int FromMission { get; set; }
    }

    /// <summary>Charges of one ability lying on the floor.</summary>
    public sealed class Pickup
    {
        public string? Id { get; set; }
        public float[]? At { get; set; }
        public string Ability { get; set; } = "";
        public int Count { get; set; } = 1;
        public int FromMission { get; set; }
    }

    /// <summary>An area trigger (a box on the floor) or a timer, wired to data outputs.</summary>
    public sealed class Trigger
    {
        public string? Id { get; set; }
        public string Type { get; set; } = "";
        public float[]? At { get; set; }
        public float[]? Size { get; set; }
        public float Height { get; set; } = 3f;
        public Output? OnEnter { get; set; }
        public Output? OnExit { get; set; }
        public float Duration { get; set; } = 5f;
        public string Behavior { get; set; } = "none";
        public List<Output> OnEnd { get; set; } = new();
    }

    /// <summary>One data output: the event and whom it goes to ("self", "instigator" or an id of this tile).</summary>
    public sealed class Output
    {
        public string Event { get; set; } = "";
        public string Target { get; set; } = "self";
    }

    /// <summary>An entity disabler: EnableEntity and DisableEntity sent to it switch its target on and off.</summary>
    public sealed class Switch
    {
        public string Id { get; set; } = "";
        public string Target { get; set; } = "";
        public bool StartOff { get; set; }
    }

    public sealed class Randomizer
    {
        public bool Unseeded { get; set; }
        public List<HideStep> Hide { get; set; } = new();
        public List<TurnStep> Turn { get; set; } = new();
    }

    public sealed class HideStep
    {
        public string Target { get; set; } = "";
        public float Chance { get; set; } = 0.25f;
    }

    public sealed class TurnStep
    {
        public string Target { get; set; } = "";
        public string Yaw { get; set; } = "none";
        public bool Flip { get; set; }
    }

    public sealed class GroupRandomizer
    {
        public bool Unseeded { get; set; }
        public List<string> Targets { get; set; } = new();
        public float HideChance { get; set; }
        public string Yaw { get; set; } = "none";
        public bool Flip { get; set; }
    }
}
