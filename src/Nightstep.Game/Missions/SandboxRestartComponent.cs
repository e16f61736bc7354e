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

    private static readonly Color TextColor = new(1f, 0.92f, 0.6f);

    protected override void Update()
    {
        var player = CommonObjects.GetPlayerObject();
        var dead = player?.GetComponent<PlayerHealthComponent>()?.IsDead() ?? false;
        var cleared = CommonObjects.GetObjectList(ObjectGroups.Enemies).Count == 0;
        if (!dead && !cleared)
        {
            return;
        }
        GDK.DrawText(dead ? CaughtText : ClearedText, new Vector2(0.36f, 0.42f), TextColor, true);
        var pad = InputDevices.FirstGamepad;
        if (InputDevices.GetKeyDown(RestartKey) || (pad >= 0 && InputDevices.GetGamepadButtonDown(pad, GamepadButton.Start)))
        {
            SceneManager.LoadScene(SceneManager.ActiveSceneName);
        }
    }
}
