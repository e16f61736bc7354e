// The mission referee: each frame it asks the rule set whether the mission is won or lost, acts on the first answer
// once (the mission advances and is saved on a win), starts the end sequence or the fallback end screen, swaps the
// music, and keeps the enemy counter up to date. The end screens' buttons call its menu, retry and next operations.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

public sealed class GameModeComponent : Component
{
    public const string MissingGameModeWarning = "Missing game mode for scene ";

    /// <summary>The rule set of this mission.</summary>
    public GameModeDefinitionBase? p_gameMode;

    /// <summary>The remaining-enemies counter.</summary>
    public UiText? p_counterTextElement;

    /// <summary>Fallback success screen, used only when there is no success sequence.</summary>
    public Entity? p_missionSuccessUI;

    /// <summary>The victory screen; the fallback screen is used only without it.</summary>
    public MissionSuccessSequence? p_missionSuccessSequence;

    /// <summary>The defeat screen; the fallback screen is used only without it.</summary>
    public MissionFailureSequence? p_missionFailureSequence;

    /// <summary>Fallback failure screen, used only when there is no failure sequence.</summary>
    public Entity? p_missionFailedUI;

    /// <summary>The level reward the fallback success paths pay.</summary>
    public LevelRewardComponent? p_rewardComp;

    /// <summary>Marks the tutorial mission: no rewarded-video bonus is offered on it.</summary>
    public bool p_isTutorialLevel;

    /// <summary>How long the gameplay music takes to fade out when the end music starts.</summary>
    public const float GameplayMusicFadeSeconds = 0.15f;

    public AudioPlayerComponent? p_gameplayMusic;
    public AudioPlayerComponent? p_victoryMusic;
    public AudioPlayerComponent? p_failureMusic;

    private static readonly ContextSlot<GameModeComponent> _active = new();

    private bool _completionHandled;

    [NonSerialized] private MissionOutcome _outcome;

    [NonSerialized] private MissionReward? _paidReward;

    public bool GetIsTutorialLevel() => p_isTutorialLevel;

    /// <summary>True once the outcome was acted on.</summary>
    public bool IsCompletionHandled() => _completionHandled;

    /// <summary>Won or lost once decided; undecided before.</summary>
    public MissionOutcome GetOutcome() => _outcome;

    /// <summary>The referee of the mission being played (the last one enabled), or null.</summary>
    public static GameModeComponent? GetActive() => _active.Value is { IsDestroyed: false, IsActiveAndEnabled: true } mode ? mode : null;

    /// <summary>What the fallback success path paid (none before a win, or with a success sequence).</summary>
    public MissionReward? GetPaidReward() => _paidReward;

    protected override void OnEnable()
    {
        _active.Value = this;
        if (p_gameMode is null)
        {
            Log.Warning(MissingGameModeWarning + SceneManager.ActiveSceneName);
            return;
        }
        p_gameMode._counterTextElement = p_counterTextElement;
        p_gameMode.Init();
    }

    protected override void Update()
    {
        if (p_gameMode is null)
        {
            return;
        }
        p_gameMode.Tick();
        if (_completionHandled)
        {
            return;
        }
        // success first: a frame in which both hold is a win
        if (p_gameMode.IsMissionSucceeded())
        {
            HandleSuccess();
        }
        else if (p_gameMode.IsMissionFailed())
        {
            HandleFailure();
        }
    }

    protected override void OnDisable()
    {
        if (_active.Value == this)
        {
            _active.Value = null;
        }
    }

    private void HandleSuccess()
    {
        MissionSelector.GetInstance().CompleteCurrentMission();
        _completionHandled = true;
        _outcome = MissionOutcome.Won;
        if (p_missionSuccessSequence is not null)
        {
            p_missionSuccessSequence.BeginSequence();
            SwitchToVictoryMusic();
            return;
        }
        if (!MissionSelector.GetInstance().IsPlayingSharedMission)
        {
            PayLevelReward();
            AskForRatingAfterThisWin();
        }
        if (p_missionSuccessUI is not null)
        {
            p_missionSuccessUI.SetActive(true);
            SwitchToVictoryMusic();
            return;
        }
        ReturnToMenu();
    }

    private void HandleFailure()
    {
        _completionHandled = true;
        _outcome = MissionOutcome.Lost;
        if (p_missionFailureSequence is not null)
        {
            p_missionFailureSequence.BeginSequence();
            SwitchToFailureMusic();
            return;
        }
        if (p_missionFailedUI is not null)
        {
            p_missionFailedUI.SetActive(true);
            SwitchToFailureMusic();
            return;
        }
        ReturnToMenu();
    }

    /// <summary>
    /// The fallback's payout, as the success sequence pays: the mission's last combo is cashed in first (the kill that
    /// won the mission belongs to it), then the reward is paid, and a daily bonus that was part of it is used up.
    /// </summary>
    private void PayLevelReward()
    {
        if (p_rewardComp is null)
        {
            return;
        }
        EventManager.SendGlobalEvent(EventTypeNS.OnMissionFinished);
        var daily = p_rewardComp.DecideDailyBonus();
        var paid = p_rewardComp.GetRewardValue();
        p_rewardComp.AddReward();
        if (daily)
        {
            GameSaveManager.GetInstance()?.ConsumeDailyBonus();
        }
        _paidReward = new MissionReward(p_rewardComp.GetBaseLevelReward(), p_rewardComp.GetPointsFromCombos(), daily, p_rewardComp.GetUseAdBonus(), paid);
    }

    /// <summary>As the success sequence does: a rating is asked for once the index has become 3, or a multiple of 5.</summary>
    private static void AskForRatingAfterThisWin()
    {
        var index = MissionSelector.GetInstance().GetMissionIndex();
        if (index == 3 || (index > 0 && index % 5 == 0))
        {
            AdsManager.TryAskForRating();
        }
    }

    public void ReturnToMenu() => MissionSelector.GetInstance().ReturnToMainMenu();

    /// <summary>After a loss the index has not moved: the same mission again.</summary>
    public void RetryMission() => MissionSelector.GetInstance().StartNextMission();

    /// <summary>After a win: the campaign's next mission (a shared mission won goes back to the campaign).</summary>
    public void StartNextMission()
    {
        var selector = MissionSelector.GetInstance();
        selector.LeaveSharedMission();
        selector.StartNextMission();
    }

    public void SwitchToVictoryMusic() => SwitchMusic(p_victoryMusic);

    public void SwitchToFailureMusic() => SwitchMusic(p_failureMusic);

    /// <summary>Fades the gameplay music out and starts the end music when the scene has one; without it the music stays as it is.</summary>
    private void SwitchMusic(AudioPlayerComponent? music)
    {
        if (music is not { IsDestroyed: false })
        {
            return;
        }
        FadeOutGameplayMusic();
        music.Play();
    }

    /// <summary>Fades the gameplay music to silence over <see cref="GameplayMusicFadeSeconds"/> and stops it.</summary>
    public void FadeOutGameplayMusic()
    {
        if (p_gameplayMusic is { IsDestroyed: false } gameplay)
        {
            StartRoutine(FadeAudioSource.StartFade(gameplay, GameplayMusicFadeSeconds, 0f));
        }
    }
}
