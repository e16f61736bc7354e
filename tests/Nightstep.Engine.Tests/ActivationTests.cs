using Nightstep.Engine.Core;

namespace Nightstep.Engine.Tests;

public class ActivationTests
{
    private sealed class Hooks : Component
    {
        public readonly List<string> Calls = new();

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void OnDisable() => Calls.Add("disable");
    }

    [Fact]
    public void SetActive_WhenEntityOrItsParentIsSwitchedOffAndOn_DisablesAndEnablesItsComponents()
    {
        World.Reset();
        var parent = new Entity("Parent");
        var own = parent.AddComponent<Hooks>();
        var child = new Entity("Child", parent.Transform);
        var childHooks = child.AddComponent<Hooks>();
        var hiddenChild = new Entity("Hidden", parent.Transform);
        var hiddenHooks = hiddenChild.AddComponent<Hooks>();
        hiddenChild.SetActive(false);

        parent.SetActive(false);
        parent.SetActive(true);
        child.SetActive(false);

        Assert.Equal(["enable", "disable", "enable"], own.Calls);
        Assert.Equal(["enable", "disable", "enable", "disable"], childHooks.Calls);
        Assert.Equal(["enable", "disable"], hiddenHooks.Calls); // its own flag kept it off while the parent came back
    }
}
