// The desktop build has no store to rate the game in: a request is never possible, and saying so is all it does.
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Services;

public sealed class UnavailableStoreReview : IStoreReviewService
{
    public const string NotAvailableMessage = "Store review: not available in this build.";

    public bool CanRequestReview() => false;

    public void RequestReview() => Log.Info(NotAvailableMessage);
}
