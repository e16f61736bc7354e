namespace Nightstep.Engine.Services;

/// <summary>Asking the player to rate the game in the store.</summary>
public interface IStoreReviewService
{
    /// <summary>Whether a rating request may be made now.</summary>
    bool CanRequestReview();

    void RequestReview();
}
