// The victory screen of a mission, a timed step machine begun by the game mode on a win: the player freezes, the
// level reward counts up, one coin per combo point flies into it, the day's first win triples it, a rewarded video
// may triple it again, the reward is paid while the balance counts up, and the buttons to go on appear (with a hint
// when a dash upgrade has become affordable). The total shown when the cash-in begins is what is paid.
using System.Globalization;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Services;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Player;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

/// <summary>
/// Drives the screen from Update, which advances one step clock and hands the frame to the current
/// step's Update method; that method waits for its time or input and then calls the Begin method of
/// whichever step follows. Begin methods go through Enter, so the clock restarts with the step. The
/// steps share _currentRewardTotal, the number on screen, and set _startValue and _targetValue
/// before a count starts. Ad callbacks and button presses only leave flags behind, which the
/// waiting steps poll. BeginSequence has to be called first, because the component idles until
/// then.
/// </summary>
public sealed class MissionSuccessSequence : Component, IAdvertisingListener
{
    /// <summary>
    /// The values follow the longest route through the sequence; BonusBranch, OfferBranch and the
    /// shared-mission shortcut jump over parts of it. Invalid is 0, the default of _step, so a new
    /// component counts as not started.
    /// </summary>
    public enum EStep
    {
        Invalid = 0,
        Jingle = 1,
        WindowFadeIn = 2,
        PauseFadeIn = 3,
        AddComboCoins = 4,
        PauseCombo = 5,
        FadeInFirstWin = 6,
        FirstWinOfTheDay = 7,
        PauseFirstWin = 8,
        FadeInClaimInput = 9,
        WaitForClaimInput = 10,
        ShowAd = 11,
        CashInAdBonus = 12,
        PauseCashInAd = 13,
        PausePreCashInAll = 14,
        CashInAllCoins = 15,
        PauseCashInAll = 16,
        ShowExitInputs = 17,
        Finished = 18,
    }

    public const string AdErrorWarning = "The ad did not finish due to an error.";

    public const float JingleSeconds = 0.5f;
    public const float WindowFadeSeconds = 0.4f;
    public const float PauseFadeInSeconds = 0.35f;
    public const float PauseComboSeconds = 0.35f;
    public const float FirstWinFadeSeconds = 0.3f;
    public const float PauseFirstWinSeconds = 0.5f;
    public const float ClaimFadeSeconds = 0.3f;
    public const float PauseCashInAdSeconds = 0.4f;
    public const float PausePreCashInAllSeconds = 0.35f;
    public const float PauseCashInAllSeconds = 0.35f;

    /// <summary>Every count-up reaches its target after this long.</summary>
    public const float CountSeconds = 2f;

    public const float CoinSoundInterval = 0.1f;
    /// <summary>
    /// Caps the coins that fly, not the points that count. With 80 combo points, 50 coins raise the
    /// counter by 50, and it jumps by the other 30 when the last one lands.
    /// </summary>
    public const int MaxCoins = 50;
    /// <summary>
    /// Applied to the running total once for the first win and once more for a watched video, so
    /// the two multiply: 120 becomes 360, then 1080.
    /// </summary>
    public const int BonusFactor = 3;

    public Entity? _mainWindow;
    public Entity? _animatedCoinPrefab;
    public LevelRewardComponent? _rewardComponent;
    public GameModeComponent? _gameModeComponent;
    public RectTransform? _comboCoinSource;
    public RectTransform? _comboCoinTarget;
    public Entity? _comboCoinIcon;
    public UiText? _rewardTotalText;
    public Entity? _firstWinWindow;
    public Entity? _claimRewardWindow;
    public Entity? _adThanksWindow;
    public Entity? _levelCurrencyPanel;
    public Entity? _totalCurrencyPanel;
    public UiText? _totalCurrencyText;
    public Entity? _continueButtonsPanel;
    public Entity? _upgradeAvailablePanel;
    public UiButton? _watchAdButton;
    public AudioPlayerComponent? _successSound;
    public AudioPlayerComponent? _coinSound;

    /// <summary>The mission's number in the title and the combo points line (localized).</summary>
    public UiLocalizedText? p_titleText;

    public UiLocalizedText? p_comboText;

    /// <summary>Shown instead of the reward after a shared mission, which pays nothing.</summary>
    public Entity? p_sharedNote;

    [NonSerialized] public EStep _step;
    /// <summary>
    /// Seconds since Enter was last called. Update adds the frame's time before the step's method
    /// runs, so a step's first update already sees one frame of it.
    /// </summary>
    [NonSerialized] public float _timeInSubstate;
    [NonSerialized] public List<AnimatedCoin> _animatedCoins = [];
    [NonSerialized] public float _timeBetweenSpawns = 1f;
    [NonSerialized] public float _timeUntilNextSpawn = 1f;
    [NonSerialized] public int _remainingSpawns;
    /// <summary>
    /// The reward number on screen. It grows through the combo and bonus steps, then falls to 0
    /// during the cash-in, so it stands for the whole reward only until that count begins.
    /// </summary>
    [NonSerialized] public int _currentRewardTotal;
    [NonSerialized] public int _startValue;
    [NonSerialized] public int _targetValue;
    [NonSerialized] public int _startValueTotal;
    [NonSerialized] public int _targetValueTotal;
    /// <summary>
    /// Stays set once a button was pressed. A press while the claim window is still growing is
    /// therefore kept and acted on when WaitForClaimInput first updates.
    /// </summary>
    [NonSerialized] public bool _hasAdBonusReply;
    [NonSerialized] public bool _takeAdBonus;
    [NonSerialized] public bool _wasRewardAdded;
    [NonSerialized] public float _timeSinceLastSound;
    /// <summary>
    /// Set by OnAdsDidFinish and polled by UpdateShowAd, so the callback itself never changes the
    /// step.
    /// </summary>
    [NonSerialized] public bool _isAdWatched;
    [NonSerialized] public bool _isAdCanceled;

    /// <summary>
    /// The number last written to the text. It starts at -1, which no saturated total can be, so
    /// that even a first total of 0 gets written.
    /// </summary>
    [NonSerialized] private int _shownReward = -1;
    [NonSerialized] private int _shownBalance = -1;
    [NonSerialized] private int _paid = -1;
    [NonSerialized] private bool _listening;

    /// <summary>What the cash-in paid (-1 before it).</summary>
    public int GetPaidAmount() => _paid;

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    /// <summary>
    /// Runs once: BeginJingle leaves Invalid, and later calls return at the check on _step. The
    /// video button is locked before the listener is added because OnAdsReady may unlock it, and
    /// the listener is added before Init so that a ready callback raised during Init still arrives
    /// here.
    /// </summary>
    public void BeginSequence()
    {
        if (_step != EStep.Invalid)
        {
            return;
        }
        if (_watchAdButton is not null)
        {
            _watchAdButton.Interactable = false;
        }
        if (!_listening)
        {
            _listening = true;
            PlatformServices.Advertising.AddListener(this);
        }
        AdsManager.Init();
        var selector = MissionSelector.GetInstance();
        if (selector.IsPlayingSharedMission)
        {
            // the campaign did not move: the index is the shared mission's own, numbered from 0
            p_titleText?.Set("success.sharedTitle", selector.GetMissionIndex() + 1L);
        }
        else
        {
            // Passed without adding 1, unlike the shared case. It reads as the won mission's
            // one-based number once CompleteCurrentMission has advanced the index: after winning
            // index 4 it is 5.
            p_titleText?.SetArguments((long)selector.GetMissionIndex());
        }
        BeginJingle();
    }

    /// <summary>Bound to the claim window's buttons: watch the video (true) or decline (false).</summary>
    public void AdBonusInput(bool takeBonus)
    {
        _hasAdBonusReply = true;
        _takeAdBonus = takeBonus;
    }

    public void WatchAd() => AdBonusInput(true);

    public void DeclineAd() => AdBonusInput(false);

    public void OnNextMissionPressed() => _gameModeComponent?.StartNextMission();

    public void OnMenuPressed() => _gameModeComponent?.ReturnToMenu();

    protected override void Update()
    {
        if (_step is EStep.Invalid or EStep.Finished)
        {
            return;
        }
        var dt = GameTime.DeltaTime;
        // One step's method runs per frame. A step entered during this call gets its first update
        // on the next frame, and time left over from the previous step is dropped by Enter.
        _timeInSubstate += dt;
        _timeSinceLastSound += dt;
        switch (_step)
        {
            case EStep.Jingle: UpdateJingle(); break;
            case EStep.WindowFadeIn: UpdateWindowFadeIn(); break;
            case EStep.PauseFadeIn: UpdatePauseFadeIn(); break;
            case EStep.AddComboCoins: UpdateAddComboCoins(dt); break;
            case EStep.PauseCombo: UpdatePauseCombo(); break;
            case EStep.FadeInFirstWin: UpdateFadeInFirstWin(); break;
            case EStep.FirstWinOfTheDay: UpdateFirstWinOfTheDay(); break;
            case EStep.PauseFirstWin: UpdatePauseFirstWin(); break;
            case EStep.FadeInClaimInput: UpdateFadeInClaimInput(); break;
            case EStep.WaitForClaimInput: UpdateWaitForClaimInput(); break;
            case EStep.ShowAd: UpdateShowAd(); break;
            case EStep.CashInAdBonus: UpdateCashInAdBonus(); break;
            case EStep.PauseCashInAd: UpdatePauseCashInAd(); break;
            case EStep.PausePreCashInAll: UpdatePausePreCashInAll(); break;
            case EStep.CashInAllCoins: UpdateCashInAllCoins(); break;
            case EStep.PauseCashInAll: UpdatePauseCashInAll(); break;
            case EStep.ShowExitInputs: UpdateShowExitInputs(); break;
        }
    }

    private void Enter(EStep step)
    {
        _step = step;
        _timeInSubstate = 0f;
    }

    /// <summary>
    /// Order matters here: the finish event goes out before the points are read, and the daily
    /// bonus is decided before BonusBranch and the cash-in ask for it. The counter starts at the
    /// base reward alone, since combo points are added visibly later, and at 0 without a reward
    /// component.
    /// </summary>
    public void BeginJingle()
    {
        Enter(EStep.Jingle);
        if (CommonObjects.GetPlayerObject() is { } player)
        {
            player.GetComponent<PlayerMovementComponent>()?.SetExternallyDisabled(true);
            player.GetComponent<DashTargetingComponent>()?.SetIsExternallyDisabled(true);
        }
        // the last combo counts: it is cashed in before anything reads the points
        EventManager.SendGlobalEvent(EventTypeNS.OnMissionFinished);
        ComponentAccessSafe.PlaySafe(_successSound);
        _rewardComponent?.DecideDailyBonus();
        _currentRewardTotal = _rewardComponent?.GetBaseLevelReward() ?? 0;
        ShowReward();
    }

    public void UpdateJingle()
    {
        if (_timeInSubstate >= JingleSeconds)
        {
            BeginWindowFadeIn();
        }
    }

    public void BeginWindowFadeIn()
    {
        Enter(EStep.WindowFadeIn);
        ShowForScaleIn(_mainWindow);
    }

    public void UpdateWindowFadeIn()
    {
        if (ScaleIn(_mainWindow, WindowFadeSeconds))
        {
            BeginPauseFadeIn();
        }
    }

    public void BeginPauseFadeIn() => Enter(EStep.PauseFadeIn);

    public void UpdatePauseFadeIn()
    {
        if (_timeInSubstate < PauseFadeInSeconds)
        {
            return;
        }
        if (MissionSelector.GetInstance().IsPlayingSharedMission)
        {
            // a shared mission pays nothing: no count, no bonus, no video, straight to the way on
            _levelCurrencyPanel?.SetActive(false);
            p_sharedNote?.SetActive(true);
            // This route never reaches BeginCashInAllCoins, so AddReward is not called and
            // GetPaidAmount stays at -1.
            BeginShowExitInputs();
            return;
        }
        BeginAddComboCoins();
    }

    /// <summary>
    /// Sets up the coin flight from the base reward to base plus combo points. The target is known
    /// in advance, so the total comes out the same whether coins are animated, capped by MaxCoins
    /// or skipped.
    /// </summary>
    public void BeginAddComboCoins()
    {
        Enter(EStep.AddComboCoins);
        var points = _rewardComponent?.GetPointsFromCombos() ?? 0;
        p_comboText?.SetArguments(points);
        // the combo line (with the coin the combo coins fly from) shows only when there are combo points
        (p_comboText?.Transform.Parent?.Entity ?? p_comboText?.Entity)?.SetActive(points > 0);
        _remainingSpawns = System.Math.Min(points, MaxCoins);
        _startValue = _currentRewardTotal;
        _targetValue = _rewardComponent is not null ? Saturate((long)_rewardComponent.GetBaseLevelReward() + points) : _startValue;
        // With no points, no prefab or no end point for the flight there is nothing to animate;
        // the total takes its final value at once and the combo pause is skipped too.
        if (_remainingSpawns <= 0 || _animatedCoinPrefab is null || _comboCoinSource is null || _comboCoinTarget is null)
        {
            _remainingSpawns = 0;
            _currentRewardTotal = _targetValue;
            ShowReward();
            BonusBranch();
            return;
        }
        // Spreads the spawns over about two seconds within limits: 10 coins come 0.2 s apart, 4
        // coins would be 0.5 s apart but are held to 0.3 s, and 50 coins would be 0.04 s apart but
        // are held to 0.05 s, taking about 2.5 s.
        _timeBetweenSpawns = System.Math.Clamp(2f / _remainingSpawns, 0.05f, 0.3f);
        // the first coin spawns on the next frame
        _timeUntilNextSpawn = 0f;
    }

    public void UpdateAddComboCoins(float dt)
    {
        _timeUntilNextSpawn -= dt;
        if (_timeUntilNextSpawn <= 0f && _remainingSpawns > 0)
        {
            // The wait is set anew rather than added to, and one coin at most spawns per frame, so
            // a long frame delays the remaining coins instead of releasing a burst.
            _timeUntilNextSpawn = _timeBetweenSpawns;
            SpawnCoin();
            _remainingSpawns--;
            if (_remainingSpawns == 0)
            {
                _comboCoinIcon?.SetActive(false);
            }
        }
        // Both end points are worked out again on each update, so coins in flight follow the icons
        // if the layout moves or the window grows.
        var source = CanvasPoint(_comboCoinSource);
        var target = CanvasPoint(_comboCoinTarget);
        // Runs backwards because landed coins are removed by index inside the loop; the coins
        // still to be visited keep their places.
        for (var i = _animatedCoins.Count - 1; i >= 0; i--)
        {
            var coin = _animatedCoins[i];
            // The cursor runs from 0 to 1 at 2 per second, a flight of half a second. A coin
            // spawned above already moves in this same frame.
            coin._posCursor += 2f * dt;
            if (coin._posCursor >= 1f)
            {
                World.Destroy(coin._coinObject);
                _animatedCoins.RemoveAt(i);
                _currentRewardTotal = Saturate((long)_currentRewardTotal + 1);
                ShowReward();
                continue;
            }
            // Eases in along a cosine: slow at the start, fastest on arrival. At cursor 0.5 the
            // coin has covered about 0.29 of the way.
            PlaceCoin(coin, source + (target - source) * (1f - MathF.Cos(coin._posCursor * MathF.PI * 0.5f)));
        }
        // Both conditions are needed: after the last spawn coins are still flying, and an empty
        // list alone could just mean that the next coin is not due yet.
        if (_remainingSpawns == 0 && _animatedCoins.Count == 0)
        {
            // past the coins there are to show, the counter jumps to the whole amount
            _currentRewardTotal = _targetValue;
            ShowReward();
            BeginPauseCombo();
        }
    }

    public void BeginPauseCombo() => Enter(EStep.PauseCombo);

    public void UpdatePauseCombo()
    {
        if (_timeInSubstate >= PauseComboSeconds)
        {
            BonusBranch();
        }
    }

    /// <summary>The day's first win triples the reward; otherwise on to the video offer.</summary>
    private void BonusBranch()
    {
        if (_rewardComponent is not null && _rewardComponent.IsFirstWinOfTheDay())
        {
            BeginFadeInFirstWin();
        }
        else
        {
            OfferBranch();
        }
    }

    /// <summary>The video is offered unless this is the tutorial or no video is ready.</summary>
    private void OfferBranch()
    {
        if (_gameModeComponent?.GetIsTutorialLevel() == true || !AdsManager.IsRewardedVideoReady())
        {
            BeginPausePreCashInAll();
        }
        else
        {
            BeginFadeInClaimInput();
        }
    }

    public void BeginFadeInFirstWin()
    {
        Enter(EStep.FadeInFirstWin);
        ShowForScaleIn(_firstWinWindow);
    }

    public void UpdateFadeInFirstWin()
    {
        if (ScaleIn(_firstWinWindow, FirstWinFadeSeconds))
        {
            // Taken from the total as it stands after the combo coins, so those are tripled as
            // well: a base of 100 with 20 points counts from 120 to 360.
            _startValue = _currentRewardTotal;
            _targetValue = Saturate((long)_startValue * BonusFactor);
            BeginFirstWinOfTheDay();
        }
    }

    public void BeginFirstWinOfTheDay() => Enter(EStep.FirstWinOfTheDay);

    public void UpdateFirstWinOfTheDay()
    {
        if (CountUpReward())
        {
            BeginPauseFirstWin();
        }
    }

    public void BeginPauseFirstWin() => Enter(EStep.PauseFirstWin);

    public void UpdatePauseFirstWin()
    {
        if (_timeInSubstate >= PauseFirstWinSeconds)
        {
            // Hidden before OfferBranch runs, which may open the claim window next.
            _firstWinWindow?.SetActive(false);
            OfferBranch();
        }
    }

    public void BeginFadeInClaimInput()
    {
        Enter(EStep.FadeInClaimInput);
        ShowForScaleIn(_claimRewardWindow);
        if (_watchAdButton is not null && AdsManager.IsRewardedVideoReady())
        {
            _watchAdButton.Interactable = true;
        }
    }

    public void UpdateFadeInClaimInput()
    {
        if (ScaleIn(_claimRewardWindow, ClaimFadeSeconds))
        {
            BeginWaitForClaimInput();
        }
    }

    public void BeginWaitForClaimInput()
    {
        Enter(EStep.WaitForClaimInput);
        // Starts from no video bonus, so declining or cancelling leaves it off; UpdateShowAd
        // switches it on after a finished video.
        _rewardComponent?.SetUseAdBonus(false);
    }

    public void UpdateWaitForClaimInput()
    {
        if (!_hasAdBonusReply)
        {
            return;
        }
        _claimRewardWindow?.SetActive(false);
        if (_takeAdBonus)
        {
            BeginShowAd();
        }
        else
        {
            BeginPausePreCashInAll();
        }
    }

    /// <summary>
    /// Both result flags are cleared before Show is called, so an answer given during that call is
    /// not wiped. _isShowingAd also goes up first, because PauseMenuLogic.CanPause refuses a pause
    /// while it is set.
    /// </summary>
    public void BeginShowAd()
    {
        Enter(EStep.ShowAd);
        _isAdWatched = false;
        _isAdCanceled = false;
        AdsManager._isShowingAd = true;
        PlatformServices.Advertising.Show(AdsManager.RewardedVideoPlacement);
    }

    /// <summary>
    /// Waits without a time limit until a callback has set one of the flags. Both ways out lower
    /// _isShowingAd, without which pausing would stay blocked; only a watched video goes through
    /// the tripling count.
    /// </summary>
    public void UpdateShowAd()
    {
        if (_isAdWatched)
        {
            _rewardComponent?.SetUseAdBonus(true);
            AdsManager._isShowingAd = false;
            BeginCashInAdBonus();
        }
        else if (_isAdCanceled)
        {
            AdsManager._isShowingAd = false;
            BeginPausePreCashInAll();
        }
    }

    public void BeginCashInAdBonus()
    {
        Enter(EStep.CashInAdBonus);
        _startValue = _currentRewardTotal;
        _targetValue = Saturate((long)_startValue * BonusFactor);
        _adThanksWindow?.SetActive(true);
    }

    public void UpdateCashInAdBonus()
    {
        if (CountUpReward())
        {
            BeginPauseCashInAd();
        }
    }

    public void BeginPauseCashInAd() => Enter(EStep.PauseCashInAd);

    public void UpdatePauseCashInAd()
    {
        if (_timeInSubstate >= PauseCashInAdSeconds)
        {
            _adThanksWindow?.SetActive(false);
            BeginPausePreCashInAll();
        }
    }

    /// <summary>
    /// Where the routes with and without bonuses meet. The balance is read before
    /// BeginCashInAllCoins pays, so the count starts from the old amount; read after the payment,
    /// the reward would show twice. With 500 coins and a reward of 360, the reward counts 360 to 0
    /// and the balance 500 to 860.
    /// </summary>
    public void BeginPausePreCashInAll()
    {
        Enter(EStep.PausePreCashInAll);
        _totalCurrencyPanel?.SetActive(true);
        var balance = GameSaveManager.GetInstance()?.GetCurrency() ?? 0;
        _startValueTotal = balance;
        _startValue = _currentRewardTotal;
        _targetValue = 0;
        _targetValueTotal = Saturate((long)balance + _currentRewardTotal);
        ShowBalance(balance);
    }

    public void UpdatePausePreCashInAll()
    {
        if (_timeInSubstate >= PausePreCashInAllSeconds)
        {
            BeginCashInAllCoins();
        }
    }

    /// <summary>
    /// Pays as the count begins, so the two seconds that follow are display only. _wasRewardAdded
    /// keeps a second call from paying again.
    /// </summary>
    public void BeginCashInAllCoins()
    {
        Enter(EStep.CashInAllCoins);
        if (_wasRewardAdded)
        {
            return;
        }
        _wasRewardAdded = true;
        if (_rewardComponent is not null)
        {
            // The amount comes from the reward component, not from the counter, so the two are
            // compared. A difference is logged but does not stop the payment, and _paid keeps the
            // component's figure.
            var paid = _rewardComponent.GetRewardValue();
            if (paid != _currentRewardTotal)
            {
                Log.Warning($"Victory screen: the reward shown ({_currentRewardTotal}) and the reward paid ({paid}) differ.");
            }
            _rewardComponent.AddReward();
            _paid = paid;
            // only a bonus that was paid is used up: one not shown stays for the next win, even past midnight
            if (_rewardComponent.IsFirstWinOfTheDay())
            {
                GameSaveManager.GetInstance()?.ConsumeDailyBonus();
            }
        }
        // _paid is still -1 without a reward component; the log then says 0.
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Victory: {0} coins paid, {1} in all.", System.Math.Max(0, _paid), GameSaveManager.GetInstance()?.GetCurrency() ?? 0));
    }

    /// <summary>
    /// Both counters use the same clock and truncate alike, so the coins seem to move from one to
    /// the other: at 0.5 s, 360 and 500 have become 270 and 590, still 860 together. The last
    /// update sets the exact targets.
    /// </summary>
    public void UpdateCashInAllCoins()
    {
        if (_timeInSubstate >= CountSeconds)
        {
            _currentRewardTotal = _targetValue;
            ShowReward();
            ShowBalance(_targetValueTotal);
            BeginPauseCashInAll();
            return;
        }
        _currentRewardTotal = CountUp(_startValue, _targetValue);
        ShowReward();
        ShowBalance(CountUp(_startValueTotal, _targetValueTotal));
        CoinTick();
    }

    public void BeginPauseCashInAll()
    {
        Enter(EStep.PauseCashInAll);
        _levelCurrencyPanel?.SetActive(false);
    }

    public void UpdatePauseCashInAll()
    {
        if (_timeInSubstate >= PauseCashInAllSeconds)
        {
            BeginShowExitInputs();
        }
    }

    /// <summary>
    /// Reached after the cash-in or straight from PauseFadeIn for a shared mission. In the campaign
    /// the reward is already paid when the upgrade check runs, so the coins just won count towards
    /// it.
    /// </summary>
    public void BeginShowExitInputs()
    {
        Enter(EStep.ShowExitInputs);
        _continueButtonsPanel?.SetActive(true);
        _upgradeAvailablePanel?.SetActive(MainMenuLogic.IsDashUpgradeAffordable());
        var index = MissionSelector.GetInstance().GetMissionIndex();
        // Asks at index 3 and at 5, 10, 15 and so on. The test for more than 0 matters because 0
        // is divisible by 5 too, and shared missions are left out since their index says nothing
        // about campaign progress.
        if (!MissionSelector.GetInstance().IsPlayingSharedMission && (index == 3 || (index > 0 && index % 5 == 0)))
        {
            AdsManager.TryAskForRating();
        }
    }

    /// <summary>The sequence rests here.</summary>
    public void UpdateShowExitInputs()
    {
    }

    public void OnAdsReady(string placementId)
    {
        // Callbacks can arrive when the button is unset or already destroyed, hence the pattern.
        // This also unlocks the button if a video becomes ready after the locking in
        // BeginSequence.
        if (placementId == AdsManager.RewardedVideoPlacement && _watchAdButton is { IsDestroyed: false })
        {
            _watchAdButton.Interactable = true;
        }
    }

    public void OnAdsDidError(string message)
    {
    }

    public void OnAdsDidStart(string placementId)
    {
    }

    /// <summary>
    /// Records the outcome for UpdateShowAd to pick up. Any result but Finished counts as
    /// cancelled, so the sequence goes on without the bonus; Failed adds a warning to that.
    /// </summary>
    public void OnAdsDidFinish(string placementId, ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            _isAdWatched = true;
            return;
        }
        _isAdCanceled = true;
        if (result == ShowResult.Failed)
        {
            Log.Warning(AdErrorWarning);
        }
    }

    /// <summary>start + truncate(t × 0.5 × (target − start)), reaching the target after two seconds.</summary>
    private int CountUp(int start, int target)
    {
        var t = System.Math.Min(_timeInSubstate, CountSeconds);
        // Worked in double so that target minus start cannot overflow an int. From 120 to 360 at
        // 0.5 s: 120 + truncate(0.25 × 240) = 180. The 0.5 is one over CountSeconds, so the two
        // have to change together.
        return (int)System.Math.Clamp(start + System.Math.Truncate(t * 0.5 * ((double)target - start)), int.MinValue, int.MaxValue);
    }

    /// <summary>The reward counter from _startValue to _targetValue; true once it has arrived.</summary>
    private bool CountUpReward()
    {
        var value = CountUp(_startValue, _targetValue);
        // The first test ends a count with nothing to add at once: from 0 to 0 there is no
        // two-second wait. It would also end a downward count immediately, which is why the
        // cash-in calls CountUp directly.
        if (value >= _targetValue || _timeInSubstate >= CountSeconds)
        {
            _currentRewardTotal = _targetValue;
            ShowReward();
            return true;
        }
        _currentRewardTotal = value;
        ShowReward();
        CoinTick();
        return false;
    }

    /// <summary>
    /// Shared by coin spawns and count-ups. Callers may ask on each frame; the timer, which runs on
    /// across steps, limits the sound to one per CoinSoundInterval.
    /// </summary>
    private void CoinTick()
    {
        if (_timeSinceLastSound > CoinSoundInterval)
        {
            _timeSinceLastSound = 0f;
            ComponentAccessSafe.PlaySafe(_coinSound);
        }
    }

    /// <summary>
    /// Rewrites the text only when the number has changed, so frames in which the count stands
    /// still build no string.
    /// </summary>
    private void ShowReward()
    {
        if (_rewardTotalText is not null && _currentRewardTotal != _shownReward)
        {
            _shownReward = _currentRewardTotal;
            _rewardTotalText.Text = _currentRewardTotal.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ShowBalance(int balance)
    {
        if (_totalCurrencyText is not null && balance != _shownBalance)
        {
            _shownBalance = balance;
            _totalCurrencyText.Text = balance.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Needs the prefab to be set, which BeginAddComboCoins checks before it leaves any spawns to
    /// do. The coin gets a random turn and is placed at the source at once, so it is not seen
    /// elsewhere first.
    /// </summary>
    private void SpawnCoin()
    {
        var coin = World.Instantiate(_animatedCoinPrefab!, Transform);
        coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SharedRandom.Range(0f, 360f) * Engine.Mathematics.Rotation.Deg2Rad);
        coin.SetActive(true);
        var animated = new AnimatedCoin { _coinObject = coin, _posCursor = 0f };
        PlaceCoin(animated, CanvasPoint(_comboCoinSource));
        _animatedCoins.Add(animated);
        CoinTick();
    }

    /// <summary>
    /// A coin without a RectTransform stays where it is, but its cursor still runs and it still
    /// adds its point on landing.
    /// </summary>
    private static void PlaceCoin(AnimatedCoin coin, Vector2 canvasPoint)
    {
        if (coin._coinObject?.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = canvasPoint;
        }
    }

    /// <summary>The centre of <paramref name="rt"/> in this canvas's units from its top-left (where coins are placed).</summary>
    private Vector2 CanvasPoint(RectTransform? rt)
    {
        if (rt is null)
        {
            return Vector2.Zero;
        }
        var scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        // Dividing by the canvas scale turns screen units into canvas units: a centre at (960,
        // 540) with scale 1.5 gives (640, 360). A scale of zero or nearly so is replaced by 1 to
        // avoid dividing by it.
        return rt.ScreenRect.Center / (scale > 1e-6f ? scale : 1f);
    }

    /// <summary>Scaled to nothing and shown, ready to scale in.</summary>
    private static void ShowForScaleIn(Entity? window)
    {
        if (window is null)
        {
            return;
        }
        // Shrunk before it is activated, so the window does not flash at full size for a frame.
        window.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        window.SetActive(true);
    }

    /// <summary>Grows the window over <paramref name="seconds"/> along a quarter sine; true once it is whole.</summary>
    private bool ScaleIn(Entity? window, float seconds)
    {
        // Tested before the division below, so a duration of 0 finishes at once instead of
        // dividing by zero. A missing window still takes its full time, which keeps the pace of
        // the sequence.
        if (_timeInSubstate >= seconds)
        {
            if (window is not null)
            {
                window.Transform.LocalScale = Vector3.One;
            }
            return true;
        }
        if (window is not null)
        {
            // Fast at first and slowing towards the end: at half the time the window is already at
            // about 0.71 of its size.
            var s = MathF.Sin(_timeInSubstate / seconds * MathF.PI * 0.5f);
            window.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        return false;
    }

    /// <summary>
    /// Called on disable and on destroy; _listening makes the removal happen once. If the screen
    /// goes away during a video, the static _isShowingAd is lowered here, since UpdateShowAd no
    /// longer runs to do it and the flag would block pausing in later missions.
    /// </summary>
    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            PlatformServices.Advertising.RemoveListener(this);
        }
        if (_step == EStep.ShowAd)
        {
            AdsManager._isShowingAd = false;
        }
    }

    /// <summary>
    /// Callers add and multiply in long first, so nothing wraps before the clamp: 1,000,000,000 × 3
    /// becomes 2,147,483,647, and a negative result becomes 0.
    /// </summary>
    private static int Saturate(long value) => (int)System.Math.Clamp(value, 0L, int.MaxValue);
}
