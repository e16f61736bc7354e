// Places its UI element one way on wide and square screens and another way on tall ones, switching when the window's
// shape changes (a phone turned, a window resized).
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Content.Menus;

public sealed class OrientationRectComponent : Component
{
    public RectPlacement p_landscape;
    public RectPlacement p_portrait;

    /// <summary>Centres the text on this entity on tall screens (it keeps its own alignment on wide ones).</summary>
    public bool p_centreTextWhenPortrait;

    [NonSerialized] private Engine.Gui.TextAnchor? _ownAlignment;

    [NonSerialized] private int _applied = -1;

    protected override void OnEnable()
    {
        _applied = -1;
        Apply();
    }

    protected override void Update() => Apply();

    /// <summary>Applies the placement for the current screen when its shape class changed.</summary>
    public void Apply()
    {
        var portrait = Screen.Height > Screen.Width ? 1 : 0;
        if (portrait == _applied || GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        _applied = portrait;
        (portrait == 1 ? p_portrait : p_landscape).ApplyTo(rt);
        if (p_centreTextWhenPortrait && GetComponent<UiText>() is { } text)
        {
            _ownAlignment ??= text.Alignment;
            text.Alignment = portrait == 1 ? Engine.Gui.TextAnchor.MiddleCenter : _ownAlignment.Value;
        }
    }
}
