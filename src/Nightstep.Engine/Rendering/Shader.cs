using Nightstep.Engine.Core;

namespace Nightstep.Engine.Rendering;

/// <summary>A shader known by name. The backend maps each known name to a real program.</summary>
public sealed class Shader : EngineResource
{
    private static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    private Shader(string name, bool transparent, bool depthTest)
    {
        Name = name;
        IsTransparent = transparent;
        DepthTest = depthTest;
    }

    public bool IsTransparent { get; }

    public bool DepthTest { get; }

    public const string TransparentZTest = "Unlit/Transparent Colored/ZTest";
    public const string TransparentNoZTest = "Unlit/Transparent Colored/NoZTest";
    public const string LitColor = "Nightstep/Lit Color";
    public const string FloorIndicator = "Nightstep/Floor Indicator";

    static Shader()
    {
        Add(new Shader(TransparentZTest, true, true));
        Add(new Shader(TransparentNoZTest, true, false));
        Add(new Shader(LitColor, false, true));
        Add(new Shader(FloorIndicator, true, true));
    }

    private static void Add(Shader s) => _byName[s.Name] = s;

    /// <summary>The shader of this name, or null (with a warning) when none is known.</summary>
    public static Shader? Find(string name)
    {
        if (_byName.TryGetValue(name, out var s))
        {
            return s;
        }
        Diagnostics.Log.Warning($"Shader '{name}' not found.");
        return null;
    }
}
