namespace Nightstep.Engine.Services;

/// <summary>Records named events with parameters (integers, floats, strings, booleans).</summary>
public interface IAnalyticsService
{
    /// <summary>Nothing is recorded while this is false.</summary>
    bool Enabled { get; set; }

    void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters);
}
