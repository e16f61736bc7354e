namespace Nightstep.Engine.Services;

/// <summary>What the advertising service tells the game; every call arrives on the main thread.</summary>
public interface IAdvertisingListener
{
    void OnAdsReady(string placementId);

    void OnAdsDidError(string message);

    void OnAdsDidStart(string placementId);

    void OnAdsDidFinish(string placementId, ShowResult result);
}
