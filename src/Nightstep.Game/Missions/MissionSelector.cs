// Which mission comes next: the index that the generated level, its layout randomizers and its patrols seed
// themselves from. Scene loading and advancing after a win belong to the mission flow.
using Nightstep.Engine.Core;
namespace Nightstep.Game.Missions;

public sealed class MissionSelector
{
    private static readonly ContextSlot<MissionSelector> _instance = new();

    /// <summary>Index of the mission that the next start loads (numbered from 0).</summary>
    public int _nextMissionIndex;

    private MissionSelector()
    {
    }

    public static void CreateInstance() => _instance.Value ??= new MissionSelector();

    public static MissionSelector GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    public int GetMissionIndex() => _nextMissionIndex;
}
