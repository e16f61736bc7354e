namespace Nightstep.Engine.Services;

/// <summary>A pending localized-string request; cancelling it keeps its callback from running.</summary>
public sealed class LocalizationRequest
{
    internal LocalizationRequest(string key, Action<string> onResolved, string? fallback, object?[] args, int frame)
    {
        Key = key;
        OnResolved = onResolved;
        Fallback = fallback;
        Arguments = args;
        Frame = frame;
    }

    public string Key { get; }

    internal Action<string> OnResolved { get; }

    internal string? Fallback { get; }

    internal object?[] Arguments { get; }

    /// <summary>The frame it was made in: it completes on a later one.</summary>
    internal int Frame { get; }

    public bool IsDone { get; internal set; }

    public bool IsCancelled { get; private set; }

    public void Cancel() => IsCancelled = true;
}
