// The one shared gameplay fact several components read every frame: whether the player can be seen.
using Nightstep.Engine.Core;
namespace Nightstep.Game.Core;

public sealed class CachedGameData
{
    private static readonly ContextSlot<CachedGameData> _instance = new();

    private bool _isPlayerVisible = true;

    private CachedGameData()
    {
    }

    public static void CreateInstance()
    {
        if (_instance.Value is not null)
        {
            return;
        }
        _instance.Value = new CachedGameData();
    }

    public static CachedGameData GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    /// <summary>Written by the dash (hidden while dashing) and by the invisibility ability.</summary>
    public static void SetIsPlayerVisible(bool visible) => GetInstance()._isPlayerVisible = visible;

    /// <summary>Read by detection and by the takedown's approach.</summary>
    public static bool GetIsPlayerVisible() => GetInstance()._isPlayerVisible;
}
