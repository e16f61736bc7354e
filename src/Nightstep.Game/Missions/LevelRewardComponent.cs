// The coins a won mission pays: a base that grows with the level index, plus points for the mission's combos,
// tripled for the first win of the day and tripled again after a watched rewarded video.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

public sealed class LevelRewardComponent : Component
{
    public const int DailyBonusFactor = 3;
    public const int AdBonusFactor = 3;

    /// <summary>Coins for any won mission.</summary>
    public int p_baseReward = 20;

    /// <summary>Extra coins per level index.</summary>
    public float p_bonusPerLevelIndex = 0.2f;

    /// <summary>Cap on the points one kill in a combo can earn.</summary>
    public int p_maxPointsPerCombo = 3;

    /// <summary>Shows the combo points earned so far.</summary>
    public UiText? p_uiComboRewardText;

    private int _pointsFromCombos;
    private bool _useAdBonus;

    // the daily bonus as read when the victory began; null before that
    [NonSerialized] private bool? _dailyBonusThisWin;

    protected override void OnEnable()
    {
        _dailyBonusThisWin = null;
        EventManager.RegisterGlobalListener(EventTypeNS.OnComboFinished, OnComboFinished);
    }

    protected override void OnDisable() => EventManager.UnregisterGlobalListener(EventTypeNS.OnComboFinished, this);

    public void OnComboFinished(EventParam? param)
    {
        if (param is EventParam<int> size)
        {
            AddPointsForCombo(size.GetParam());
        }
    }

    /// <summary>The k-th kill of a combo earns k - 1 points, never more than the cap.</summary>
    public void AddPointsForCombo(int comboSize)
    {
        _pointsFromCombos = Saturate((long)_pointsFromCombos + System.Math.Max(0L, PointsForCombo(comboSize, p_maxPointsPerCombo)));
        if (p_uiComboRewardText is not null)
        {
            // nothing earned yet shows nothing, rather than "+0"
            p_uiComboRewardText.Text = _pointsFromCombos > 0 ? string.Format(CultureInfo.InvariantCulture, "+{0}", _pointsFromCombos) : "";
        }
    }

    /// <summary>The sum over k = 1..n of min(k - 1, m), in closed form.</summary>
    public static long PointsForCombo(int comboSize, int maxPointsPerCombo)
    {
        long n = comboSize;
        long m = maxPointsPerCombo;
        long points = 0;
        var a = System.Math.Min(n, m);
        if (a > 1)
        {
            points += a * (a - 1) / 2;
        }
        if (m < n)
        {
            points += m * (n - m);
        }
        return points;
    }

    public int GetPointsFromCombos() => _pointsFromCombos;

    /// <summary>The base reward plus the truncated index bonus; the index is the next mission's, one past the mission just won.</summary>
    public int GetBaseLevelReward() =>
        Saturate(p_baseReward + (long)(p_bonusPerLevelIndex * MissionSelector.GetInstance().GetMissionIndex()));

    public int GetFullLevelReward() => Saturate((long)GetBaseLevelReward() + _pointsFromCombos);

    /// <summary>What <see cref="AddReward"/> pays: the full reward, tripled for the daily bonus and again for the video.</summary>
    public int GetRewardValue()
    {
        long factor = (_useAdBonus ? AdBonusFactor : 1) * (IsFirstWinOfTheDay() ? DailyBonusFactor : 1);
        return Saturate(factor * GetFullLevelReward());
    }

    /// <summary>Whether the daily first-win bonus is part of this reward (false without save data): as read by
    /// <see cref="DecideDailyBonus"/> once the victory began, else as the save holds it now.</summary>
    public bool IsFirstWinOfTheDay() => _dailyBonusThisWin ?? IsDailyBonusAvailableNow();

    /// <summary>
    /// Reads the daily bonus for this win, once, as the victory begins: what the victory then shows, pays and uses up
    /// all follow this reading, even when the day changes while it plays.
    /// </summary>
    public bool DecideDailyBonus()
    {
        _dailyBonusThisWin = IsDailyBonusAvailableNow();
        return _dailyBonusThisWin.Value;
    }

    private static bool IsDailyBonusAvailableNow() => GameSaveManager.GetInstance()?.GetIsDailyBonusAvailable() ?? false;

    public bool GetUseAdBonus() => _useAdBonus;

    public void SetUseAdBonus(bool useBonus) => _useAdBonus = useBonus;

    /// <summary>Pays the reward into the coin balance; the daily bonus is left for the payer to consume.</summary>
    public void AddReward() => GameSaveManager.GetInstance()?.AddCurrency(GetRewardValue());

    /// <summary>Coins never go past the integer limit or below 0.</summary>
    private static int Saturate(long value) => (int)System.Math.Clamp(value, 0L, int.MaxValue);
}
