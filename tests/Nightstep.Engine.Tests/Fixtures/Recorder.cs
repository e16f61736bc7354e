// A component that writes each hook it receives into HookLog, and can act inside one named hook.
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Tests.Fixtures;

internal class Recorder : Component
{
    /// <summary>Name written before each hook; the entity's name when empty.</summary>
    public string p_tag = "";

    /// <summary>Hook ("create", "enable", "start", "update", "late", "disable") in which <see cref="Action"/> runs.</summary>
    public string p_actIn = "";

    [NonSerialized] public Action<Recorder>? Action;

    /// <summary>Hook in which the component destroys its own entity (copied, so it works on a template's copies).</summary>
    public string p_destroySelfIn = "";

    /// <summary>Whether the GUI pass is recorded too (off by default to keep sequences short).</summary>
    public bool p_recordGui;

    private string Tag => p_tag.Length > 0 ? p_tag : Entity.Name;

    private void Hook(string name)
    {
        HookLog.Calls.Add(Tag + "." + name);
        if (name == p_actIn)
        {
            Action?.Invoke(this);
        }
        if (name == p_destroySelfIn)
        {
            World.Destroy(Entity);
        }
    }

    protected internal override void OnCreate() => Hook("create");

    protected internal override void OnEnable() => Hook("enable");

    protected internal override void OnDisable() => Hook("disable");

    protected internal override void Start() => Hook("start");

    protected internal override void Update() => Hook("update");

    protected internal override void LateUpdate() => Hook("late");

    protected internal override void OnDestroy() => Hook("destroy");

    protected internal override void OnGui()
    {
        if (p_recordGui)
        {
            Hook("gui");
        }
    }
}
