// The defeat screen of a mission, begun by the game mode when the player has died: the failure sound, the player's
// controls frozen, a moment to see the death, then the window scales in with a random gameplay tip (a localized one
// when the tips have any, arriving from the localization service, else a plain one). Its buttons are scene data.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Services;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Player;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

public sealed class MissionFailureSequence : Component
{
    public enum EStep
    {
        Invalid = 0,
        DeathCam = 1,
        WindowFadeIn = 2,
        Finished = 3,
    }

    public const float DeathCamSeconds = 1.75f;
    public const float WindowFadeSeconds = 0.4f;

    public Entity? _mainWindow;
    public AudioPlayerComponent? _failureSound;
    public UiText? _tipText;

    /// <summary>The mission that stays next (localized, with its number).</summary>
    public UiLocalizedText? p_staysNextText;

    /// <summary>The retry and menu buttons call the game mode.</summary>
    public GameModeComponent? p_gameMode;

    [NonSerialized] public EStep _step;
    [NonSerialized] public float _timeInSubstate;
    [NonSerialized] private LocalizationRequest? _tipRequest;

    protected override void OnDisable() => _tipRequest?.Cancel();

    public void BeginSequence()
    {
        if (_step == EStep.Invalid)
        {
            BeginDeathCam();
        }
    }

    public void OnRetryPressed() => p_gameMode?.RetryMission();

    public void OnMenuPressed() => p_gameMode?.ReturnToMenu();

    protected override void Update()
    {
        if (_step is EStep.Invalid or EStep.Finished)
        {
            return;
        }
        _timeInSubstate += GameTime.DeltaTime;
        if (_step == EStep.DeathCam)
        {
            UpdateDeathCam();
        }
        else if (_step == EStep.WindowFadeIn)
        {
            UpdateWindowFadeIn();
        }
    }

    public void BeginDeathCam()
    {
        _step = EStep.DeathCam;
        _timeInSubstate = 0f;
        ComponentAccessSafe.PlaySafe(_failureSound);
        var tips = TipsSettings.GetInstance();
        if (tips.GetRandomTipLocalized() is { } key)
        {
            _tipRequest = PlatformServices.Localization.Request(key, OnTipLocStrReady);
        }
        else if (_tipText is not null)
        {
            _tipText.Text = tips.GetRandomTip();
        }
        var index = MissionSelector.GetInstance().GetMissionIndex();
        p_staysNextText?.SetArguments((long)index + 1);
        // a shared mission is no step of the campaign: nothing "stays next"
        p_staysNextText?.Entity.SetActive(!MissionSelector.GetInstance().IsPlayingSharedMission);
        Log.Info(MissionText.MissionNumber(index) + " lost; it stays next.");
        if (CommonObjects.GetPlayerObject() is { } player)
        {
            player.GetComponent<PlayerMovementComponent>()?.SetExternallyDisabled(true);
            player.GetComponent<DashTargetingComponent>()?.SetIsExternallyDisabled(true);
        }
    }

    public void UpdateDeathCam()
    {
        if (_timeInSubstate >= DeathCamSeconds)
        {
            BeginWindowFadeIn();
        }
    }

    public void BeginWindowFadeIn()
    {
        _step = EStep.WindowFadeIn;
        _timeInSubstate = 0f;
        if (_mainWindow is not null)
        {
            _mainWindow.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            _mainWindow.SetActive(true);
        }
    }

    public void UpdateWindowFadeIn()
    {
        if (_timeInSubstate < WindowFadeSeconds)
        {
            if (_mainWindow is not null)
            {
                var s = MathF.Sin(_timeInSubstate / WindowFadeSeconds * MathF.PI * 0.5f);
                _mainWindow.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            return;
        }
        if (_mainWindow is not null)
        {
            _mainWindow.Transform.LocalScale = Vector3.One;
        }
        _step = EStep.Finished;
    }

    /// <summary>The localized tip arrived (possibly after the window is up).</summary>
    public void OnTipLocStrReady(string result)
    {
        _tipRequest = null;
        if (_tipText is not null)
        {
            _tipText.Text = result;
        }
    }
}
