using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Rendering;

/// <summary>A shader plus named values ("_Color", "_FromColor", "_BlendDistanceMin"...).</summary>
public sealed class Material : EngineResource
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueueOffset = source.RenderQueueOffset;
        foreach (var kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }
        foreach (var kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }
    }

    public Shader Shader { get; set; }

    /// <summary>Sorting offset among materials of the same kind, opaque or transparent (higher draws later): an opaque
    /// surface that mostly lies behind others, such as the ground under a level, draws after them so that the depth test
    /// skips its hidden pixels.</summary>
    public int RenderQueueOffset { get; set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);
}
