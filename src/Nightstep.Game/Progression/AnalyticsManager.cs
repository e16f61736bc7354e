// Kept for the shape of the services layer: the analytics events are recorded where they happen (AnalyticsEvents).
namespace Nightstep.Game.Progression;

public sealed class AnalyticsManager
{
    private static AnalyticsManager? _instance;

    /// <summary>Not used; the advertising flag lives on <see cref="AdsManager"/>.</summary>
    public static bool _isShowingAd;

    private AnalyticsManager()
    {
    }

    public static void CreateInstance() => _instance ??= new AnalyticsManager();

    public static AnalyticsManager GetInstance()
    {
        if (_instance is null)
        {
            CreateInstance();
        }
        return _instance!;
    }
}
