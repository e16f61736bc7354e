// Until the mission flow exists: once the player has died, or every guard is down, R (or a gamepad's Start)
// loads the scene again; a line on screen says so.
using System.Numerics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Player;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Missions;

public sealed class SandboxRestartComponent : Nightstep.Engine.Core.Component
{
    public const Key RestartKey = Key.R;
    public const string CaughtText = "You were caught. Press R to try again.";
    public const string ClearedText = "Every guard is down. Press R to play again.";

    /// <summary>Shown instead of any outcome when the level could not be built; {0} says what is missing.</summary>
    public const string LevelFailedText = "This level could not be built ({0}). Press R to try again.";

    /// <summary>Set by a scene whose level failed to build: no outcome is judged, this is shown.</summary>
    [NonSerialized] public string? _levelFailure;

    [NonSerialized] private string? _shownText;

    /// <summary>The line on screen this frame, or null.</summary>
    internal string? GetShownText() => _shownText;

    private static readonly Color TextColor = new(1f, 0.92f, 0.6f);

    protected override void Update()
    {
        _shownText = null;
        var player = CommonObjects.GetPlayerObject();
        var dead = player?.GetComponent<PlayerHealthComponent>()?.IsDead() ?? false;
        var cleared = CommonObjects.GetObjectList(ObjectGroups.Enemies).Count == 0;
        if (_levelFailure is not null)
        {
            _shownText = string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelFailedText, _levelFailure);
        }
        else if (dead || cleared)
        {
            _shownText = dead ? CaughtText : ClearedText;
        }
        if (_shownText is null)
        {
            return;
        }
        GDK.DrawText(_shownText, new Vector2(0.36f, 0.42f), TextColor, true);
        var pad = InputDevices.FirstGamepad;
        if (InputDevices.GetKeyDown(RestartKey) || (pad >= 0 && InputDevices.GetGamepadButtonDown(pad, GamepadButton.Start)))
        {
            // what the mission flow does before it leaves a scene: the music fades out across the change
            EventManager.SendGlobalEvent(EventTypeNS.OnAboutToUnloadScene);
            SceneManager.LoadScene(SceneManager.ActiveSceneName);
        }
    }
}
