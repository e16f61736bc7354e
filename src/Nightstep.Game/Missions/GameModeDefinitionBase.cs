// A mission's rule set as a data asset: whether the mission is won or lost, and the counter it keeps on screen.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Missions;

public abstract class GameModeDefinitionBase : DataAsset
{
    /// <summary>Where the mode writes its counter; set by the game mode component when it is enabled.</summary>
    [NonSerialized] public UiText? _counterTextElement;

    public abstract bool IsMissionSucceeded();

    public abstract bool IsMissionFailed();

    public virtual void Init()
    {
    }

    /// <summary>Called every frame.</summary>
    public virtual void Tick()
    {
    }

    /// <summary>The player's dead flag; false without a player or without its health component.</summary>
    public bool IsPlayerDead() =>
        CommonObjects.GetPlayerObject()?.GetComponent<PlayerHealthComponent>() is { } health && health.IsDead();

    public void SetCounterText(string text)
    {
        if (_counterTextElement is not null)
        {
            _counterTextElement.Text = text;
        }
    }
}
