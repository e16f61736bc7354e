// A timer that designers start, stop and resume through events and that fires data outputs when it runs out.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Core;

/// <summary>
/// Listens on its own entity for RestartTimerTrigger (full duration, running), StopTimerTrigger (paused, the time
/// left kept) and ResumeTimerTrigger (runs on if time is left). It never starts by itself. Runs on game time.
/// </summary>
public sealed class TimerTrigger : Component
{
    /// <summary>What the timer does once it has run out.</summary>
    public enum TimeElapsedBehavior
    {
        /// <summary>Runs again with a full duration.</summary>
        RestartTimer = 0,
        /// <summary>Refills the duration without running: a later resume starts a full run.</summary>
        ResetTime = 1,
        /// <summary>Stays expired: a resume does nothing until a restart.</summary>
        None = 2,
    }

    public float _timerDuration = 5f;

    [System.ComponentModel.Description("Calling Resume after an auto reset will have the same effect as calling Restart")]
    public TimeElapsedBehavior _timeElapsedBehavior = TimeElapsedBehavior.None;

    public DataOutputs OnTimerEnd = new();

    [NonSerialized] public float _timeRemaining;
    [NonSerialized] public bool _timerRunning;

    public bool IsRunning() => _timerRunning;

    public float GetTimeRemaining() => _timeRemaining;

    protected override void OnEnable()
    {
        _timeRemaining = _timerDuration;
        EventManager.RegisterListener(Entity, EventTypeNS.RestartTimerTrigger, RestartTimerTrigger);
        EventManager.RegisterListener(Entity, EventTypeNS.StopTimerTrigger, StopTimerTrigger);
        EventManager.RegisterListener(Entity, EventTypeNS.ResumeTimerTrigger, ResumeTimerTrigger);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.RestartTimerTrigger, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.StopTimerTrigger, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.ResumeTimerTrigger, this);
    }

    public void RestartTimerTrigger(EventParam? e)
    {
        _timerRunning = true;
        _timeRemaining = _timerDuration;
    }

    public void StopTimerTrigger(EventParam? e) => _timerRunning = false;

    public void ResumeTimerTrigger(EventParam? e)
    {
        if (_timeRemaining > 0f)
        {
            _timerRunning = true;
        }
    }

    protected override void Update()
    {
        if (!_timerRunning)
        {
            return;
        }
        _timeRemaining -= GameTime.DeltaTime;
        if (_timeRemaining > 0f)
        {
            return;
        }
        _timerRunning = false;
        switch (_timeElapsedBehavior)
        {
            case TimeElapsedBehavior.RestartTimer:
                _timerRunning = true;
                _timeRemaining = _timerDuration;
                break;
            case TimeElapsedBehavior.ResetTime:
                _timeRemaining = _timerDuration;
                break;
        }
        OnTimerEnd?.OnOutputTriggered(Entity, null, null);
    }
}
