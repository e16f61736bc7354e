// How missions are named on screen: by their one-based number.
using System.Globalization;

namespace Nightstep.Game.Missions;

public static class MissionText
{
    /// <summary>String table key of a mission's name, with its one-based number as the argument.</summary>
    public const string NumberKey = "mission.number";

    /// <summary>"Mission 1" for index 0.</summary>
    public static string MissionNumber(int index) => string.Format(CultureInfo.InvariantCulture, "Mission {0}", (long)index + 1);
}
