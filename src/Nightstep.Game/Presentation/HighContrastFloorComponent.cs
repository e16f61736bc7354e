// The high-contrast floor: while the player has it on, the floor of a mission goes an even dark grey and the walls and
// obstacles standing on it go near white, so the way through stands out and the cones read on a floor of one shade. Only the lit
// scenery's materials change (shared ones once), and each gets its own colour back when the option goes off.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Presentation;

public sealed class HighContrastFloorComponent : Component
{
    public Color p_floorColor = new(0.2f, 0.2f, 0.22f, 1f);
    public Color p_solidColor = new(0.86f, 0.87f, 0.9f, 1f);

    [NonSerialized] private readonly Dictionary<Material, Color> _original = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private readonly List<MeshRenderer> _renderers = new(64);
    [NonSerialized] private int _appliedVersion = -1;
    [NonSerialized] private int _seenEntities = -1;
    [NonSerialized] private bool _on;

    /// <summary>Whether the high-contrast colours are on the scenery now.</summary>
    public bool IsApplied => _on;

    protected override void OnDisable()
    {
        Restore();
        _appliedVersion = -1;
        _seenEntities = -1;
    }

    protected override void LateUpdate()
    {
        var preferences = PlayerPreferences.GetInstance();
        // a level built later, or pieces added, get the colours too
        if (preferences.Version == _appliedVersion && World.Entities.Count == _seenEntities)
        {
            return;
        }
        _appliedVersion = preferences.Version;
        _seenEntities = World.Entities.Count;
        if (preferences.HighContrastFloor)
        {
            Apply();
        }
        else
        {
            Restore();
        }
    }

    private void Apply()
    {
        _on = true;
        var entities = World.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.IsDestroyed || (e.Layer != Layers.Floor && e.Layer != Layers.Default))
            {
                continue;
            }
            _renderers.Clear();
            e.GetComponents(_renderers);
            foreach (var r in _renderers)
            {
                if (r.SharedMaterial is { } m && m.Shader is { Name: Shader.LitColor })
                {
                    _original.TryAdd(m, m.Color);
                    m.Color = e.Layer == Layers.Floor ? p_floorColor : p_solidColor;
                }
            }
        }
    }

    private void Restore()
    {
        foreach (var (material, color) in _original)
        {
            material.Color = color;
        }
        _original.Clear();
        _on = false;
    }
}
