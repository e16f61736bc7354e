namespace Nightstep.Game.Autoplay;

/// <summary>What the bot counted while it played one mission.</summary>
public sealed class MissionStats
{
    public int Kills { get; set; }

    /// <summary>Times a guard went from unaware to noticing the player.</summary>
    public int TimesSeen { get; set; }

    public int Dashes { get; set; }
}
