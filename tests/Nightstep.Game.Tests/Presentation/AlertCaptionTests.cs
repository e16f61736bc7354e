/*
 * Follows a guard's alert from the sighting to the text on screen. The guard's sting plays and a
 * caption is posted to the shared AlertCaptions list, whether or not captions are on; the HUD
 * component copies that list into its text lines during a frame if the player's preference allows
 * it. The tests build a small HUD by hand, then compare the list, the lines and the panel's active
 * state.
 */
using System.Numerics;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Player;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Ai;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>A guard's alert is heard (its sting plays) and, with captions on, read at the bottom of the screen.</summary>
public sealed class AlertCaptionTests : IDisposable
{
    private readonly AiArena _arena = new();

    public void Dispose() => _arena.Dispose();

    private static Entity StandingPlayer(Vector3 position) => GameTestWorld.Build("Player", e =>
    {
        e.Layer = Layers.Characters;
        e.Transform.Position = position;
        e.AddComponent<PlayerComponent>();
        e.AddComponent<PlayerHealthComponent>();
    });

    private static (Entity Root, AlertCaptionsComponent Captions, List<UiText> Lines) CaptionsOnScreen()
    {
        var root = new Entity("HUD");
        // The root stays inactive until the panel and lines are assigned, so the component does
        // not become active with half of its references missing.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var panel = new Entity("Captions", root.Transform);
        panel.AddComponent<RectTransform>();
        var captions = root.AddComponent<AlertCaptionsComponent>();
        captions.p_panel = panel;
        var lines = new List<UiText>();
        // One text line for each caption that can be shown. The order matters: index 0 holds the
        // oldest caption and the last index the newest.
        for (var i = 0; i < AlertCaptions.MaxShown; i++)
        {
            var line = new Entity($"Line {i}", panel.Transform);
            line.AddComponent<RectTransform>();
            lines.Add(line.AddComponent<UiText>());
            captions.p_lines.Add(lines[^1]);
        }
        root.SetActive(true);
        return (root, captions, lines);
    }

    [Fact]
    public void GuardNoticingThePlayer_PlaysItsStingAndPostsACaption_ShownOnlyWithCaptionsOn()
    {
        _arena.Bake();
        var guard = _arena.Guard(Vector3.Zero, 0f);
        var sting = guard.GetComponentInChildren<AudioSource>()!;
        var (_, captions, lines) = CaptionsOnScreen();
        StandingPlayer(new Vector3(0.5f, 0f, 4f));

        _arena.RunUntil(() => sting.IsPlaying, 1f);

        // The prefix alone is compared, because the part after the bracket is filled in when the
        // caption is posted.
        Assert.Contains(AlertCaptions.GetInstance().Lines, static l => l.Text.StartsWith("[Alert] A guard has seen you (", StringComparison.Ordinal));
        Assert.All(lines, static l => Assert.Equal("", l.Text));
        Assert.False(captions.p_panel!.ActiveSelf);

        // Nothing is posted again here: the caption already in the list appears after one frame,
        // once the preference is on.
        PlayerPreferences.GetInstance().SetCaptions(true);
        _arena.World.RunFrame();
        Assert.StartsWith("[Alert] A guard has seen you (", lines[0].Text, StringComparison.Ordinal);
        Assert.Equal("", lines[1].Text);
        Assert.True(captions.p_panel.ActiveSelf);

        // the caption goes after its time, the panel with it
        _arena.Run(AlertCaptions.Duration + 0.1f);
        Assert.All(lines, static l => Assert.Equal("", l.Text));
        Assert.False(captions.p_panel.ActiveSelf);
    }

    [Fact]
    public void Captions_KeepTheNewestFew_TheNewestAtTheBottom()
    {
        PlayerPreferences.GetInstance().SetCaptions(true);
        var (_, _, lines) = CaptionsOnScreen();
        // Two more than fit, so sounds 0 and 1 must fall out. If MaxShown were 3, sounds 0 to 4
        // would be posted and 2, 3 and 4 would remain.
        for (var i = 0; i < AlertCaptions.MaxShown + 2; i++)
        {
            // The doubled braces leave a literal {0} in the string, so Post receives text such as
            // "sound 2 ({0})" and can fill the gap itself.
            AlertCaptions.GetInstance().Post($"test.sound{i}", $"sound {i} ({{0}})", Vector3.Zero);
        }
        _arena.World.RunFrame();

        Assert.Equal(AlertCaptions.MaxShown, AlertCaptions.GetInstance().Lines.Count);
        Assert.StartsWith($"sound {AlertCaptions.MaxShown + 1}", lines[^1].Text, StringComparison.Ordinal);
        Assert.StartsWith("sound 2", lines[0].Text, StringComparison.Ordinal);
    }
}
