// The dash effect on show in the menu: a copy of the chosen effect's start effect as this entity's child, played at
// once and again from the start every p_repeatTimer seconds.
using Nightstep.Engine.Core;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Progression;

public sealed class DashPreviewComponent : Component
{
    /// <summary>How often the preview effect is replayed, in seconds.</summary>
    public float p_repeatTimer = 3f;

    /// <summary>The effect instance currently shown.</summary>
    [NonSerialized] public Entity? _previewSlot;

    /// <summary>Time left until the next replay; not counting while at or below 0.</summary>
    [NonSerialized] public float _repeatDelay = -1f;

    protected override void OnEnable() => EventManager.RegisterGlobalListener(EventTypeNS.OnDashPreviewRequested, OnDashPreviewRequested);

    protected override void OnDisable() => EventManager.UnregisterGlobalListener(EventTypeNS.OnDashPreviewRequested, this);

    public void OnDashPreviewRequested(EventParam? param)
    {
        if (!EventParam.GetParam(param, out Entity? template))
        {
            return;
        }
        if (_previewSlot is not null)
        {
            World.Destroy(_previewSlot);
            _previewSlot = null;
        }
        if (template is { IsDestroyed: false } && StartEffectOf(template) is { } effect)
        {
            _previewSlot = World.Instantiate(effect, Transform.Position, Transform.Rotation, Transform);
            _repeatDelay = p_repeatTimer;
            // shown at once: an effect template need not play when it is enabled
            _previewSlot.GetComponent<ParticleSystem>()?.Play();
        }
    }

    protected override void Update()
    {
        if (_repeatDelay <= 0f)
        {
            return;
        }
        _repeatDelay -= GameTime.DeltaTime;
        if (_repeatDelay > 0f)
        {
            return;
        }
        _repeatDelay = p_repeatTimer;
        if (_previewSlot is { IsDestroyed: false } slot && slot.GetComponent<ParticleSystem>() is { } particles)
        {
            particles.Stop(true, ParticleStopBehavior.StopEmitting);
            particles.Play();
        }
    }

    /// <summary>The start effect's object of the dash effect template, when it has one.</summary>
    private static Entity? StartEffectOf(Entity template) => template.GetComponent<DashFxComponent>()?.GetStartFxObject();
}
