// The outside services the game reaches through one place: advertising, store review, analytics and localization.
// The offline implementations are the defaults; none of them reaches a network.
namespace Nightstep.Engine.Services;

public static class PlatformServices
{
    public static IAdvertisingService Advertising { get; set; } = new OfflineRewardedVideo();

    public static IStoreReviewService StoreReview { get; set; } = new UnavailableStoreReview();

    public static IAnalyticsService Analytics { get; set; } = new JsonLinesAnalytics();

    /// <summary>Localized strings; without tables loaded every text shows its built-in English.</summary>
    public static ILocalizationService Localization { get; set; } = new StringTableLocalization();

    /// <summary>Fresh offline services (analytics off), for a world reset.</summary>
    internal static void Reset()
    {
        Advertising = new OfflineRewardedVideo();
        StoreReview = new UnavailableStoreReview();
        Analytics = new JsonLinesAnalytics();
        Localization = new StringTableLocalization();
    }
}
