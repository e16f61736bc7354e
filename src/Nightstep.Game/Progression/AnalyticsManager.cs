// Kept for the shape of the services layer: the analytics events are recorded where they happen (AnalyticsEvents).
using Nightstep.Engine.Core;

namespace Nightstep.Game.Progression;

public sealed class AnalyticsManager
{
    private static readonly ContextSlot<AnalyticsManager> _instance = new();

    /// <summary>Not used; the advertising flag lives on <see cref="AdsManager"/>.</summary>
    public static bool _isShowingAd;

    private AnalyticsManager()
    {
    }

    public static void CreateInstance() => _instance.Value ??= new AnalyticsManager();

    public static AnalyticsManager GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }
}
