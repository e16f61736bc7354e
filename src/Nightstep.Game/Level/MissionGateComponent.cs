// Keeps its entity out of missions before a given index: placed first on a tile's part, it switches the part off as the
// tile is copied, before the part's own components are created (a gated patrol never spawns its enemy).
using Nightstep.Engine.Core;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Level;

public sealed class MissionGateComponent : Component
{
    /// <summary>The first mission index (from 0) in which the entity takes part.</summary>
    public int p_fromMission;

    public bool IsOpen() => MissionSelector.GetInstance().GetMissionIndex() >= p_fromMission;

    protected override void OnCreate()
    {
        if (!IsOpen())
        {
            Entity.SetActive(false);
        }
    }
}
