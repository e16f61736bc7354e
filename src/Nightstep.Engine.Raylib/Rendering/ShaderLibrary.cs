// Compiles the programs behind the engine's shader names. A program that fails to build falls back to the
// unlit one (and that, to raylib's default), with one warning each.
using Nightstep.Engine.Diagnostics;
using Raylib_cs;
using EngineShader = Nightstep.Engine.Rendering.Shader;

namespace Nightstep.Engine.Raylib.Rendering;

internal sealed class ShaderLibrary : IDisposable
{
    private readonly List<GpuProgram> _owned = new();

    public ShaderLibrary()
    {
        Unlit = Load("unlit colour", ShaderSources.VertexColored, ShaderSources.UnlitColored) ?? new GpuProgram("raylib default", DefaultShader());
        Lit = Load("lit colour", ShaderSources.VertexLit, ShaderSources.LitColor) ?? Unlit;
        LitFlat = Load("flat lit colour", ShaderSources.VertexLitFlat, ShaderSources.UnlitColored) ?? Lit;
        Floor = Load("floor indicator", ShaderSources.VertexFloor, ShaderSources.FloorIndicator) ?? Unlit;
    }

    public GpuProgram Unlit { get; }

    /// <summary>Lit per pixel.</summary>
    public GpuProgram Lit { get; }

    /// <summary>Lit per vertex, the same picture for meshes whose triangles each have one normal (<see cref="GpuMesh.Flat"/>).</summary>
    public GpuProgram LitFlat { get; }

    public GpuProgram Floor { get; }

    public GpuProgram For(EngineShader shader, bool flat) => shader.Name switch
    {
        EngineShader.LitColor => flat ? LitFlat : Lit,
        EngineShader.FloorIndicator => Floor,
        _ => Unlit,
    };

    public void Dispose()
    {
        foreach (var p in _owned)
        {
            Raylib_cs.Raylib.UnloadShader(p.Shader);
        }
        _owned.Clear();
    }

    private GpuProgram? Load(string name, string vertex, string fragment)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib_cs.Raylib.IsShaderValid(shader))
        {
            Log.Warning($"The {name} shader did not compile; drawing with a simpler one.");
            return null;
        }
        var program = new GpuProgram(name, shader);
        _owned.Add(program);
        return program;
    }

    private static unsafe Shader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
}
