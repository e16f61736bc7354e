/*
 * Wins missions in the sequence arena and follows the victory sequence step by step, comparing its
 * timing, the total it shows and the coins it pays. Most tests choose the video service and the
 * state of the daily bonus, then call Run, which plays and wins a mission and returns each step
 * with the time it was first seen; the others call Play and Win themselves to act in between. The
 * bonus matters to the sums, since an unused one triples the reward, so tests about something else
 * use it up first. The arena must exist before UseVideo or Save is used.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;
using Nightstep.Game.Progression;
using static Nightstep.Game.Missions.MissionSuccessSequence;
using static Nightstep.Game.Tests.Missions.SequenceArena;

namespace Nightstep.Game.Tests.Missions;

/// <summary>The victory sequence of a real mission scene: its steps and their timings along every path, the combo
/// coins, the video's outcomes, what is paid against what was shown, the exit buttons and the hints.</summary>
public sealed class SuccessSequenceTests
{
    /// <summary>
    /// One frame of the test world, also the unit for the tolerances on measured times.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Wins mission <paramref name="index"/> and runs the sequence, noting when each step was first seen
    /// (seconds from the win) until it rests at the exit buttons; <paramref name="act"/> runs every frame.</summary>
    private static List<(EStep Step, float At)> Run(SequenceArena arena, int index, Action<float>? act = null, int maxFrames = 1200, Action? before = null)
    {
        arena.Play(index);
        // Runs when the scene exists and nothing is won yet: the moment to add combo points or
        // take references away.
        before?.Invoke();
        var seen = new List<(EStep, float)>();
        arena.Win();
        // Win has already run one frame, which counts as time 0, so the next is at 1/60 s. The
        // value handed to act before a frame is the same one noted for a step first seen after it.
        var t = Frame;
        seen.Add((Success._step, 0f));
        for (var frame = 0; frame < maxFrames && Success._step != EStep.ShowExitInputs; frame++)
        {
            act?.Invoke(t);
            arena.RunFrame();
            t += Frame;
            // The state is sampled once a frame, so a step that began and ended within one frame
            // would not be listed.
            if (Success._step != seen[^1].Item1)
            {
                seen.Add((Success._step, t - Frame));
            }
        }
        Assert.Equal(EStep.ShowExitInputs, Success._step);
        return seen;
    }

    private static void AssertTimeline((EStep Step, float At)[] expected, List<(EStep Step, float At)> seen)
    {
        // The order is compared first, which also makes sure both lists are equally long before
        // they are walked by index.
        Assert.Equal(expected.Select(static e => e.Step), seen.Select(static s => s.Step));
        for (var i = 0; i < expected.Length; i++)
        {
            // 2.5 frames are about 0.042 s, room for the steps to switch on whole frames and carry
            // the rounding along.
            Assert.True(MathF.Abs(expected[i].At - seen[i].At) <= 2.5f * Frame, $"{expected[i].Step} at {seen[i].At:0.000} s, expected {expected[i].At:0.000} s");
        }
    }

    [Fact]
    public void NoComboNoBonusNoVideo_GoesFromTheWindowStraightToTheCashIn_OnTime()
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        // With the bonus still there the reward of 21 would be tripled to 63 and the first-win
        // steps would come in between.
        Save.ConsumeDailyBonus();

        var seen = Run(arena, 4);

        AssertTimeline(
        [
            (EStep.Jingle, 0f), (EStep.WindowFadeIn, 0.5f), (EStep.PauseFadeIn, 0.9f),
            (EStep.PausePreCashInAll, 1.25f), (EStep.CashInAllCoins, 1.6f), (EStep.PauseCashInAll, 3.6f), (EStep.ShowExitInputs, 3.95f),
        ], seen);
        Assert.Equal(21, Save.GetCurrency()); // 20 + trunc(0.2 x 5)
        Assert.False(Success._claimRewardWindow!.ActiveSelf);
    }

    [Fact]
    public void FirstWinOfTheDay_TriplesTheShownTotal_CountingForTwoSeconds_AndIsPaidAndUsedUpOnce()
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        var shown = new List<int>();

        // Collects the number the player sees, read from the text before each frame, and not the
        // sequence's inner total.
        var seen = Run(arena, 0, _ => shown.Add(int.Parse(Success._rewardTotalText!.Text, System.Globalization.CultureInfo.InvariantCulture)));

        // The bonus puts three steps of 0.3, 2 and 0.5 s before the cash-in, which so begins at
        // 4.4 s where it would be 1.6 s without them.
        AssertTimeline(
        [
            (EStep.Jingle, 0f), (EStep.WindowFadeIn, 0.5f), (EStep.PauseFadeIn, 0.9f),
            (EStep.FadeInFirstWin, 1.25f), (EStep.FirstWinOfTheDay, 1.55f), (EStep.PauseFirstWin, 3.55f),
            (EStep.PausePreCashInAll, 4.05f), (EStep.CashInAllCoins, 4.4f), (EStep.PauseCashInAll, 6.4f), (EStep.ShowExitInputs, 6.75f),
        ], seen);
        Assert.Equal(60, Success.GetPaidAmount());
        Assert.Equal(60, Save.GetCurrency());
        Assert.Contains(60, shown);
        // Two seconds are 120 frames; more than 30 of them must show a number between the ends, so
        // a total that jumped from 20 to 60 would fail.
        Assert.True(shown.Max() == 60 && shown.Where(static v => v > 20 && v < 60).Count() > 30, "the total counted up from 20 to 60");
        Assert.False(Save.GetIsDailyBonusAvailable());
        Assert.False(Success._firstWinWindow!.ActiveSelf);
    }

    [Fact]
    public void Midnight_BetweenTheBonusBranchAndThePayment_PaysWhatWasShown_AndLeavesTheNewDaysBonus()
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        Save.ConsumeDailyBonus(); // today's bonus is gone
        // Two seconds before midnight on the day whose bonus is used up, so the sequence starts
        // without one.
        arena.Folder.Now = new DateTime(2026, 6, 1, 23, 59, 58);
        var shown = new List<int>();

        Run(arena, 4, t =>
        {
            if (t >= 1.4f) // past the bonus branch (1.25 s), before the cash-in (1.6 s)
            {
                arena.Folder.Now = new DateTime(2026, 6, 2, 0, 0, 1);
            }
            shown.Add(int.Parse(Success._rewardTotalText!.Text, System.Globalization.CultureInfo.InvariantCulture));
        });

        Assert.Equal(21, shown.Max());
        Assert.Equal(21, Success.GetPaidAmount());
        Assert.Equal(21, Save.GetCurrency());
        Assert.True(Save.GetIsDailyBonusAvailable()); // the new day's bonus was neither paid nor used up
        // A warning about amounts that differ would mean the payment was worked out again and came
        // to another sum than the one shown.
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("differ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The coins share two seconds, within limits: ten of them come 2 / 10 = 0.2 s apart.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0.3f)] // three coins 2/3 s apart, clamped to 0.3 s
    [InlineData(10, 10, 0.2f)]
    [InlineData(200, 50, 0.05f)] // fifty at most, 0.05 s apart; the counter then jumps to the whole amount
    public void ComboPoints_FlyInAsCoins_EachAddingOneToTheShownTotal(int points, int coins, float apart)
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        Save.ConsumeDailyBonus();
        arena.Play(9);
        for (var i = 0; i < points; i++)
        {
            Reward.AddPointsForCombo(2); // one point each
        }
        var spawnTimes = new List<float>();
        var totals = new List<int>();
        var t = 0f;
        arena.Win();
        // The wait ends on the frame that enters the step, so the loop below sees the step from
        // its start until the frame that leaves it.
        arena.RunUntil(static () => Success._step == EStep.AddComboCoins, 120, "the coins");
        var spawned = 0;
        while (Success._step == EStep.AddComboCoins)
        {
            arena.RunFrame();
            t += Frame;
            // The sequence counts down the coins still to come, so the difference is the number
            // already sent: with ten coins and seven remaining, three.
            var nowSpawned = coins - Success._remainingSpawns;
            if (nowSpawned > spawned)
            {
                spawnTimes.Add(t);
                spawned = nowSpawned;
            }
            totals.Add(Success._currentRewardTotal);
        }

        Assert.Equal(coins, spawnTimes.Count);
        for (var i = 1; i < spawnTimes.Count; i++)
        {
            // Spawns are noticed only at frame ends, hence 1.5 frames (0.025 s) either way. For
            // 0.05 s, that is three frames, it still tells the gap from none.
            Assert.InRange(spawnTimes[i] - spawnTimes[i - 1], apart - 1.5f * Frame, apart + 1.5f * Frame);
        }
        Assert.Equal(EStep.PauseCombo, Success._step);
        var baseReward = 20 + 2; // mission 10
        Assert.Equal(baseReward + points, Success._currentRewardTotal);
        // one more for each coin that landed, never down, and only at the end the jump past the coins shown
        for (var i = 1; i < totals.Count; i++)
        {
            Assert.InRange(totals[i] - totals[i - 1], 0, i == totals.Count - 1 ? points : 1);
        }
        // The last entry was taken on the frame that left the step, the one before it just short
        // of the last coin. With 200 points that is 22 + 50 - 1 = 71, and the final frame jumps to
        // 222.
        Assert.Equal(baseReward + coins - 1, totals[^2]);
        Assert.False(Success._comboCoinIcon!.ActiveSelf);
        Assert.Empty(Success._animatedCoins);
        arena.RunUntil(static () => Success._step == EStep.ShowExitInputs, 600, "the exit buttons");
        Assert.Equal(baseReward + points, Save.GetCurrency());
    }

    /// <summary>
    /// How the offer ends in a test case. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Video
    {
        Finished,
        Skipped,
        Failed,
        Declined,
        NeverReady,
    }

    [Theory]
    [InlineData(Video.Finished, 3)]
    [InlineData(Video.Skipped, 1)]
    [InlineData(Video.Failed, 1)]
    [InlineData(Video.Declined, 1)]
    [InlineData(Video.NeverReady, 1)]
    public void Video_OnlyAWatchedOneTriples_AndThePaidTotalIsTheOneShown(Video outcome, int factor)
    {
        using var arena = new SequenceArena();
        var video = UseVideo(ready: outcome != Video.NeverReady);
        var offered = false;
        var shownAtCashIn = -1;
        var balanceBefore = Save.GetCurrency();

        Run(arena, 6, _ =>
        {
            offered |= Success._step == EStep.WaitForClaimInput;
            // The step can last on after the answer, so the reply flag is checked to answer only
            // once.
            if (Success._step == EStep.WaitForClaimInput && !Success._hasAdBonusReply)
            {
                if (outcome == Video.Declined)
                {
                    Success.DeclineAd();
                }
                else
                {
                    Success.WatchAd();
                }
            }
            // The card may not be there in the step's first frames, so the pattern waits for it. A
            // finished video needs no action here: it runs out by itself after UseVideo's half
            // second.
            if (Success._step == EStep.ShowAd && video.Card is { } card)
            {
                Assert.True(AdsManager._isShowingAd);
                if (outcome == Video.Skipped)
                {
                    card.Skip();
                }
                else if (outcome == Video.Failed)
                {
                    // Destroying the card ends the video with no result, which is the failure this
                    // case needs.
                    World.Destroy(card.Entity);
                }
            }
            if (Success._step == EStep.PausePreCashInAll)
            {
                // The last total before the cash-in starts, kept to be compared with what is paid.
                shownAtCashIn = Success._currentRewardTotal;
            }
        });

        var full = 20 + 1; // mission 7
        Assert.Equal(outcome != Video.NeverReady, offered);
        // The two triplings multiply: 21 * 3 * 3 = 189 after a watched video, 21 * 3 = 63 in the
        // other cases.
        Assert.Equal(full * 3 * factor, Success.GetPaidAmount()); // the day's first win triples too
        Assert.Equal(shownAtCashIn, Success.GetPaidAmount());
        Assert.Equal(balanceBefore + shownAtCashIn, Save.GetCurrency());
        Assert.Equal(outcome == Video.Finished, Reward.GetUseAdBonus());
        Assert.False(AdsManager._isShowingAd);
        Assert.Equal(outcome == Video.Failed ? 1 : 0, Log.Count(AdErrorWarning, LogLevel.Warning));
    }

    [Fact]
    public void Tutorial_NeverOffersTheVideo()
    {
        using var arena = new SequenceArena(tutorial: true);
        // The video is ready, so only the tutorial can be what keeps the offer away.
        UseVideo(ready: true);

        var seen = Run(arena, 0);

        Assert.DoesNotContain(seen, static s => s.Step is EStep.FadeInClaimInput or EStep.WaitForClaimInput or EStep.ShowAd);
    }

    [Theory]
    [InlineData(2, true)] // the index becomes 3
    [InlineData(3, false)]
    [InlineData(4, true)] // 5
    [InlineData(9, true)] // 10
    [InlineData(10, false)]
    public void StoreRating_IsAskedForWhenTheWinMakesTheIndexThreeOrAMultipleOfFive(int won, bool asked)
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);

        Run(arena, won);

        // The request is recognised by the message logged when no rating is available.
        Assert.Equal(asked, Log.Contains(AdsManager.RatingNotAvailableMessage));
    }

    [Theory]
    [InlineData(0, 1, true)] // 60 coins paid: the first upgrade costs 5
    [InlineData(0, 10, false)] // the dash at its maximum
    [InlineData(-1, 9, true)] // 45 for the last upgrade, with 60 paid
    public void UpgradeHint_ShowsOnlyWhenTheBalanceAfterPaymentCoversTheNextUpgrade(int coinsBefore, int dashLevel, bool shown)
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        // Negative values become 0, so the row with -1 starts without coins too. The win then pays
        // 20 * 3 = 60, which covers both 5 and 45; at level 10 there is nothing left to buy.
        Save.SetCurrency(Math.Max(0, coinsBefore));
        Save.SetDashLevel(dashLevel);

        Run(arena, 0);

        Assert.Equal(shown, Success._upgradeAvailablePanel!.ActiveSelf);
        Assert.True(Success._continueButtonsPanel!.ActiveSelf);
    }

    [Fact]
    public void UpgradeHint_StaysHiddenWhenTheBalanceFallsOneShort()
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        // Without the bonus the win pays 20 and not 60, so the balance stays below 45.
        Save.ConsumeDailyBonus();
        Save.SetDashLevel(9); // the next level costs 45
        Save.SetCurrency(45 - 21 - 1);

        Run(arena, 0);

        Assert.False(Success._upgradeAvailablePanel!.ActiveSelf);
    }

    [Fact]
    public void Win_FreezesThePlayer_AndCashesInTheRunningCombo()
    {
        using var arena = new SequenceArena(guards: 3);
        UseVideo(ready: false);
        Save.ConsumeDailyBonus();
        arena.Play(0);

        arena.Win(); // three kills in one frame: a combo of 3, still running when the mission ends

        var player = Game.Core.CommonObjects.GetPlayerObject()!;
        arena.RunFrames(2);
        Assert.True(player.GetComponent<PlayerMovementComponent>()!.IsExternallyDisabled());
        // The combo is counted two frames after the win, without waiting for it to run out.
        Assert.Equal(3, Reward.GetPointsFromCombos());
        arena.RunUntil(static () => Success._step == EStep.ShowExitInputs, 900, "the exit buttons");
        Assert.Equal(20 + 3, Save.GetCurrency()); // mission 1 pays 20, and the three points of the combo
    }

    [Fact]
    public void LeavingBeforeTheCashIn_PaysNothing_AndTheVideoServiceNoLongerCallsTheSequence()
    {
        using var arena = new SequenceArena();
        var video = UseVideo(ready: true);
        arena.Play(5);
        arena.Win();
        arena.RunUntil(static () => Success._step == EStep.WaitForClaimInput, 300, "the offer");
        Success.WatchAd();
        // The service needs a few frames to put its card up, and the test has to leave while the
        // video is running, before anything is paid.
        arena.RunUntil(() => video.Card is not null, 10, "the video");

        Mode.ReturnToMenu();
        arena.RunFrames(2);
        Assert.Equal(Menu, SceneManager.ActiveSceneName);
        video.Card!.Skip(); // the card outlives the scene; its end reaches no sequence

        // Neither coins nor the day's bonus were spent on a sequence that was left, and the flag
        // for a running video is down again.
        Assert.Equal(0, Save.GetCurrency());
        Assert.True(Save.GetIsDailyBonusAvailable());
        Assert.False(AdsManager._isShowingAd);
        Assert.True(!Log.Entries.Any(static e => e.Level == LogLevel.Warning), string.Join("\n", Log.Entries.Where(static e => e.Level == LogLevel.Warning)));
    }

    [Theory]
    [InlineData("enter", true)]
    [InlineData("r", true)]
    [InlineData("click", true)]
    [InlineData("escape", false)]
    [InlineData("pad-b", false)]
    public void ExitButtons_PlayOnOrGoToTheMenu_ByKeysClickOrPad(string how, bool playOn)
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        Run(arena, 3);
        arena.Wait(0.4f); // the buttons' window arms after a moment, so a key held from play presses nothing

        switch (how)
        {
            case "enter":
                arena.Press(Key.Enter);
                break;
            case "r":
                arena.Press(Key.R);
                break;
            case "click":
                // Last picks the newest active button of that name in the world's order.
                arena.Click(World.Entities.Last(static e => e.Name == "Next mission" && e.ActiveInHierarchy));
                break;
            case "escape":
                arena.Press(Key.Escape);
                break;
            default:
                // The pad is connected only in this case, so the others run with keyboard and
                // mouse alone. East stands for B, the way back to the menu.
                arena.Input.ConnectGamepad();
                arena.Input.PadButton(GamepadButton.East, true);
                arena.RunFrame();
                arena.Input.PadButton(GamepadButton.East, false);
                arena.RunFrame();
                break;
        }
        arena.RunFrames(3);

        // Both missions use the arena scene, so its name cannot tell the next one from the one
        // just won; the index is checked as well.
        Assert.Equal(playOn ? Arena : Menu, SceneManager.ActiveSceneName);
        if (playOn)
        {
            Assert.Equal(4, MissionSelector.GetInstance().GetMissionIndex());
        }
    }

    [Fact]
    public void NextAndMenu_ReleasedInTheSameFrame_OnlyOneActs()
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        Run(arena, 3);
        var next = World.Entities.Last(static e => e.Name == "Next mission" && e.ActiveInHierarchy).GetComponent<RectTransform>()!.ScreenRect.Center;
        var menu = World.Entities.Last(static e => e.Name == "Menu" && e.ActiveInHierarchy).GetComponent<RectTransform>()!.ScreenRect.Center;
        var h = Engine.Platform.Screen.Height;
        // Two fingers, because one mouse pointer could not hold both buttons. The y is turned
        // round, as touches count it from the opposite edge to the rectangles.
        arena.Input.TouchBegin(1, next with { Y = h - next.Y });
        arena.Input.TouchBegin(2, menu with { Y = h - menu.Y });
        arena.RunFrame();
        arena.Input.TouchEnd(1);
        arena.Input.TouchEnd(2);
        arena.RunFrames(3);

        Assert.Equal(Arena, SceneManager.ActiveSceneName); // the first lifted, Next, went through; Menu did not
        Assert.Equal(4, MissionSelector.GetInstance().GetMissionIndex());
    }

    [Fact]
    public void WindowResizedMidSequence_CoinsFlyToWhereTheTotalIsNow_AndTheSequenceEndsAsUsual()
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);
        Save.ConsumeDailyBonus();
        arena.Play(1);
        // Six coins at 0.3 s apart take 1.5 s to set off, longer than the 40 frames (0.67 s)
        // between the two resizes, so the second also falls among flying coins.
        for (var i = 0; i < 6; i++)
        {
            Reward.AddPointsForCombo(2);
        }
        arena.Win();
        arena.RunUntil(static () => Success._animatedCoins.Count > 0, 200, "a coin in flight");
        arena.Platform.Resize(720, 1280);
        arena.RunFrames(40);
        arena.Platform.Resize(320, 320);
        arena.RunUntil(static () => Success._step == EStep.ShowExitInputs, 900, "the exit buttons");

        Assert.Equal(20 + 0 + 6, Save.GetCurrency());
        Assert.True(!Log.Entries.Any(static e => e.Level == LogLevel.Warning), string.Join("\n", Log.Entries.Where(static e => e.Level == LogLevel.Warning)));
        var target = Success._comboCoinTarget!.ScreenRect;
        // After the last resize the total must lie within the 320 wide window, with half a pixel
        // for rounding.
        Assert.InRange(target.XMax, 0f, 320.5f);
    }

    [Fact]
    public void Sequence_WithoutAnyOfItsWindowsTextsOrCoins_StillCountsPaysAndReachesItsEnd()
    {
        using var arena = new SequenceArena();
        UseVideo(ready: false);

        var seen = Run(arena, 4, before: () =>
        {
            // Taken once, since the property searches the world on each use.
            var s = Success;
            s._mainWindow = s._firstWinWindow = s._claimRewardWindow = s._adThanksWindow = null;
            s._levelCurrencyPanel = s._totalCurrencyPanel = s._continueButtonsPanel = s._upgradeAvailablePanel = null;
            s._comboCoinIcon = s._animatedCoinPrefab = null;
            s._rewardTotalText = s._totalCurrencyText = null;
            s._comboCoinSource = s._comboCoinTarget = null;
            s._watchAdButton = null;
            s._coinSound = null;
            s.p_titleText = s.p_comboText = null;
            for (var i = 0; i < 5; i++)
            {
                Reward.AddPointsForCombo(2);
            }
        });

        // the counting step of the first win runs without a text to show it in, and no coins fly: the total is the whole
        Assert.Contains(seen, static x => x.Step == EStep.FirstWinOfTheDay);
        // Mission 5 gives 21, the combos 5, and the day's first win triples the sum to 78.
        Assert.Equal((21 + 5) * 3, Success.GetPaidAmount());
        Assert.Equal((21 + 5) * 3, Save.GetCurrency());
    }

    [Fact]
    public void CountUps_NearTheIntegerLimit_StopAtIt_AndPayWhatTheyShow()
    {
        using var arena = new SequenceArena();
        var video = UseVideo(ready: true);
        // Leaves room for only 100 more coins, far less than the win pays, so the balance has to
        // stop at the limit and not wrap round to a negative number.
        Save.SetCurrency(int.MaxValue - 100);
        arena.Play(999_990);

        var seen = Run(arena, 999_990, _ =>
        {
            if (Success._step == EStep.WaitForClaimInput && !Success._hasAdBonusReply)
            {
                Success.WatchAd();
            }
        });

        Assert.Equal(int.MaxValue, Save.GetCurrency());
        // The first win and the video make the factor 9, and 9 * 200,018 = 1,800,162. The payment
        // itself is thus far below the limit; the long literal keeps the product from overflowing
        // before Min sees it.
        Assert.Equal(Success.GetPaidAmount(), Math.Min(int.MaxValue, 9L * (20 + 199_998)));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), Success._totalCurrencyText!.Text);
        Assert.Contains(seen, static s => s.Step == EStep.CashInAdBonus);
        Assert.Null(video.Card);
    }
}
