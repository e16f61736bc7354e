// Draws the sibling MeshFilter's mesh with a material. Reading Material makes this renderer its own copy of the
// shared material (once), so values written there change this renderer only.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Rendering;

public sealed class MeshRenderer : Component
{
    private Material? _sharedMaterial;
    [NonSerialized] private Material? _instance;
    [NonSerialized] private MeshFilter? _filter;
    [NonSerialized] internal int _registryIndex = -1;

    /// <summary>Creation serial: ties in draw sorting are broken by it, so equal depths never flicker.</summary>
    [NonSerialized] internal readonly long Serial = ++EngineContext.Current.Render.LastMeshRendererSerial;

    /// <summary>The material as assigned (or this renderer's own copy once one was made). Writing it drops the copy.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access; null without a shared material.</summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && _sharedMaterial is not null)
            {
                _instance = new Material(_sharedMaterial);
                _sharedMaterial = _instance;
            }
            return _instance;
        }
        set
        {
            _sharedMaterial = value;
            _instance = value;
        }
    }

    /// <summary>True once this renderer holds a material no other renderer shares through it.</summary>
    public bool HasOwnMaterial => _instance is not null;

    /// <summary>The mesh of the sibling MeshFilter, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = Entity?.GetComponent<MeshFilter>();
            }
            return _filter?.Mesh;
        }
    }

    protected internal override void OnEnable() => World.GetSystem<RenderRegistry>().Add(this);

    protected internal override void OnDisable() => World.TryGetSystem<RenderRegistry>()?.Remove(this);

    protected internal override void OnCopied(Component source)
    {
        // A copy starts from what the source showed (its own copy, if it had made one) and makes its own on first access.
        if (source is MeshRenderer src)
        {
            _sharedMaterial = src._instance ?? src._sharedMaterial;
        }
    }
}
