// Steps every enabled animator once per frame, after the components' updates and before their late updates,
// so late updates see (and may correct) this frame's pose. The bones are written only where frames are drawn.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Animation;

public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new(64);

    public override int Order => 100;

    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    protected internal override void AfterUpdate()
    {
        var drawn = Context.Render.FramesDrawn;
        for (var i = 0; i < _animators.Count; i++)
        {
            _animators[i].Step(drawn);
        }
    }
}
