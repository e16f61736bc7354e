namespace Nightstep.Engine.Core;

/// <summary>
/// Meshes, textures, clips, shaders, materials and fonts: shared (never deep-copied) when an entity is copied.
/// </summary>
public abstract class EngineResource
{
    public string Name { get; set; } = "";
}
