// An animation controller instance on an entity: float, bool and trigger parameters addressed by the hash of
// their names, stepped on scaled or real time, turning the parameters into a pose through its controller.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Animation;

public sealed class Animator : Component
{
    /// <summary>The controller asset (shared). Without one the animator holds no parameters and poses nothing.</summary>
    public AnimatorController? Controller;

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies the clock of this animator.</summary>
    public float Speed = 1f;

    [NonSerialized] private AnimatorController? _bound;
    [NonSerialized] private float[] _values = [];
    [NonSerialized] private AnimatorPose? _pose;
    [NonSerialized] private HashSet<int>? _warned;
    [NonSerialized] private bool _enabledBefore;

    public AnimatorPose? Pose => _pose;

    public bool HasParameter(int id) => Bind() && _bound!.IndexOf(id) >= 0;

    public void SetFloat(int id, float value)
    {
        var i = Index(id, AnimatorParameterType.Float);
        if (i >= 0)
        {
            _values[i] = float.IsFinite(value) ? value : 0f;
        }
    }

    public float GetFloat(int id)
    {
        var i = Index(id, AnimatorParameterType.Float);
        return i >= 0 ? _values[i] : 0f;
    }

    public void SetBool(int id, bool value)
    {
        var i = Index(id, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            _values[i] = value ? 1f : 0f;
        }
    }

    public bool GetBool(int id)
    {
        var i = Index(id, AnimatorParameterType.Bool);
        return i >= 0 && _values[i] != 0f;
    }

    public void SetTrigger(int id)
    {
        var i = Index(id, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _values[i] = 1f;
        }
    }

    public void ResetTrigger(int id)
    {
        var i = Index(id, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _values[i] = 0f;
        }
    }

    /// <summary>Whether the trigger is set and not yet consumed by the pose.</summary>
    public bool IsTriggerSet(int id)
    {
        var i = Index(id, AnimatorParameterType.Trigger);
        return i >= 0 && _values[i] != 0f;
    }

    /// <summary>For poses: reads a trigger and clears it.</summary>
    public bool ConsumeTrigger(int id)
    {
        var i = Index(id, AnimatorParameterType.Trigger);
        if (i < 0 || _values[i] == 0f)
        {
            return false;
        }
        _values[i] = 0f;
        return true;
    }

    /// <summary>Advances the pose once on this animator's clock, and writes the bones when the frame is
    /// <paramref name="drawn"/>; the animation system calls it every frame.</summary>
    internal void Step(bool drawn)
    {
        if (!Bind() || _pose is null)
        {
            return;
        }
        var clock = Entity.Context.Time;
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        try
        {
            _pose.Evaluate(this, dt * Speed);
            if (drawn)
            {
                _pose.Apply();
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"Animator on '{Entity.Name}' failed: {ex}");
        }
    }

    /// <summary>Applies the current parameters at once, without advancing time, and writes the bones.</summary>
    public void EvaluateNow()
    {
        if (Bind() && _pose is not null)
        {
            _pose.Evaluate(this, 0f);
            _pose.Apply();
        }
    }

    /// <summary>An animator enabled again (an entity reused from a pool) starts from its controller's first state,
    /// with no trigger left pending from before.</summary>
    protected internal override void OnEnable()
    {
        if (Bind() && _enabledBefore)
        {
            var parameters = _bound!.Parameters;
            for (var i = 0; i < parameters.Count; i++)
            {
                if (parameters[i].Type == AnimatorParameterType.Trigger)
                {
                    _values[i] = 0f;
                }
            }
            _pose?.Restart();
        }
        _enabledBefore = true;
        World.GetSystem<AnimationSystem>().Add(this);
    }

    protected internal override void OnDisable() => World.TryGetSystem<AnimationSystem>()?.Remove(this);

    private bool Bind()
    {
        var controller = Controller;
        return controller is not null && (ReferenceEquals(_bound, controller) || BindTo(controller));
    }

    private bool BindTo(AnimatorController controller)
    {
        _bound = controller;
        var parameters = controller.Parameters;
        _values = new float[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            _values[i] = parameters[i].Type == AnimatorParameterType.Trigger ? 0f : parameters[i].DefaultValue;
        }
        _pose = Entity is null || Entity.IsTemplate ? null : controller.CreatePose(this);
        return true;
    }

    private int Index(int id, AnimatorParameterType type)
    {
        if (!Bind())
        {
            return -1;
        }
        var i = _bound!.IndexOf(id, type);
        if (i >= 0)
        {
            return i;
        }
        i = _bound.IndexOf(id);
        if ((_warned ??= new HashSet<int>()).Add(id))
        {
            Log.Warning(i < 0
                ? $"Animator on '{Entity.Name}' has no parameter with hash {id}."
                : $"Animator on '{Entity.Name}': parameter '{_bound.Parameters[i].Name}' is not a {type}.");
        }
        return -1;
    }
}
