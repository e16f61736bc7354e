// The captions of alert sounds on the HUD, over the lesson line, while the player has captions turned on.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Presentation;

public sealed class AlertCaptionsComponent : Component
{
    /// <summary>The caption lines, newest last; one text per line.</summary>
    public List<UiText?> p_lines = new();

    /// <summary>The panel behind the lines, shown while any line is up; it grows upward with the lines shown.</summary>
    public Entity? p_panel;

    /// <summary>Canvas units per line, and around the lines, for the panel's height.</summary>
    public float p_lineHeight = 26f;

    public float p_padding = 10f;

    protected override void OnEnable() => AlertCaptions.GetInstance().Clear();

    protected override void LateUpdate()
    {
        var captions = AlertCaptions.GetInstance();
        captions.Expire();
        var on = PlayerPreferences.GetInstance().Captions;
        var lines = captions.Lines;
        var shown = on ? Math.Min(lines.Count, p_lines.Count) : 0;
        // the newest captions, oldest first from the top, so the newest is the bottom line
        for (var i = 0; i < p_lines.Count; i++)
        {
            if (p_lines[i] is not { } text)
            {
                continue;
            }
            var value = i < shown ? lines[lines.Count - shown + i].Text : "";
            if (text.Text != value)
            {
                text.Text = value;
            }
        }
        if (p_panel is not { } panel)
        {
            return;
        }
        if (panel.ActiveSelf != shown > 0)
        {
            panel.SetActive(shown > 0);
        }
        if (panel.GetComponent<RectTransform>() is { } rect && shown > 0)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = shown * p_lineHeight + p_padding };
        }
    }
}
