/*
 * Runs the offline analytics, rewarded-video and store-review services against a real temporary
 * folder and a UI driven step by step. xUnit builds a new instance for each test case, so the
 * folder, the rig and the listener start fresh every time. The listener turns advertising
 * callbacks into strings, which lets a test compare their order and their number in one assertion.
 * The world, the current store and the clock settings are static, so the cleanup after each test
 * resets shared state before the folder goes.
 */
using System.Numerics;
using System.Text.Json;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Services;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests.Services;

/// <summary>The offline services: analytics to a local file, the rewarded-video stand-in card, the store review.</summary>
public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly UiRig _rig = new(1280, 720);
    private readonly Listener _heard = new();

    public void Dispose()
    {
        World.Reset();
        // The current store is static and one test opens it on the temporary folder, so it is
        // replaced before that folder is disposed and the next test does not inherit it.
        KeyValueStore.Current = new KeyValueStore();
        _folder.Dispose();
    }

    [Fact]
    public void Analytics_RecordsNothingUntilTurnedOn_ThenOneJsonLinePerEvent()
    {
        var analytics = new JsonLinesAnalytics(_folder.Path);
        var parameters = new Dictionary<string, object?> { ["level_index"] = 5, ["name"] = "skin_oni", ["ratio"] = 0.5f, ["won"] = true, ["nothing"] = null };

        analytics.CustomEvent("level_complete", parameters);
        Assert.False(File.Exists(analytics.FilePath));

        analytics.Enabled = true;
        // A fixed clock makes the timestamp predictable down to the millisecond, so the whole time
        // string can be compared.
        GameTime.LocalNowSource = static () => new DateTime(2026, 2, 3, 4, 5, 6, 789);
        analytics.CustomEvent("level_complete", parameters);
        // The name holds a real newline and quotes. Written unescaped, the newline would split the
        // record and the count below would be three lines instead of two.
        analytics.CustomEvent("customization_unlocked", new Dictionary<string, object?> { ["name"] = "line\nbreak \"quoted\"" });

        var lines = File.ReadAllLines(analytics.FilePath!);
        Assert.Equal(2, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            var root = first.RootElement;
            Assert.Equal("2026-02-03T04:05:06.789", root.GetProperty("time").GetString());
            Assert.Equal("level_complete", root.GetProperty("event").GetString());
            var p = root.GetProperty("params");
            Assert.Equal(5, p.GetProperty("level_index").GetInt32());
            Assert.Equal("skin_oni", p.GetProperty("name").GetString());
            // 0.5 is exact in both float and double, so the widened value can be compared without
            // a tolerance.
            Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
            Assert.True(p.GetProperty("won").GetBoolean());
            Assert.Equal(JsonValueKind.Null, p.GetProperty("nothing").ValueKind);
        }
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("line\nbreak \"quoted\"", second.RootElement.GetProperty("params").GetProperty("name").GetString());
    }

    [Fact]
    public void Analytics_ByDefault_GoesToTheStoresFolder_AndNowhereWhileTheStoreIsInMemory()
    {
        // With no folder given, the recorder depends on the current store. That one is in memory
        // here, so even an enabled recorder has no path and the event is dropped.
        var analytics = new JsonLinesAnalytics { Enabled = true };
        analytics.CustomEvent("level_complete", new Dictionary<string, object?>());
        Assert.Null(analytics.FilePath);

        // The same recorder instance is used after the store opens, so the folder has to be looked
        // up after construction. The single line found below also shows that the earlier event was
        // not kept back and written late.
        KeyValueStore.OpenCurrent(_folder.Path);
        analytics.CustomEvent("level_complete", new Dictionary<string, object?>());

        Assert.Equal(_folder.File(JsonLinesAnalytics.DefaultFileName), analytics.FilePath);
        Assert.Single(File.ReadAllLines(analytics.FilePath!));
        Assert.False(PlatformServices.Analytics.Enabled); // the game's recorder starts off
    }

    [Fact]
    public void Analytics_WhenTheFileCannotBeWritten_WarnsOnceAndDropsTheEvents()
    {
        // An ordinary file stands where the recorder expects a folder, so nothing can be created
        // beneath it. Three events are sent to show that the warning is not repeated for each one.
        var blocked = _folder.File("not a folder");
        File.WriteAllText(blocked, "x");
        var analytics = new JsonLinesAnalytics(blocked) { Enabled = true };

        for (var i = 0; i < 3; i++)
        {
            analytics.CustomEvent("level_complete", new Dictionary<string, object?> { ["level_index"] = i });
        }

        Assert.Single(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.StartsWith("Cannot record analytics", StringComparison.Ordinal));
    }

    [Fact]
    public void RewardedVideo_BeforeInitialising_IsNotReadyAndFailsWithAnError()
    {
        var ads = new OfflineRewardedVideo();
        ads.AddListener(_heard);

        // The request is answered through the listener instead of an exception: first the error,
        // then a finish with Failed, and no card is created.
        ads.Show(OfflineRewardedVideo.DefaultPlacement);

        Assert.False(ads.IsReady(OfflineRewardedVideo.DefaultPlacement));
        Assert.Equal(["error", "finish rewardedVideo Failed"], _heard.Calls);
        Assert.Null(ads.Card);
    }

    [Fact]
    public void RewardedVideo_ShownToTheEnd_IsALabelledCardThatFinishesAfterItsTimeInRealSeconds()
    {
        var ads = Initialised();
        ads.Show(OfflineRewardedVideo.DefaultPlacement);

        var card = ads.Card!;
        Assert.True(ads.IsShowing);
        Assert.False(ads.IsReady(OfflineRewardedVideo.DefaultPlacement));
        var texts = new List<UiText>();
        card.Entity.GetComponentsInChildren(texts);
        Assert.Contains(texts, static t => t.Text == RewardedVideoCard.Title);
        Assert.Contains(texts, static t => t.Text.Contains("no advertisements", StringComparison.Ordinal));
        // Initialised calls Initialize twice, so the single "ready" entry also proves that the
        // second call announces nothing.
        Assert.Equal(["ready rewardedVideo", "start rewardedVideo"], _heard.Calls);

        // game time stands still (a paused or slowed game), the card still runs on real time
        GameTime.TimeScale = 0f;
        // Counting 60 steps to a second, this stops 6 steps before the end, and the 8 steps
        // further down pass it by 2. The fill is then at least 0.95 as long as the video lasts 2
        // seconds or more, since 6 of 120 steps is 5 percent.
        _rig.Step((int)(OfflineRewardedVideo.DefaultVideoSeconds * 60f) - 6);
        Assert.True(ads.IsShowing);
        Assert.InRange(card.p_progressFill!.FillAmount, 0.95f, 1f);
        _rig.Step(8);

        Assert.Equal(["ready rewardedVideo", "start rewardedVideo", "finish rewardedVideo Finished"], _heard.Calls);
        Assert.False(ads.IsShowing);
        Assert.False(Entity.IsAlive(card.Entity));
        Assert.True(ads.IsReady(OfflineRewardedVideo.DefaultPlacement)); // and it can be asked for again
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("gamepad")]
    public void RewardedVideo_Skipped_FinishesAsSkippedAtOnce(string how)
    {
        var ads = Initialised();
        ads.Show(OfflineRewardedVideo.DefaultPlacement);
        // Half a second at 60 steps a second puts the skip in the middle of the video, so the
        // finish cannot come from the time running out.
        _rig.Step(30);
        switch (how)
        {
            case "button":
                // The click lands in the middle of the button's screen rectangle and so takes the
                // route of real pointer input.
                var rect = ads.Card!.p_skipButton!.RectTransform!.ScreenRect;
                _rig.Click(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
                break;
            case "escape":
                _rig.AlsoFeed = static () => InputDevices.SetKey(Key.Escape, true);
                _rig.Step();
                break;
            default:
                // The pad is connected in one step and its button pressed in the next, so the
                // button goes down on a pad that is already present. The second delegate replaces
                // the first and therefore has to report the connection again.
                _rig.AlsoFeed = static () => InputDevices.SetGamepadConnected(0, true);
                _rig.Step();
                _rig.AlsoFeed = static () =>
                {
                    InputDevices.SetGamepadConnected(0, true);
                    InputDevices.SetGamepadButton(0, RewardedVideoCard.SkipPadButton, true);
                };
                _rig.Step();
                break;
        }

        Assert.Equal("finish rewardedVideo Skipped", _heard.Calls[^1]);
        // Skipping must end the video once, with no further finish from the timer or the closing
        // card.
        Assert.Single(_heard.Calls, static c => c.StartsWith("finish", StringComparison.Ordinal));
        Assert.False(ads.IsShowing);
    }

    [Theory]
    [InlineData("another placement")]
    [InlineData("twice")]
    public void RewardedVideo_ThatCannotBeShown_ReportsAnErrorAndFails(string how)
    {
        var ads = Initialised();
        if (how == "twice")
        {
            ads.Show(OfflineRewardedVideo.DefaultPlacement);
        }

        ads.Show(how == "twice" ? OfflineRewardedVideo.DefaultPlacement : "interstitial");

        // Ready and start entries are filtered out because only the "twice" case has a start. In
        // that case the failed finish belongs to the second request, and the first video keeps
        // showing, as the next assertion checks.
        Assert.Equal(["error", $"finish {(how == "twice" ? "rewardedVideo" : "interstitial")} Failed"], _heard.Calls.Where(static c => c is "error" || c.StartsWith("finish", StringComparison.Ordinal)));
        Assert.Equal(how == "twice", ads.IsShowing);
    }

    [Fact]
    public void StoreReview_IsNeverAvailable_AndSaysSoWhenAskedAnyway()
    {
        var review = new UnavailableStoreReview();

        Assert.False(review.CanRequestReview());
        review.RequestReview();
        Assert.True(Log.Contains(UnavailableStoreReview.NotAvailableMessage, LogLevel.Info));
    }

    private OfflineRewardedVideo Initialised()
    {
        var ads = new OfflineRewardedVideo();
        // The listener is added before Initialize, otherwise the "ready" callback would go
        // unheard.
        ads.AddListener(_heard);
        ads.Initialize("test", testMode: false);
        ads.Initialize("test", testMode: false); // once only
        return ads;
    }

    private sealed class Listener : IAdvertisingListener
    {
        public List<string> Calls { get; } = [];

        public void OnAdsReady(string placementId) => Calls.Add("ready " + placementId);

        /// <summary>
        /// The message text is dropped, so the tests require that an error is reported but do not
        /// depend on its wording.
        /// </summary>
        public void OnAdsDidError(string message) => Calls.Add("error");

        public void OnAdsDidStart(string placementId) => Calls.Add("start " + placementId);

        public void OnAdsDidFinish(string placementId, ShowResult result) => Calls.Add($"finish {placementId} {result}");
    }
}
