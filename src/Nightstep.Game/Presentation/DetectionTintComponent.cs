// Shows an enemy's detection state on its model: the lamps take the colour of its state in the player's palette
// while it perceives, and go dark while it can't (a takedown under way, or dead).
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;

namespace Nightstep.Game.Presentation;

public sealed class DetectionTintComponent : Component
{
    /// <summary>The renderers tinted with the detection colour.</summary>
    public List<MeshRenderer?> p_renderers = new();

    /// <summary>Their colour while detection is off.</summary>
    public Color p_offColor = new(0.12f, 0.12f, 0.12f, 1f);

    [NonSerialized] private DetectionComponent? _detectionComp;
    [NonSerialized] private Color _shown = new(-1f, -1f, -1f, -1f);

    public Color GetShownColor() => _shown;

    protected override void OnCreate() => _detectionComp = GetComponent<DetectionComponent>();

    protected override void OnEnable() => _shown = new Color(-1f, -1f, -1f, -1f);

    protected override void LateUpdate()
    {
        var color = _detectionComp is not null ? DetectionPalette.LampOf(_detectionComp, p_offColor) : p_offColor;
        if (color == _shown)
        {
            return;
        }
        _shown = color;
        foreach (var r in p_renderers)
        {
            if (r is not null && !r.IsDestroyed && r.Material is { } m)
            {
                m.Color = color;
            }
        }
    }
}
