// The rewarded-video service of the offline build: no advertisement and no network. Showing a placement puts up an
// honest, clearly labelled stand-in card that runs for a few seconds and can be skipped; the listeners hear the same
// start and finish calls (finished, skipped or failed) a real service would give.
namespace Nightstep.Engine.Services;

public sealed class OfflineRewardedVideo : IAdvertisingService
{
    /// <summary>Seconds (real time) the stand-in runs before it counts as watched.</summary>
    public const float DefaultVideoSeconds = 5f;

    private readonly List<IAdvertisingListener> _listeners = [];
    private readonly HashSet<string> _placements;
    private RewardedVideoCard? _card;

    /// <param name="placements">The placements this service knows; any other name is never ready.</param>
    public OfflineRewardedVideo(params string[] placements) =>
        _placements = new HashSet<string>(placements.Length > 0 ? placements : [DefaultPlacement], StringComparer.Ordinal);

    /// <summary>The placement the game shows its rewarded video in.</summary>
    public const string DefaultPlacement = "rewardedVideo";

    public float VideoSeconds { get; set; } = DefaultVideoSeconds;

    public bool IsInitialized { get; private set; }

    public bool IsShowing => _card is { IsDestroyed: false };

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        foreach (var placement in _placements)
        {
            Notify(l => l.OnAdsReady(placement));
        }
    }

    public bool IsReady(string placementId) => IsInitialized && !IsShowing && _placements.Contains(placementId);

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            var why = !IsInitialized ? "the service is not initialised" : IsShowing ? "another video is on screen" : $"no placement '{placementId}'";
            Notify(l => l.OnAdsDidError($"Rewarded video '{placementId}' is not ready: {why}."));
            Notify(l => l.OnAdsDidFinish(placementId, ShowResult.Failed));
            return;
        }
        _card = RewardedVideoCard.Create(this, placementId, VideoSeconds);
        Notify(l => l.OnAdsDidStart(placementId));
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IAdvertisingListener listener) => _listeners.Remove(listener);

    /// <summary>The card's end: once per show.</summary>
    internal void Finish(RewardedVideoCard card, string placementId, ShowResult result)
    {
        if (_card == card)
        {
            _card = null;
        }
        Notify(l => l.OnAdsDidFinish(placementId, result));
    }

    /// <summary>Tells every listener, each on its own: one that fails is logged and the others still hear it.</summary>
    private void Notify(Action<IAdvertisingListener> call)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Warning($"An advertising listener failed: {ex.Message}");
            }
        }
    }

    /// <summary>The card on screen, for tests and bots that press its buttons.</summary>
    public RewardedVideoCard? Card => IsShowing ? _card : null;
}
