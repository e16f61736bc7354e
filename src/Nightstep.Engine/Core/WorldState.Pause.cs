// The paused world: while paused, a frame runs only the subtrees registered to run while paused (a pause menu and
// the screens it opens) and the systems that ask to (the UI, the audio); every other entity, routine, timed
// destruction and system stands still, so nothing of the game's state changes until play resumes.
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Core;

internal sealed partial class WorldState
{
    private readonly List<Entity> _pauseExemptRoots = new(4);
    private readonly List<Entity> _pausedWalk = new(64);

    /// <summary>While true, frames run only what runs while paused.</summary>
    public bool Paused { get; set; }

    /// <summary>Lets <paramref name="root"/> and its subtree run their updates, routines and late updates while the world is paused.</summary>
    public void RunWhilePaused(Entity root)
    {
        if (root.IsTemplate || root.IsDestroyed || _pauseExemptRoots.Contains(root))
        {
            return;
        }
        _pauseExemptRoots.Add(root);
    }

    /// <summary>Whether <paramref name="entity"/> lies in a subtree that runs while paused.</summary>
    public bool RunsWhilePaused(Entity entity)
    {
        for (var t = entity.Transform; t is not null; t = t.Parent)
        {
            if (_pauseExemptRoots.Contains(t.Entity))
            {
                return true;
            }
        }
        return false;
    }

    internal void RunPausedSystems(Action<EngineSystem> hook, string hookName)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            if (!system.RunsWhilePaused)
            {
                continue;
            }
            try
            {
                hook(system);
            }
            catch (Exception ex)
            {
                Log.Warning($"{system.GetType().Name}.{hookName} failed: {ex}");
            }
        }
    }

    /// <summary>The updates of a paused frame: the subtrees that run while paused, each root's entities in pre-order.</summary>
    internal void RunPausedUpdates()
    {
        CollectPausedWalk();
        foreach (var e in _pausedWalk)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy)
            {
                continue;
            }
            var components = e.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (!c._enabledHookRan || !c.Enabled || c.IsDestroyed)
                {
                    continue;
                }
                if (!c._started)
                {
                    c._started = true;
                    Guard(c, static x => x.Start(), "Start");
                    if (!c._enabledHookRan || c.IsDestroyed)
                    {
                        continue;
                    }
                }
                Guard(c, static x => x.Update(), "Update");
            }
        }
    }

    /// <summary>The routines of the components that run while paused.</summary>
    internal void RunPausedRoutines()
    {
        var frame = _context.Time.FrameCount;
        for (var i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (!r.IsDone && r.LastStepFrame != frame && r.Owner.IsActiveAndEnabled && RunsWhilePaused(r.Owner.Entity))
            {
                r.Step();
            }
        }
    }

    internal void RunPausedLateUpdates()
    {
        foreach (var e in _pausedWalk)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy)
            {
                continue;
            }
            var components = e.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c._started && c._enabledHookRan && c.Enabled && !c.IsDestroyed)
                {
                    Guard(c, static x => x.LateUpdate(), "LateUpdate");
                }
            }
        }
    }

    // The entities to walk this paused frame, taken once so that entities made during the walk wait for the next frame.
    private void CollectPausedWalk()
    {
        _pausedWalk.Clear();
        _pauseExemptRoots.RemoveAll(static e => e.IsDestroyed);
        foreach (var root in _pauseExemptRoots)
        {
            // a root inside another one's subtree is walked with it
            if (root.Transform.Parent is { } parent && RunsWhilePaused(parent.Entity))
            {
                continue;
            }
            AddSubtree(root.Transform);
        }

        void AddSubtree(Transform t)
        {
            _pausedWalk.Add(t.Entity);
            for (var i = 0; i < t.ChildCount; i++)
            {
                AddSubtree(t.GetChild(i));
            }
        }
    }
}
