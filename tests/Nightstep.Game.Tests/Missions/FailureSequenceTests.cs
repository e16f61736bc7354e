/*
 * Loses missions in a SequenceArena and checks when the defeat window appears, which tip it shows
 * and where its buttons lead. Each test creates its own arena; most then call Play and Lose, run
 * frames, and read the sequence's step and UI fields directly. Tests that need certain tips change
 * the shared TipsSettings lists before the defeat, because the tip is chosen when the sequence
 * begins.
 */
using Nightstep.Engine.Input;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Services;
using Nightstep.Engine.Timing;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;
using Nightstep.Game.Progression;
using static Nightstep.Game.Missions.MissionFailureSequence;
using static Nightstep.Game.Tests.Missions.SequenceArena;

namespace Nightstep.Game.Tests.Missions;

/// <summary>The defeat sequence of a real mission scene: the moment to see the death, the window's scale-in, the tip
/// (localized ones first, drawn afresh each defeat), retry and menu.</summary>
public sealed class FailureSequenceTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Defeat_FreezesThePlayer_ThenTheWindowScalesIn_AndIsWhole215SecondsAfterTheDeath()
    {
        using var arena = new SequenceArena();
        arena.Play(3);
        arena.Lose();
        var player = Game.Core.CommonObjects.GetPlayerObject()!;
        Assert.True(player.GetComponent<PlayerMovementComponent>()!.IsExternallyDisabled());

        var window = Failure._mainWindow!;
        float? shownAt = null;
        float? wholeAt = null;
        var t = Frame;
        var scales = new List<float>();
        // 200 frames are about 3.3 s, well past the expected 2.15 s. If the sequence never
        // finishes, the loop still ends and wholeAt stays null, which fails the test below.
        for (var i = 0; i < 200 && wholeAt is null; i++)
        {
            arena.RunFrame();
            t += Frame;
            if (window.ActiveSelf)
            {
                // Keeps the time of the first visible frame only.
                shownAt ??= t;
                scales.Add(window.Transform.LocalScale.X);
            }
            if (Failure._step == EStep.Finished)
            {
                wholeAt = t;
            }
        }

        // Two frames either way, about 0.03 s, allow for where a step falls between frames.
        Assert.InRange(shownAt!.Value, DeathCamSeconds - 2 * Frame, DeathCamSeconds + 2 * Frame);
        Assert.InRange(wholeAt!.Value, 2.15f - 2 * Frame, 2.15f + 2 * Frame);
        Assert.Equal(1f, window.Transform.LocalScale.X);
        Assert.Equal(scales.Order(), scales); // it only grows
        // Needs at least one size in between, so a window that jumps straight to full size fails.
        Assert.Contains(scales, static s => s > 0.3f && s < 0.9f);
        Assert.Equal(3, MissionSelector.GetInstance().GetMissionIndex()); // a loss keeps the index
    }

    [Fact]
    public void Tip_ComesLocalizedOnALaterFrame_WhenTheTipsHaveLocalizedOnes()
    {
        using var arena = new SequenceArena();
        arena.Play(2);
        var tips = TipsSettings.GetInstance();
        Assert.NotEmpty(tips.localizedTipsList);

        arena.Lose();
        // Read before another frame runs, to catch the text while the lookup is still pending.
        var right = Failure._tipText!.Text;
        arena.RunFrame();

        Assert.Equal("", right); // the scene's text stays until the string arrives
        Assert.Contains(Failure._tipText.Text, tips.localizedTipsList.Select(static k => PlatformServices.Localization.Resolve(k)));
    }

    [Fact]
    public void Tip_WithBothListsEmpty_IsTheEmptyString_AndWithOnlyPlainTipsAPlainOne()
    {
        using var arena = new SequenceArena();
        var tips = TipsSettings.GetInstance();
        tips.localizedTipsList.Clear();
        tips.tipsList.Clear();
        tips.tipsList.Add("Plain words.");
        arena.Play(2);
        arena.Lose();
        // A plain tip needs no lookup, so it is there without running a frame, unlike a localized
        // one.
        Assert.Equal("Plain words.", Failure._tipText!.Text);

        tips.tipsList.Clear();
        Failure._tipText.Text = "left over";
        // Resetting the step lets BeginSequence run again without a second defeat. The planted
        // text shows that an empty result is really written rather than left as it was.
        Failure._step = EStep.Invalid;
        Failure.BeginSequence();
        Assert.Equal("", Failure._tipText.Text);
    }

    [Fact]
    public void Tip_WithLocalizedTipsPresent_NeverTakesAPlainOne_EvenWhenTheLookupFails()
    {
        using var arena = new SequenceArena();
        var tips = TipsSettings.GetInstance();
        tips.localizedTipsList.Clear();
        tips.localizedTipsList.Add("tip.gone");
        arena.Play(2);

        arena.Lose();
        arena.RunFrame();

        // A key with no entry comes back as itself, so the key is what the player sees.
        Assert.Equal("tip.gone", Failure._tipText!.Text);
        Assert.DoesNotContain(Failure._tipText.Text, tips.tipsList);
    }

    [Fact]
    public void Tip_IsDrawnFromTheTickCount_NotTheLevel()
    {
        using var arena = new SequenceArena();
        var tips = TipsSettings.GetInstance();
        var drawn = new HashSet<string?>();
        for (var tick = 0; tick < 40; tick++)
        {
            // A fresh variable per pass, so each clock function keeps its own value. The
            // multiplier spreads the 40 ticks apart.
            var t = tick * 7919L;
            GameTime.TickCountSource = () => t;
            drawn.Add(tips.GetRandomTipLocalized());
        }
        GameTime.TickCountSource = static () => 1234L;
        var first = tips.GetRandomTipLocalized();
        var again = tips.GetRandomTipLocalized();

        // Only asks for more than three different tips, since separate ticks may well draw the
        // same one.
        Assert.True(drawn.Count > 3, $"{drawn.Count} different tips over 40 defeats");
        Assert.Equal(first, again); // the same tick, the same tip
    }

    [Theory]
    [InlineData("enter", true)]
    [InlineData("r", true)]
    [InlineData("escape", false)]
    public void Buttons_RetryTheSameMissionOrGoToTheMenu(string how, bool retry)
    {
        using var arena = new SequenceArena();
        arena.Play(6);
        arena.Lose();
        // Waits for the sequence to finish before pressing anything, so the key meets a complete
        // window.
        arena.RunUntil(static () => Failure._step == EStep.Finished, 200, "the defeat window");
        arena.Wait(0.4f);

        arena.Press(how switch { "enter" => Key.Enter, "r" => Key.R, _ => Key.Escape });
        arena.RunFrames(3);

        Assert.Equal(retry ? Arena : Menu, SceneManager.ActiveSceneName);
        // Retry and menu both keep index 6, since a defeat does not advance it.
        Assert.Equal(6, MissionSelector.GetInstance().GetMissionIndex());
    }
}
