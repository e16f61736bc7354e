using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

/// <summary>
/// A listener stored with the scene: a component and the name of one of its methods. Copying an entity retargets
/// a binding whose component lies inside the copied subtree to that component's copy.
/// </summary>
[Serializable]
public sealed class UiEventBinding
{
    public Component? Target;

    public string Method = "";

    [NonSerialized] internal Delegate? _resolved;
    [NonSerialized] internal object? _resolvedFor;
    [NonSerialized] internal bool _failed;
}
