// What the dash asks of an enemy at launch: whether the player stands inside its kill angle (the enemy faces it).
namespace Nightstep.Game.Player;

/// <summary>Implemented by the enemy's detection component; a dash at an enemy without one never refunds.</summary>
public interface IPlayerKillAngleSource
{
    bool ComputeIsInKillAngle();
}
