// The game mode's fallback end screen (until the animated sequences exist): after a short pause it shows the outcome
// and, after a win, what the mission paid and the new balance, with buttons to play on (the next mission, or the same
// one again after a loss), to return to the menu and, after a win outside the tutorial, to watch the rewarded video
// for triple coins.
using System.Globalization;
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Services;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

public sealed class MissionEndScreenComponent : Component
{
    public const string CaughtTitle = "You were caught";
    public const string NextLabel = "Next mission";
    public const string RetryLabel = "Try again";
    public const string VideoLabel = "Watch a video: coins x3";
    public const string SharedWinText = "A shared mission pays no coins\nand leaves your campaign where it was.";

    public GameModeComponent? p_gameMode;

    /// <summary>True on the success screen, false on the failure screen.</summary>
    public bool p_isSuccess;

    /// <summary>The window, shown once <see cref="p_appearDelay"/> has passed.</summary>
    public Entity? p_window;

    /// <summary>Real seconds between the outcome and the window, so the last moment of play can be seen.</summary>
    public float p_appearDelay = 0.6f;

    public UiText? p_title;
    public UiText? p_details;
    public UiText? p_balance;
    public UiButton? p_primaryButton;
    public UiText? p_primaryLabel;
    public UiButton? p_menuButton;
    public UiButton? p_videoButton;

    [NonSerialized] private float _shownFor;
    [NonSerialized] private bool _actionTaken;
    [NonSerialized] private string? _tip;

    protected override void OnEnable()
    {
        _shownFor = 0f;
        _actionTaken = false;
        _tip = p_isSuccess ? null : TipsSettings.GetInstance().GetRandomTip();
        p_window?.SetActive(p_appearDelay <= 0f);
        Refresh();
    }

    protected override void Update()
    {
        _shownFor += GameTime.UnscaledDeltaTime;
        if (p_window is { ActiveSelf: false } && _shownFor >= p_appearDelay)
        {
            p_window.SetActive(true);
            Refresh();
        }
    }

    /// <summary>Next mission after a win, the same one again after a loss.</summary>
    public void OnPrimaryPressed()
    {
        if (!TakeAction())
        {
            return;
        }
        if (p_isSuccess)
        {
            p_gameMode?.StartNextMission();
        }
        else
        {
            p_gameMode?.RetryMission();
        }
    }

    public void OnMenuPressed()
    {
        if (TakeAction())
        {
            p_gameMode?.ReturnToMenu();
        }
    }

    /// <summary>The player asked for the video: it is shown, and watched to the end it triples what the mission paid.</summary>
    public void OnVideoPressed()
    {
        if (_actionTaken || p_gameMode is null || !p_gameMode.CanOfferVideoBonus() || !AdsManager.IsRewardedVideoReady())
        {
            return;
        }
        AdsManager.ShowRewardedVideo(OnVideoFinished);
        Refresh();
    }

    private void OnVideoFinished(ShowResult result)
    {
        if (result == ShowResult.Finished && !IsDestroyed)
        {
            p_gameMode?.PayVideoBonus();
        }
        if (!IsDestroyed)
        {
            Refresh();
        }
    }

    /// <summary>One action per screen: a second press while the next scene loads does nothing.</summary>
    private bool TakeAction()
    {
        if (_actionTaken || AdsManager._isShowingAd)
        {
            return false;
        }
        _actionTaken = true;
        return true;
    }

    private void Refresh()
    {
        var selector = MissionSelector.GetInstance();
        var index = selector.GetMissionIndex();
        var shared = selector.IsPlayingSharedMission;
        if (p_title is not null)
        {
            // after a campaign win the index has moved on: the mission just won is its one-based number
            p_title.Text = !p_isSuccess ? CaughtTitle : shared ? "Shared " + MissionText.MissionNumber(index).ToLowerInvariant() + " complete" : MissionText.MissionNumber(index - 1) + " complete";
        }
        if (p_primaryLabel is not null)
        {
            p_primaryLabel.Text = p_isSuccess ? NextLabel : RetryLabel;
        }
        var reward = p_gameMode?.GetPaidReward();
        if (p_details is not null)
        {
            p_details.Text = p_isSuccess ? shared ? SharedWinText : RewardText(reward) : _tip is { Length: > 0 } tip ? "Tip: " + tip : "";
        }
        if (p_balance is not null)
        {
            var coins = GameSaveManager.GetInstance()?.GetCurrency() ?? 0;
            p_balance.Text = p_isSuccess || shared
                ? string.Format(CultureInfo.InvariantCulture, "Coins: {0}", coins)
                : string.Format(CultureInfo.InvariantCulture, "Coins: {0}. {1} stays next.", coins, MissionText.MissionNumber(index));
        }
        if (p_videoButton is not null)
        {
            p_videoButton.Entity.SetActive(p_isSuccess && p_gameMode is not null && p_gameMode.CanOfferVideoBonus());
            p_videoButton.Interactable = AdsManager.IsRewardedVideoReady() && !AdsManager._isShowingAd;
        }
    }

    public static string RewardText(MissionReward? reward)
    {
        if (reward is not { } r)
        {
            return "";
        }
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Mission reward  {r.BaseReward}");
        if (r.ComboPoints > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"\nCombos  +{r.ComboPoints}");
        }
        if (r.DailyBonus)
        {
            text.Append("\nFirst win of the day  x3");
        }
        if (r.VideoBonus)
        {
            text.Append("\nVideo bonus  x3");
        }
        text.Append(CultureInfo.InvariantCulture, $"\nEarned  {r.Paid} coins");
        return text.ToString();
    }
}
