// The rule set "clear all enemies": won when the enemy group is empty, lost when the player is dead; the counter
// shows how many enemies are left.
using System.Globalization;
using Nightstep.Game.Core;

namespace Nightstep.Game.Missions;

public sealed class GameModeDefinitionClearAll : GameModeDefinitionBase
{
    public const string DefaultAssetName = "ClearAllEnemies";

    /// <summary>Enemies counted at <see cref="Init"/>.</summary>
    private int _startingEnemies = 1;

    /// <summary>The count the counter shows, so the text is only rebuilt when it changes.</summary>
    [NonSerialized] private int _shownCount = -1;

    public GameModeDefinitionClearAll() => Name = DefaultAssetName;

    public int GetEnemyCount() => CommonObjects.GetObjectList(ObjectGroups.Enemies).Count;

    public override void Init()
    {
        _startingEnemies = GetEnemyCount();
        _shownCount = -1;
    }

    public override void Tick()
    {
        var count = GetEnemyCount();
        if (count != _shownCount)
        {
            _shownCount = count;
            SetCounterText(count.ToString(CultureInfo.InvariantCulture));
        }
    }

    public override bool IsMissionSucceeded() => GetEnemyCount() == 0;

    public override bool IsMissionFailed() => IsPlayerDead();
}
