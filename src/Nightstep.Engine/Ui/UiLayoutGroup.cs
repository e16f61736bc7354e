// Base of the components that place their entity's children (those with a RectTransform that do not ignore
// layout) instead of the children's own anchors.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public abstract class UiLayoutGroup : Component
{
    public UiPadding Padding;

    /// <summary>Gives this entity the height its children need (its own height is then ignored).</summary>
    public bool FitHeight;

    /// <summary>The height the children need inside a rectangle <paramref name="width"/> wide.</summary>
    public abstract float PreferredHeight(float width);

    /// <summary>Assigns every laid-out child its rectangle inside <paramref name="rect"/> (this entity's own, in its frame).</summary>
    internal abstract void Arrange(Rect rect);

    /// <summary>The number of children this group places.</summary>
    protected int CountLaidOut()
    {
        var n = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LaidOut(children[i]) is not null)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The RectTransform of a child this group places, or null.</summary>
    protected static RectTransform? LaidOut(Transform child)
    {
        if (!child.Entity.ActiveSelf)
        {
            return null;
        }
        var rt = child.Entity.GetComponent<RectTransform>();
        return rt is { IgnoreLayout: false } ? rt : null;
    }
}
