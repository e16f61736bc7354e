// The main menu's start button: starts the next mission through the selector.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Missions;

public sealed class StartMissionButtonComponent : Component
{
    /// <summary>Bound to the start button's click.</summary>
    public void OnStartMissionButtonPressed() => MissionSelector.GetInstance().StartNextMission();
}
