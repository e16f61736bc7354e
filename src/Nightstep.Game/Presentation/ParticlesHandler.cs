// Spawns a particle effect from a template entity: a copy placed at a target (or a position) with an offset,
// optionally parented to the target, played once, destroyed after its lifetime, detached or stopped later.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Particles;

namespace Nightstep.Game.Presentation;

/// <summary>
/// Holds at most one copy at a time: playing again lets go of the previous one (a looping one is stopped, a one-shot
/// plays out). A copy that is stopped without being destroyed at once is destroyed when its last particles have
/// died, so an effect never outlives its particles, whether or not it was set to go after its lifetime.
/// </summary>
[Serializable]
public class ParticlesHandler
{
    /// <summary>The effect template; its entity is what gets copied.</summary>
    public ParticleSystem? _fx;

    /// <summary>Where the effect is placed (and, when following, its parent).</summary>
    public Transform? _targetEntity;

    public bool _followTarget = true;
    public bool _alignToTargetAngle = true;

    /// <summary>World-space offset from the target, or the absolute position without a target.</summary>
    public Vector3 _posOffset;

    /// <summary>Rotation offset, or the absolute rotation without alignment.</summary>
    public Quaternion _rotOffset = Quaternion.Identity;

    /// <summary>Switch looping off on the copy before playing.</summary>
    public bool _enforceNonLooping;

    /// <summary>Destroy the copy after the effect's duration plus its longest start lifetime.</summary>
    public bool _destroyAfterLifetime = true;

    [NonSerialized] public Entity? _objectHandle;
    [NonSerialized] public ParticleSystem? _fxHandle;
    [NonSerialized] private bool _destroyScheduled;

    public void Play()
    {
        if (_fx is { } fx)
        {
            Play(fx.Entity);
        }
    }

    public void Play(Entity? template)
    {
        if (template is null)
        {
            return;
        }
        if (_fxHandle is { IsDestroyed: false } previous && previous.Looping)
        {
            StopCopy(previous, _objectHandle, _destroyScheduled);
        }
        _fxHandle = null;
        _objectHandle = null;
        _destroyScheduled = false;

        var position = _posOffset;
        var rotation = _rotOffset;
        var target = _targetEntity is { Entity.IsDestroyed: false } t ? t : null;
        if (target is not null)
        {
            position = target.Position + _posOffset;
            if (_alignToTargetAngle)
            {
                rotation = _rotOffset * target.Rotation;
            }
        }
        var copy = World.Instantiate(template, position, rotation, _followTarget ? target : null);
        _objectHandle = copy;
        _fxHandle = copy.GetComponent<ParticleSystem>();
        if (_fxHandle is null)
        {
            return;
        }
        if (_enforceNonLooping)
        {
            _fxHandle.Looping = false;
        }
        _fxHandle.Play(withChildren: true);
        if (_destroyAfterLifetime)
        {
            World.Destroy(copy, _fxHandle.StartLifetimeMultiplier + _fxHandle.Duration);
            _destroyScheduled = true;
        }
    }

    /// <summary>The template's entity, or none.</summary>
    public Entity? GetFxObject() => _fx?.Entity;

    /// <summary>A copy exists and its particle system is playing.</summary>
    public bool IsPlaying() => Entity.IsAlive(_objectHandle) && _fxHandle is { IsDestroyed: false, IsPlaying: true };

    public void SetTarget(Entity? entity, bool followTarget, bool alignToAngle)
    {
        _targetEntity = entity?.Transform;
        _followTarget = followTarget;
        _alignToTargetAngle = alignToAngle;
    }

    public void SetOffset(Vector3 position) => SetOffset(position, Quaternion.Identity);

    public void SetOffset(Vector3 position, Quaternion rotation)
    {
        _posOffset = position;
        _rotOffset = rotation;
    }

    /// <summary>Unparents the current copy, keeping its world pose.</summary>
    public void Detach()
    {
        if (Entity.IsAlive(_objectHandle))
        {
            _objectHandle!.Transform.SetParent(null, keepWorldPose: true);
        }
    }

    /// <summary>Stops emitting and lets the particles finish, or with <paramref name="destroyNow"/> clears them and destroys the copy.</summary>
    public void Stop(bool destroyNow)
    {
        if (_fxHandle is not { IsDestroyed: false } fx)
        {
            return;
        }
        if (destroyNow)
        {
            fx.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear);
            World.Destroy(_objectHandle);
            return;
        }
        StopCopy(fx, _objectHandle, _destroyScheduled);
        _destroyScheduled = true;
    }

    /// <summary>Placed at the target and parented to it when <paramref name="followTarget"/>; plays once.</summary>
    public static ParticlesHandler PlayOneShot(Entity? template, Transform? target, bool followTarget)
    {
        var handler = new ParticlesHandler { _targetEntity = target, _followTarget = followTarget, _enforceNonLooping = true };
        handler.Play(template);
        return handler;
    }

    public static ParticlesHandler PlayOneShot(Entity? template, Vector3 position)
    {
        var handler = new ParticlesHandler { _posOffset = position, _enforceNonLooping = true };
        handler.Play(template);
        return handler;
    }

    public static ParticlesHandler PlayOneShot(Entity? template, Vector3 position, Quaternion rotation)
    {
        var handler = new ParticlesHandler { _posOffset = position, _rotOffset = rotation, _enforceNonLooping = true };
        handler.Play(template);
        return handler;
    }

    /// <summary>Stops emission; a copy not yet due to be destroyed goes once its longest-lived particle can have died.</summary>
    private static void StopCopy(ParticleSystem fx, Entity? copy, bool destroyScheduled)
    {
        fx.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        if (!destroyScheduled && Entity.IsAlive(copy))
        {
            World.Destroy(copy, LongestLifetime(copy!));
        }
    }

    /// <summary>The longest start lifetime of the copy's particle systems, children included.</summary>
    private static float LongestLifetime(Entity copy)
    {
        var longest = 0f;
        foreach (var component in copy.Components)
        {
            if (component is ParticleSystem ps)
            {
                longest = MathF.Max(longest, ps.StartLifetimeMultiplier);
            }
        }
        for (var i = 0; i < copy.Transform.ChildCount; i++)
        {
            longest = MathF.Max(longest, LongestLifetime(copy.Transform.GetChild(i).Entity));
        }
        return longest;
    }
}
