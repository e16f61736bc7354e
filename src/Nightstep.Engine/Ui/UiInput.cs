// What game code asks so that a pointer on a widget is not also a pointer in the game: joysticks skip fingers that
// went down on the UI, mouse aiming skips the mouse while it is over the UI or its press started there.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Ui;

public static class UiInput
{
    /// <summary>Whether the mouse is over a UI element that takes pointers (after this frame's UI step).</summary>
    public static bool PointerOverUi => World.TryGetSystem<UiSystem>()?.MouseOverUi ?? false;

    /// <summary>
    /// Whether the touch <paramref name="fingerId"/> (or the mouse, <c>InputDevices.MouseFingerId</c>) went down on the UI:
    /// true from the frame it went down until the frame it is lifted, inclusive.
    /// </summary>
    public static bool IsPointerConsumed(int fingerId) => World.TryGetSystem<UiSystem>()?.IsPointerConsumed(fingerId) ?? false;

    /// <summary>Whether mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) was pressed on the UI, until and including its release frame.</summary>
    public static bool IsMouseButtonConsumed(int button) => World.TryGetSystem<UiSystem>()?.IsMouseButtonConsumed(button) ?? false;

    /// <summary>Whether a screen point (pixels, bottom-left origin, as touches report) lies on a UI element that takes pointers.</summary>
    public static bool IsOverUi(Vector2 screenPointBottomLeft) =>
        World.TryGetSystem<UiSystem>()?.HitTest(new Vector2(screenPointBottomLeft.X, Screen.Height - screenPointBottomLeft.Y)) is not null;
}
