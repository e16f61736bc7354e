// The only writer of the engine's global time scale: slow motion while the player aims a dash and while a
// takedown plays, each a separate request, the lower one winning, approached smoothly.
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Core;

public sealed class TimeScaleManager
{
    internal const float NormalTimescale = 1f;
    internal const float SlowTimescale = 0.1f;

    private const float InitialSmoothTime = 0.05f;
    private const float DashTargetingBeginSmoothTime = 0.05f;
    private const float DashTargetingCancelSmoothTime = 0.035f;
    private const float DashBeginSmoothTime = 0.02f;
    private const float TakedownSmoothTime = 0.05f;

    private static readonly ContextSlot<TimeScaleManager> _instance = new();

    private readonly FloatSmoother _timescaleSmoother;
    private float _dashLoweredTimescale = NormalTimescale;
    private float _takedownLoweredTimescale = NormalTimescale;

    private TimeScaleManager()
    {
        _timescaleSmoother = new FloatSmoother(InitialSmoothTime);
        _timescaleSmoother.Init(NormalTimescale);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    public static void CreateInstance() => GetInstance();

    public static TimeScaleManager GetInstance() => _instance.Value ??= new TimeScaleManager();

    public void OnDashTargetingBegin() => RequestDash(SlowTimescale, DashTargetingBeginSmoothTime);

    public void OnDashTargetingCancel() => RequestDash(NormalTimescale, DashTargetingCancelSmoothTime);

    public void OnDashBegin() => RequestDash(NormalTimescale, DashBeginSmoothTime);

    public void OnTakedownBegin() => RequestTakedown(SlowTimescale);

    public void OnTakedownEnd() => RequestTakedown(NormalTimescale);

    public float GetLowestTimescale() => MathF.Min(_dashLoweredTimescale, _takedownLoweredTimescale);

    /// <summary>Retargets the smoother; its current value and velocity carry on, so an ongoing change bends.</summary>
    public void SetTargetTimescale(float target, float smoothTime)
    {
        _timescaleSmoother.SetSmoothTime(smoothTime);
        _timescaleSmoother.SetTarget(target);
    }

    /// <summary>The bootstrap's per-frame step, last in its order. Once settled the time scale is not written.</summary>
    public void Update()
    {
        if (MathF.Abs(_timescaleSmoother.GetRemaining()) > float.Epsilon)
        {
            _timescaleSmoother.Step();
            GameTime.TimeScale = _timescaleSmoother.GetValue();
        }
    }

    private void RequestDash(float timescale, float smoothTime)
    {
        _dashLoweredTimescale = timescale;
        SetTargetTimescale(GetLowestTimescale(), smoothTime);
    }

    private void RequestTakedown(float timescale)
    {
        _takedownLoweredTimescale = timescale;
        SetTargetTimescale(GetLowestTimescale(), TakedownSmoothTime);
    }

    /// <summary>
    /// A new scene starts at normal speed at once, the smoother at rest: nothing of the last scene's slow motion (a
    /// change still settling in its last digits) carries into it, so a mission plays the same however it was reached.
    /// </summary>
    private void OnSceneLoaded(string sceneName)
    {
        _dashLoweredTimescale = NormalTimescale;
        _takedownLoweredTimescale = NormalTimescale;
        _timescaleSmoother.Init(NormalTimescale);
        GameTime.TimeScale = NormalTimescale;
    }
}
