namespace Nightstep.Game.Missions;

/// <summary>How a mission ended, as the referee decided it.</summary>
public enum MissionOutcome
{
    Undecided = 0,
    Won = 1,
    Lost = 2,
}
