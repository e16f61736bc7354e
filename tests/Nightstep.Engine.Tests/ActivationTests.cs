/*
 * Checks the order of component hooks as a parent entity is switched off, on again and destroyed,
 * with one recorder on the parent and one on its child.
 */
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Tests;

public class ActivationTests
{
    [Fact]
    public void SetActive_OffAndOnAgain_RunsDisableAndEnable_AndDestroyDisablesFirst()
    {
        World.Reset();
        var parent = new Entity("Parent");
        var child = new Entity("Child", parent.Transform);
        var own = parent.AddComponent<Hooks>();
        var below = child.AddComponent<Hooks>();

        parent.SetActive(false);
        parent.SetActive(true);
        World.Destroy(parent);

        // The first enable comes from adding the component to an active entity. ActiveInHierarchy
        // already reads false inside OnDisable, even during destruction.
        string[] expected = ["enable", "disable (active: False)", "enable", "disable (active: False)", "destroy"];
        Assert.Equal(expected, own.Seen);
        Assert.Equal(expected, below.Seen);
    }

    private sealed class Hooks : Component
    {
        public readonly List<string> Seen = new();

        protected internal override void OnEnable() => Seen.Add("enable");

        protected internal override void OnDisable() => Seen.Add($"disable (active: {Entity.ActiveInHierarchy})");

        protected internal override void OnDestroy() => Seen.Add("destroy");
    }
}
