// Pauses a mission and drives the pause menu: the pause binding (Esc, P, gamepad Start), the on-screen pause button
// or the window losing focus stops the world (time, every entity and routine, the sounds; music ducks), and the
// menu offers Resume, Restart mission, Settings, Controls, Main menu and Quit. Nothing of the mission changes
// while it is open: only this menu's own subtree and the UI run.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Input;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

/// <summary>
/// On the pause overlay's root, which runs while paused. There is no pause while the mission is over (its end screen
/// owns Esc then), while a mission loads or while a video plays. Leaving the scene always resumes the world, so a
/// paused world never outlives its mission.
/// </summary>
public sealed class PauseMenuLogic : Component
{
    public const string PausedMessage = "Paused.";

    /// <summary>The menu window, shown while paused.</summary>
    public Entity? p_window;

    /// <summary>The on-screen pause button, shown while playing (mouse and touch players have no Esc).</summary>
    public Entity? p_pauseButton;

    /// <summary>Screens the menu opens over itself (controls, settings); while one is open, it owns the back input.</summary>
    public List<Entity?> p_subScreens = new();

    /// <summary>The settings window's logic: its volumes are saved when the window closes.</summary>
    public SettingsMenuLogic? p_settingsLogic;

    /// <summary>The mission's referee; no pause once it has handled the end of the mission.</summary>
    public GameModeComponent? p_gameMode;

    /// <summary>Real seconds after the menu opens before the pause input closes it again.</summary>
    public float p_toggleDelay = 0.2f;

    [NonSerialized] private bool _isOpen;
    [NonSerialized] private bool _wasFocused;
    [NonSerialized] private float _openFor;
    [NonSerialized] private int _resumedFrame = -1;

    public bool IsOpen => _isOpen;

    /// <summary>Whether a pause may start now.</summary>
    public bool CanPause() =>
        !_isOpen && !IsOver() && MissionLoader.GetInstance() is not { IsLoading: true } && !AdsManager._isShowingAd;

    private bool IsOver() => p_gameMode is { IsDestroyed: false } m && m.IsCompletionHandled();

    protected override void OnEnable()
    {
        _wasFocused = Application.IsFocused;
        Show(false);
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDisable()
    {
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        if (_isOpen)
        {
            Resume();
        }
    }

    protected override void Update()
    {
        var focused = Application.IsFocused;
        var lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        var bindings = InputBindings.GetInstance();
        var pausePressed = bindings.IsKeyPressed(GameAction.Pause) || bindings.IsPadPressed(GameAction.Pause);
        if (!_isOpen)
        {
            // the press that resumed (through the menu's back input) does not pause again in the same frame
            if ((pausePressed || lostFocus) && CanPause() && GameTime.FrameCount != _resumedFrame)
            {
                Pause();
            }
            else if (p_pauseButton is { IsDestroyed: false } button && button.ActiveSelf == IsOver())
            {
                button.SetActive(!IsOver());
            }
            return;
        }
        _openFor += GameTime.UnscaledDeltaTime;
        if (AnySubScreenOpen())
        {
            return;
        }
        var pad = InputDevices.FirstGamepad;
        var back = pad >= 0 && InputDevices.GetGamepadButtonDown(pad, GamepadButton.East);
        if ((pausePressed || back) && _openFor >= p_toggleDelay)
        {
            Resume();
        }
    }

    /// <summary>Stops the world and opens the menu (the pause button calls this too).</summary>
    public void Pause()
    {
        if (!CanPause())
        {
            return;
        }
        _isOpen = true;
        _openFor = 0f;
        World.Paused = true;
        Show(true);
        Log.Info(PausedMessage);
    }

    public void Resume()
    {
        _resumedFrame = GameTime.FrameCount;
        CloseSubScreens();
        _isOpen = false;
        World.Paused = false;
        Show(false);
    }

    public void OnResumePressed() => Resume();

    /// <summary>The mission from its start: the same mission index through the mission flow, or the scene again.</summary>
    public void OnRestartPressed()
    {
        Resume();
        if (p_gameMode is { IsDestroyed: false } mode)
        {
            mode.RetryMission();
        }
        else
        {
            SceneManager.LoadScene(SceneManager.ActiveSceneName);
        }
    }

    public void OnMainMenuPressed()
    {
        Resume();
        MissionSelector.GetInstance().ReturnToMainMenu();
    }

    public void OnQuitPressed()
    {
        Resume();
        Application.Quit();
    }

    /// <summary>The controls screen is the first sub-screen, the settings the second.</summary>
    public void OnControlsPressed() => OpenSubScreen(0);

    public void OnSettingsPressed() => OpenSubScreen(1);

    /// <summary>Opens sub-screen <paramref name="index"/> of <see cref="p_subScreens"/> over the menu.</summary>
    public void OpenSubScreen(int index)
    {
        if (!_isOpen || index < 0 || index >= p_subScreens.Count || p_subScreens[index] is not { IsDestroyed: false } screen)
        {
            return;
        }
        p_window?.SetActive(false);
        screen.SetActive(true);
    }

    /// <summary>The settings window's Close and back input: the volumes are saved as it closes, as in the main menu.</summary>
    public void CloseSettings()
    {
        if (p_subScreens.Count > 1 && p_subScreens[1] is { IsDestroyed: false, ActiveSelf: true } window)
        {
            if (p_settingsLogic is not null)
            {
                GameSaveManager.GetInstance()?.SetSettings(p_settingsLogic.GetMusicVolume(), p_settingsLogic.GetEffectsVolume());
            }
            window.SetActive(false);
        }
        OnSubScreenClosed();
    }

    /// <summary>A sub-screen closed: the menu shows again once none is left open.</summary>
    public void OnSubScreenClosed()
    {
        _openFor = 0f;
        if (_isOpen && !AnySubScreenOpen())
        {
            p_window?.SetActive(true);
        }
    }

    private bool AnySubScreenOpen()
    {
        foreach (var screen in p_subScreens)
        {
            if (screen is { IsDestroyed: false, ActiveSelf: true })
            {
                return true;
            }
        }
        return false;
    }

    private void CloseSubScreens()
    {
        if (p_subScreens.Count > 1 && p_subScreens[1] is { IsDestroyed: false, ActiveSelf: true } && p_settingsLogic is not null)
        {
            GameSaveManager.GetInstance()?.SetSettings(p_settingsLogic.GetMusicVolume(), p_settingsLogic.GetEffectsVolume());
        }
        foreach (var screen in p_subScreens)
        {
            if (screen is { IsDestroyed: false, ActiveSelf: true })
            {
                screen.SetActive(false);
            }
        }
    }

    private void Show(bool paused)
    {
        p_window?.SetActive(paused);
        p_pauseButton?.SetActive(!paused);
    }

    private void OnSceneUnloaded(string scene)
    {
        if (World.Paused)
        {
            World.Paused = false;
        }
    }
}
