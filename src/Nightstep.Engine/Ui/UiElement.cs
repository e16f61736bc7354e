// Base of the UI components that draw or take pointers. They live on entities with a RectTransform under a Canvas.
using System.Numerics;
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Ui;

public abstract class UiElement : Component
{
    [NonSerialized] private RectTransform? _rect;

    /// <summary>The RectTransform of this entity (null when it has none: the element then covers its parent's rectangle).</summary>
    public RectTransform? RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed)
            {
                _rect = Entity?.GetComponent<RectTransform>();
            }
            return _rect;
        }
    }

    /// <summary>Whether a pointer over this element lands on the UI (and is kept from the game).</summary>
    public abstract bool IsRaycastTarget { get; }

    /// <summary>Draws the element into its pixel rectangle; <paramref name="rect"/> holds the layout results.</summary>
    internal virtual void Draw(RectTransform rect) { }

    /// <summary>A pointer went down on this element (or a child that does not take it).</summary>
    internal virtual void PointerDown(Vector2 screenPoint) { }

    /// <summary>A pointer that went down on this element moved.</summary>
    internal virtual void PointerDrag(Vector2 screenPoint, Vector2 screenDelta) { }

    /// <summary>A pointer that went down on this element was lifted; <paramref name="click"/> when it counts as a click.</summary>
    internal virtual void PointerUp(Vector2 screenPoint, bool click) { }
}
