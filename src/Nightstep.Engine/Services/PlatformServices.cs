// The outside services the game reaches through one place: advertising, store review, analytics and localization,
// kept by the current engine context. The offline implementations are the defaults (a new context has fresh ones,
// analytics off, no string tables); none of them reaches a network.
namespace Nightstep.Engine.Services;

public static class PlatformServices
{
    private static PlatformServicesState Current => Core.EngineContext.Current.Services;

    public static IAdvertisingService Advertising
    {
        get => Current.Advertising;
        set => Current.Advertising = value;
    }

    public static IStoreReviewService StoreReview
    {
        get => Current.StoreReview;
        set => Current.StoreReview = value;
    }

    public static IAnalyticsService Analytics
    {
        get => Current.Analytics;
        set => Current.Analytics = value;
    }

    /// <summary>Localized strings; without tables loaded every text shows its built-in English.</summary>
    public static ILocalizationService Localization
    {
        get => Current.Localization;
        set => Current.Localization = value;
    }
}

/// <summary>One engine context's platform services.</summary>
internal sealed class PlatformServicesState
{
    public IAdvertisingService Advertising = new OfflineRewardedVideo();

    public IStoreReviewService StoreReview = new UnavailableStoreReview();

    public IAnalyticsService Analytics = new JsonLinesAnalytics();

    public ILocalizationService Localization = new StringTableLocalization();
}
