// The captions of alert sounds on the HUD, over the lesson line, while the player has captions turned on.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Presentation;

public sealed class AlertCaptionsComponent : Component
{
    /// <summary>The caption lines, newest last; one text per line.</summary>
    public List<UiText?> p_lines = new();

    /// <summary>The panel behind the lines, shown while any line is up.</summary>
    public Entity? p_panel;

    protected override void OnEnable() => AlertCaptions.GetInstance().Clear();

    protected override void LateUpdate()
    {
        var captions = AlertCaptions.GetInstance();
        captions.Expire();
        var on = PlayerPreferences.GetInstance().Captions;
        var lines = captions.Lines;
        var shown = on ? Math.Min(lines.Count, p_lines.Count) : 0;
        for (var i = 0; i < p_lines.Count; i++)
        {
            if (p_lines[i] is not { } text)
            {
                continue;
            }
            // the newest line at the bottom
            var index = lines.Count - shown + (i - (p_lines.Count - shown));
            var value = i >= p_lines.Count - shown ? lines[index].Text : "";
            if (text.Text != value)
            {
                text.Text = value;
            }
        }
        if (p_panel is { } panel && panel.ActiveSelf != shown > 0)
        {
            panel.SetActive(shown > 0);
        }
    }
}
