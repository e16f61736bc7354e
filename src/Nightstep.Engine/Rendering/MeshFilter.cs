// Holds the mesh a sibling MeshRenderer draws. The mesh is an engine resource: copies of the entity share it.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Rendering;

public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh drawn by the renderer on this entity; null draws nothing.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
