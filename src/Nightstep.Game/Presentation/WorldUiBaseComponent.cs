// Base of the flat indicators lying on a mission's floor: the renderer and mesh filter of the indicator's own
// entity, shown or hidden after all frame updates by what the indicator answers to ShouldBeVisible.
using Nightstep.Engine.Core;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Presentation;

public abstract class WorldUiBaseComponent : Component
{
    /// <summary>The gameplay entity the indicator belongs to (an enemy for a vision cone, the player for the dash indicators).</summary>
    public Entity? p_owner;

    [NonSerialized] protected MeshRenderer? _renderer;
    [NonSerialized] protected MeshFilter? _meshFilter;
    [NonSerialized] protected bool _isVisible;

    /// <summary>Whether the renderer is enabled now.</summary>
    public bool IsVisible() => _isVisible;

    public virtual bool ShouldBeVisible() => true;

    /// <summary>Enables or disables the renderer when the wanted visibility differs from the shown one.</summary>
    public void UpdateVisibility()
    {
        if (_renderer is null)
        {
            return;
        }
        var visible = ShouldBeVisible();
        if (visible != _isVisible)
        {
            _isVisible = visible;
            _renderer.Enabled = visible;
        }
    }

    protected override void OnCreate()
    {
        _renderer = GetComponent<MeshRenderer>();
        _meshFilter = GetComponent<MeshFilter>();
        if (_renderer is not null)
        {
            _isVisible = false;
            _renderer.Enabled = false;
        }
        UpdateVisibility();
    }

    protected override void LateUpdate() => UpdateVisibility();

    /// <summary>This renderer's own material (so one indicator's values never change another's), or null.</summary>
    protected Material? OwnMaterial() => _renderer?.Material;

    /// <summary>Gives the mesh filter <paramref name="mesh"/> and releases the mesh it held when this indicator had built that one.</summary>
    protected void ReplaceOwnedMesh(ref Mesh? owned, Mesh mesh)
    {
        if (_meshFilter is null)
        {
            return;
        }
        if (owned is not null && !ReferenceEquals(owned, mesh))
        {
            owned.Release();
        }
        owned = mesh;
        _meshFilter.Mesh = mesh;
    }

    protected override void OnDestroy()
    {
        ReleaseOwnedMeshes();
    }

    /// <summary>Releases the meshes this indicator built; called when it is destroyed.</summary>
    protected virtual void ReleaseOwnedMeshes()
    {
    }
}
