// Components and plain classes that exercise every copying rule.
using Nightstep.Engine.Core;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests.Fixtures;

/// <summary>
/// Holds references in several shapes: by exact type, by base type, in a list, in an array and as a
/// plain object, so that a copy can be checked for each shape separately.
/// </summary>
internal sealed class Linker : Component
{
    public Entity? p_entity;
    public Transform? p_transform;
    public Linker? p_component;
    public Component? p_anyComponent;
    public TuningAsset? p_asset;
    public Mesh? p_mesh;
    public List<Component?> p_componentList = new();
    public Entity?[] p_entityArray = Array.Empty<Entity?>();
    public object? p_boxedReference;
}

internal sealed class TuningAsset : DataAsset
{
    public float p_speed = 1f;
    public List<int> p_table = new();
    /// <summary>
    /// Counts the OnCreate calls on this instance, so a test can see whether the hook ran, and how
    /// often.
    /// </summary>
    [NonSerialized] public int _created;

    protected internal override void OnCreate() => _created++;
}

[Serializable]
internal sealed class Waypoint
{
    public float p_wait = 1f;
    public Transform? p_anchor;
    public List<string> p_tags = new();
}

/// <summary>
/// Refers to its own type, so a chain can be of any length or lead back to itself.
/// </summary>
[Serializable]
internal sealed class ChainNode
{
    public int p_value;
    public ChainNode? p_next;
}

/// <summary>Not marked serializable: a copy keeps what its own constructor made.</summary>
internal sealed class RuntimeCache
{
    public int Hits;
}

internal sealed class Holder : Component
{
    public int p_count;
    public string p_label = "";
    public List<int> p_numbers = new();
    public float[] p_weights = Array.Empty<float>();
    public readonly List<Waypoint> p_route = new();
    public Waypoint? p_single;
    public ChainNode? p_chain;
    public RuntimeCache p_cache = new();
    public Dictionary<string, int> p_lookup = new();
    public int p_property { get; set; }
    /// <summary>
    /// The non-zero start value lets a test tell the initializer's result from a value changed on
    /// the source.
    /// </summary>
    [NonSerialized] public int _fresh = 7;
    [NonSerialized] public List<int> _scratch = new() { 1 };
    [NonSerialized] public string _events = "";

    /// <summary>
    /// Appends to the same string as OnCreate, so the text shows the order of both hooks, for
    /// example "copied-from:True;create;".
    /// </summary>
    protected internal override void OnCopied(Component source) =>
        _events += $"copied-from:{source.Entity.IsTemplate};";

    protected internal override void OnCreate() => _events += "create;";
}
