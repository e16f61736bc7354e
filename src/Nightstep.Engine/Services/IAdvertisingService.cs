namespace Nightstep.Engine.Services;

/// <summary>Rewarded-video placements: initialise once, ask whether a placement is ready, show it, hear how it went.</summary>
public interface IAdvertisingService
{
    bool IsInitialized { get; }

    /// <summary>True while a placement is on screen.</summary>
    bool IsShowing { get; }

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>Shows the placement; a placement that is not ready reports an error and finishes as failed.</summary>
    void Show(string placementId);

    void AddListener(IAdvertisingListener listener);

    void RemoveListener(IAdvertisingListener listener);
}
