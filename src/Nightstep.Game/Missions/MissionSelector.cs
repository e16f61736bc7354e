// Which mission comes next: the index that the generated level, its layout randomizers and its patrols seed
// themselves from. Scene loading and advancing after a win belong to the mission flow.
namespace Nightstep.Game.Missions;

public sealed class MissionSelector
{
    private static MissionSelector? _instance;

    /// <summary>Index of the mission that the next start loads (numbered from 0).</summary>
    public int _nextMissionIndex;

    private MissionSelector()
    {
    }

    public static void CreateInstance() => _instance ??= new MissionSelector();

    public static MissionSelector GetInstance()
    {
        if (_instance is null)
        {
            CreateInstance();
        }
        return _instance!;
    }

    public int GetMissionIndex() => _nextMissionIndex;
}
