// The one place the game reaches the advertising and store-review services: initialising the rewarded-video service,
// showing the rewarded video when the player asks for it, and asking for a rating. Holds the flag that tells the rest
// of the game a video is on screen.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Services;

namespace Nightstep.Game.Progression;

public sealed class AdsManager
{
    /// <summary>The identifier the advertising service is initialised with; a setting of this build.</summary>
    public const string GameId = "nightstep-desktop";

    /// <summary>The rewarded video's placement.</summary>
    public const string RewardedVideoPlacement = "rewardedVideo";

    public const string RatingNotAvailableMessage = "Store review: not available.";

    private static readonly ContextSlot<AdsManager> _instance = new();

    private bool _showingAd;

    /// <summary>True while a rewarded video is on screen; false at start (kept by the instance, which lives for the run).</summary>
    public static bool _isShowingAd
    {
        get => _instance.Value?._showingAd ?? false;
        set => GetInstance()._showingAd = value;
    }

    private AdsManager()
    {
    }

    public static void CreateInstance() => _instance.Value ??= new AdsManager();

    public static AdsManager GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    /// <summary>Initialises the advertising service (test mode off) unless it already is.</summary>
    public static void Init()
    {
        var ads = PlatformServices.Advertising;
        if (!ads.IsInitialized)
        {
            ads.Initialize(GameId, testMode: false);
        }
    }

    /// <summary>Asks for a store rating when the store-review service says one may be requested now.</summary>
    public static void TryAskForRating()
    {
        var review = PlatformServices.StoreReview;
        if (review.CanRequestReview())
        {
            review.RequestReview();
        }
        else
        {
            Log.Info(RatingNotAvailableMessage);
        }
    }

    public static bool IsRewardedVideoReady() => PlatformServices.Advertising.IsReady(RewardedVideoPlacement);

    /// <summary>
    /// Shows the rewarded video; <paramref name="onFinished"/> hears how it ended (finished, skipped or failed), once.
    /// Only call it when the player asked for the video.
    /// </summary>
    public static void ShowRewardedVideo(Action<ShowResult> onFinished)
    {
        var ads = PlatformServices.Advertising;
        var listener = new RewardedVideoListener(ads, onFinished);
        ads.AddListener(listener);
        _isShowingAd = true;
        ads.Show(RewardedVideoPlacement);
    }

    /// <summary>Hears one show of the rewarded video through to its end, then leaves.</summary>
    private sealed class RewardedVideoListener(IAdvertisingService ads, Action<ShowResult> onFinished) : IAdvertisingListener
    {
        private bool _done;

        public void OnAdsReady(string placementId)
        {
        }

        public void OnAdsDidError(string message) => Log.Warning($"Rewarded video: {message}");

        public void OnAdsDidStart(string placementId)
        {
        }

        public void OnAdsDidFinish(string placementId, ShowResult result)
        {
            if (_done || placementId != RewardedVideoPlacement)
            {
                return;
            }
            _done = true;
            _isShowingAd = false;
            ads.RemoveListener(this);
            onFinished(result);
        }
    }
}
