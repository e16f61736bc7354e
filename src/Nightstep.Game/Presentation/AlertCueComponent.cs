// A guard's alert: the moment it notices the player it plays its alert sound, and when it loses the player and starts
// searching it says so; both reach the captions.
using Nightstep.Engine.Core;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using DetectionState = Nightstep.Game.Ai.DetectionComponent.DetectionState;

namespace Nightstep.Game.Presentation;

public sealed class AlertCueComponent : Component
{
    /// <summary>Played when the guard notices the player; optional.</summary>
    public AudioPlayerComponent? p_alertSound;

    [NonSerialized] private DetectionComponent? _detection;
    [NonSerialized] private DetectionState _last;

    protected override void OnCreate() => _detection = GetComponent<DetectionComponent>();

    protected override void OnEnable() => _last = _detection?.GetDetectionState() ?? DetectionState.Unaware;

    protected override void LateUpdate()
    {
        if (_detection is null)
        {
            return;
        }
        var state = _detection.GetDetectionState();
        if (state == _last)
        {
            return;
        }
        var before = _last;
        _last = state;
        if (!_detection.IsDetectionEnabled())
        {
            return;
        }
        if (state == DetectionState.Surprised && before == DetectionState.Unaware)
        {
            ComponentAccessSafe.PlaySafe(p_alertSound);
            AlertCaptions.GetInstance().Post(AlertCaptions.SpottedKey, AlertCaptions.SpottedText, Transform.Position);
        }
        else if (state == DetectionState.Cautious && before == DetectionState.Combat)
        {
            AlertCaptions.GetInstance().Post(AlertCaptions.SearchingKey, AlertCaptions.SearchingText, Transform.Position);
        }
    }
}
