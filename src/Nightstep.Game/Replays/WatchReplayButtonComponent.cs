// "Watch replay" on an end screen: put on a button's entity (its click bound to OnWatchPressed), it lets the button be
// pressed while there is a replay of the mission just played and a way to show it (the window), and asks for it when
// pressed. Any end screen can carry it.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Replays;

public sealed class WatchReplayButtonComponent : Component
{
    public const string Label = "Watch replay";

    public UiButton? p_button;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public void OnWatchPressed() => ReplayViewing.WatchLast();

    private void Refresh()
    {
        if (p_button is not null)
        {
            p_button.Interactable = ReplayViewing.Available is not null;
        }
    }
}
