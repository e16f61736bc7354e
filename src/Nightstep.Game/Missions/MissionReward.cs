namespace Nightstep.Game.Missions;

/// <summary>What a won mission paid, as the end screen shows it: the parts of the reward and the coins paid in all.</summary>
public readonly record struct MissionReward(int BaseReward, int ComboPoints, bool DailyBonus, bool VideoBonus, int Paid);
