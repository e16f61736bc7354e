/*
 * Sends kills as global events and checks how they group into combos, what points a finished combo
 * earns, and how the level reward is built from a base, those points and two bonuses. Each test
 * that needs the components calls Build first, which puts the save manager, a small HUD and both
 * components into a headless world. Kill then sends events and Wait runs frames so that game time
 * advances and combos can run out. Sizes of finished combos collect in _finished through a global
 * listener, so a test compares the whole history in order.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>Combos timed on the scaled clock through real frames, the points they earn, and the level reward.</summary>
public sealed class ComboAndRewardTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly List<int> _finished = [];
    private ComboComponent _combo = null!;
    private LevelRewardComponent _reward = null!;

    /// <summary>
    /// Field initialisers run before this body, so the world and the list already exist when the
    /// listener is registered. The event carries the size of the finished combo.
    /// </summary>
    public ComboAndRewardTests() => EventManager.RegisterGlobalListener(EventTypeNS.OnComboFinished, p => _finished.Add(((EventParam<int>)p!).GetParam()));

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With withUi false the UI fields of both components stay unassigned, which is how the test
    /// without badge or text runs them.
    /// </summary>
    private void Build(bool withUi = true)
    {
        new Entity("Save").AddComponent<GameSaveManager>();
        var canvas = new Entity("HUD");
        canvas.AddComponent<Canvas>();
        var badge = new Entity("Badge", canvas.Transform);
        badge.AddComponent<RectTransform>();
        var fill = badge.AddComponent<UiImage>();
        var text = new Entity("Count", badge.Transform).AddComponent<UiText>();
        var points = new Entity("Points", canvas.Transform).AddComponent<UiText>();
        GameTestWorld.Build("Rules", e =>
        {
            _combo = e.AddComponent<ComboComponent>();
            _reward = e.AddComponent<LevelRewardComponent>();
            if (withUi)
            {
                _combo.p_uiComboContainer = fill;
                _combo.p_uiComboText = text;
                _reward.p_uiComboRewardText = points;
            }
        });
    }

    private static void Kill() => EventManager.SendGlobalEvent(EventTypeNS.OnEnemyKilled);

    /// <summary>Frames of a 60 Hz clock covering <paramref name="seconds"/> of game time.</summary>
    private void Wait(float seconds) => _world.RunFrames((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// The limit lies between the two gaps: 1.4 s is 84 frames and keeps the combo going, 1.6 s is
    /// 96 frames and ends it. One combo of two earns 1 point, two combos of one earn nothing. The
    /// closing 2 s wait lets the last combo run out.
    /// </summary>
    [Theory]
    [InlineData(1.4f, new[] { 2 })]
    [InlineData(1.6f, new[] { 1, 1 })]
    public void TwoKills_ApartByLessThanTheComboTime_AreOneCombo(float gap, int[] combos)
    {
        Build();
        Kill();
        Wait(gap);
        Kill();
        Wait(2f);

        Assert.Equal(combos, _finished);
        Assert.Equal(combos.Length == 1 ? 1 : 0, _reward.GetPointsFromCombos());
    }

    [Fact]
    public void SlowMotion_StretchesACombo()
    {
        Build();
        Kill();
        GameTime.TimeScale = 0.1f;
        _world.RunFrames(600); // ten real seconds, one second of game time
        // The scale has to be back at 1 before the final wait; at 0.1 those two seconds would be
        // 0.2 s of game time and the combo would still be running.
        GameTime.TimeScale = 1f;
        Kill();
        Wait(2f);

        Assert.Equal([2], _finished);
    }

    [Fact]
    public void Badge_ShowsFromTheSecondKill_DrainsAndHidesWhenTheComboEnds()
    {
        Build();
        Kill();
        Assert.False(_combo.p_uiComboContainer!.Entity.ActiveSelf);
        Kill();
        Kill();
        // No frame has run since the kills, so badge and count must be updated while the kill
        // event itself is handled.
        Assert.True(_combo.p_uiComboContainer.Entity.ActiveSelf);
        Assert.Equal("3", _combo.p_uiComboText!.Text);
        Wait(0.75f);
        // Half the bar is gone after 0.75 s, which makes a full bar 1.5 s. Rounding to one decimal
        // absorbs the frame steps.
        Assert.Equal(0.5f, _combo.p_uiComboContainer.FillAmount, 1);

        Wait(1f);
        Assert.False(_combo.p_uiComboContainer.Entity.ActiveSelf);
        Assert.Equal([3], _finished);
        // Three kills earn 0 + 1 + 2 = 3 points.
        Assert.Equal("+3", _reward.p_uiComboRewardText!.Text);
    }

    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 1 }, "")]
    [InlineData(new[] { 1, 2 }, "+1")]
    public void ComboPoints_ShowOnlyOnceThereAreSome(int[] killsPerCombo, string shown)
    {
        Build();
        foreach (var kills in killsPerCombo)
        {
            for (var i = 0; i < kills; i++)
            {
                Kill();
            }
            // Outlasts the combo time, so the next group of kills starts a combo of its own.
            Wait(2f);
        }
        EventManager.SendGlobalEvent(EventTypeNS.OnMissionFinished); // cashes in an empty combo

        Assert.Equal(shown, _reward.p_uiComboRewardText!.Text);
    }

    [Fact]
    public void MissionFinished_CashesInTheRunningCombo_EvenAnEmptyOne()
    {
        Build();
        Kill();
        Kill();
        _world.RunFrame();
        EventManager.SendGlobalEvent(EventTypeNS.OnMissionFinished);
        // The first event closes the combo of two and resets the count, so this one reports a size
        // of 0. The wait afterwards shows that no timer is left to report a third.
        EventManager.SendGlobalEvent(EventTypeNS.OnMissionFinished);
        Wait(2f);

        Assert.Equal([2, 0], _finished);
        Assert.Equal(1, _reward.GetPointsFromCombos());
    }

    [Fact]
    public void Combos_WithoutBadgeOrText_StillCountAndPay()
    {
        Build(withUi: false);
        for (var i = 0; i < 4; i++)
        {
            Kill();
        }
        Wait(2f);

        Assert.Equal([4], _finished);
        Assert.Equal(6, _reward.GetPointsFromCombos());
    }

    /// <summary>
    /// With a cap of 3, five kills earn 0 + 1 + 2 + 3 + 3 = 9. The int.MaxValue row has a result
    /// beyond the int range, so the calculation must be done in long.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 3, 6)]
    [InlineData(5, 3, 9)]
    [InlineData(10, 3, 24)]
    [InlineData(0, 3, 0)]
    [InlineData(6, 1, 5)]
    [InlineData(int.MaxValue, 3, 3L + 3L * (int.MaxValue - 3L))]
    public void PointsForCombo_EachKillEarnsOneLessThanItsPlaceUpToTheCap(int size, int cap, long points)
    {
        Assert.Equal(points, LevelRewardComponent.PointsForCombo(size, cap));
        // the closed form is the sum it stands for
        if (size < 100)
        {
            // Adding up kill by kill is only practical for small sizes, hence the limit that
            // leaves out the int.MaxValue row. Size 0 gives an empty range and a sum of 0.
            Assert.Equal(Enumerable.Range(1, size).Sum(k => System.Math.Min(k - 1, cap)), LevelRewardComponent.PointsForCombo(size, cap));
        }
    }

    /// <summary>Index after the win, the mission's one combo (its size), first win of the day, video watched -> coins.</summary>
    [Theory]
    [InlineData(1, 1, false, false, 20)]
    [InlineData(10, 0, false, false, 22)]
    [InlineData(50, 0, false, false, 30)]
    [InlineData(1, 0, true, false, 60)]
    [InlineData(1, 4, false, true, 78)]
    [InlineData(7, 4, true, true, 243)]
    [InlineData(GameSaveManager.MaxNextLevel, 0, true, true, 9 * (20 + 199999))]
    public void RewardValue_IsTheBasePlusCombosTimesTheBonuses(int index, int comboSize, bool firstWin, bool video, int expected)
    {
        GameTime.LocalNowSource = static () => new DateTime(2026, 7, 1, 12, 0, 0);
        if (!firstWin)
        {
            // Stores the pinned day as the last bonus day before Build adds the save manager, so
            // the daily bonus counts as taken. The date must match the clock set above.
            KeyValueStore.Current.SetString("lastBonus", new DateTime(2026, 7, 1).ToString("D", System.Globalization.CultureInfo.CurrentCulture));
        }
        Build();
        MissionSelector.GetInstance()._nextMissionIndex = index;
        _reward.AddPointsForCombo(comboSize);
        _reward.SetUseAdBonus(video);

        Assert.Equal(firstWin, _reward.IsFirstWinOfTheDay());
        // Index 7 with a combo of four: base 21 plus 6 points is 27, times 3 for the first win and
        // times 3 for the video is 243.
        Assert.Equal(expected, _reward.GetRewardValue());
        _reward.AddReward();
        Assert.Equal(expected, GameSaveManager.GetInstance()!.GetCurrency());
        // paying does not use the bonus up; the payer does
        Assert.Equal(firstWin, _reward.IsFirstWinOfTheDay());
    }
}
