// One linked shader program and the uniform locations the renderer sets.
using Raylib_cs;

namespace Nightstep.Engine.Raylib.Rendering;

/// <summary>
/// Pairs a shader with uniform locations looked up once at construction, so that drawing can set
/// uniforms without a lookup by name. Instances do not change afterwards and do not unload the
/// shader themselves; ShaderLibrary does that for the ones it compiled.
/// </summary>
internal sealed class GpuProgram
{
    public GpuProgram(string name, Shader shader)
    {
        Name = name;
        // Must be assigned before the first Location call, which reads this property.
        Shader = shader;
        Id = shader.Id;
        Mvp = Location("mvp");
        Model = Location("matModel");
        Normal = Location("matNormal");
        Color = Location("_Color");
        LightDirection = Location("lightDirection");
        LightColor = Location("lightColor");
        AmbientColor = Location("ambientColor");
        FromColor = Location("_FromColor");
        ToColor = Location("_ToColor");
        BlendMin = Location("_BlendDistanceMin");
        BlendMax = Location("_BlendDistanceMax");
        Coats = Location("_Coats");
    }

    public string Name { get; }
    public Shader Shader { get; }
    public uint Id { get; }
    public int Mvp { get; }
    public int Model { get; }
    public int Normal { get; }
    public int Color { get; }
    public int LightDirection { get; }
    public int LightColor { get; }
    public int AmbientColor { get; }
    public int FromColor { get; }
    public int ToColor { get; }
    public int BlendMin { get; }
    public int BlendMax { get; }
    public int Coats { get; }

    /// <summary>
    /// raylib answers -1 for a uniform the linked program does not have, so a negative location
    /// marks a feature this program lacks.
    /// </summary>
    private int Location(string uniform) => Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);
}
