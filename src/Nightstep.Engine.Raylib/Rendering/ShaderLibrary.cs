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
        Unlit = Load("unlit colour", ShaderSources.UnlitColored) ?? new GpuProgram("raylib default", DefaultShader());
        Lit = Load("lit colour", ShaderSources.LitColor) ?? Unlit;
        Floor = Load("floor indicator", ShaderSources.FloorIndicator) ?? Unlit;
    }

    public GpuProgram Unlit { get; }
    public GpuProgram Lit { get; }
    public GpuProgram Floor { get; }

    public GpuProgram For(EngineShader shader) => shader.Name switch
    {
        EngineShader.LitColor => Lit,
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

    private GpuProgram? Load(string name, string fragment)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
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
