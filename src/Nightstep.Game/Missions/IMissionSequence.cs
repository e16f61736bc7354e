namespace Nightstep.Game.Missions;

/// <summary>An end-of-mission sequence the game mode begins once the outcome is known (a victory or a defeat screen).</summary>
public interface IMissionSequence
{
    void BeginSequence();
}
