// The one shared gameplay fact several components read every frame: whether the player can be seen.
namespace Nightstep.Game.Core;

public sealed class CachedGameData
{
    private static CachedGameData? _instance;

    private bool _isPlayerVisible = true;

    private CachedGameData()
    {
    }

    public static void CreateInstance()
    {
        if (_instance is not null)
        {
            return;
        }
        _instance = new CachedGameData();
    }

    public static CachedGameData GetInstance()
    {
        if (_instance is null)
        {
            CreateInstance();
        }
        return _instance!;
    }

    /// <summary>Written by the dash (hidden while dashing) and by the invisibility ability.</summary>
    public static void SetIsPlayerVisible(bool visible) => GetInstance()._isPlayerVisible = visible;

    /// <summary>Read by detection and by the takedown's approach.</summary>
    public static bool GetIsPlayerVisible() => GetInstance()._isPlayerVisible;
}
