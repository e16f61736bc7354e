/*
 * Tests the on-screen joysticks through the player component that owns them: fingers are scripted,
 * frames are run, and the stick's state or its recorded draws are checked. Touches and stick
 * centres count from the bottom-left corner, while drawing counts from the top-left, so the
 * drawing tests flip y. Most numbers rest on a 1280 x 720 screen, where the radius is 108 pixels.
 * Pressed, released and tapped answers are valid for one frame, so they are read straight after
 * the frame that causes them.
 */
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Timing;
using Nightstep.Game.Input;

namespace Nightstep.Game.Tests.Input;

/// <summary>The joysticks driven the real way: fingers in the engine's touch list, frames of the headless backend.</summary>
public sealed class VirtualJoystickTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;
    private readonly PlayerInputComponent _comp;

    public VirtualJoystickTests()
    {
        _input = new ScriptedInput(_world.Platform);
        Screen.SetSize(1280, 720);
        _comp = GameTestWorld.Build("Player", static e => e.AddComponent<PlayerInputComponent>()).GetComponent<PlayerInputComponent>()!;
        // The dash stick takes the lower-right quarter so that one finger engages one stick.
        _comp.p_dashJoystick.p_touchAreaLandscape = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // Set for portrait as well, because the stick picks its area by the current orientation.
        _comp.p_dashJoystick.p_touchAreaPortrait = new Rect(0.5f, 0f, 0.5f, 0.5f);
    }

    public void Dispose()
    {
        // The sink and the tint are static, so a test that changed them would otherwise leak its
        // recorder and colour into the next one.
        ImmediateGui.Sink = null;
        ImmediateGui.Tint = Color.White;
        _world.Dispose();
    }

    private VirtualJoystick Move => _comp.p_moveJoystick;

    [Theory]
    [InlineData(640f, 100f, false)] // right edge of the lower-left quarter
    [InlineData(100f, 360f, false)] // top edge
    [InlineData(0f, 100f, false)] // left edge
    [InlineData(100f, 0f, false)] // bottom edge
    [InlineData(639.5f, 359.5f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(700f, 100f, false)] // the dash stick's side
    public void Update_WhenATouchBeginsOnOrInsideTheAreaBorder_EngagesOnlyStrictlyInside(float x, float y, bool engaged)
    {
        // The movement area spans 0 to 640 by 0 to 360 pixels. A touch exactly on one of its four
        // edges stays out, while half a pixel further in engages.
        _input.TouchBegin(3, new Vector2(x, y));
        _world.RunFrame();

        Assert.Equal(engaged, Move.HasInput());
        Assert.Equal(engaged, Move.GetJustPressed());
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void Update_WhenTheScreenTurns_RadiusFollowsTheShorterSide(int width, int height)
    {
        Screen.SetSize(width, height);
        _world.RunFrame();

        // The shorter side is 1080 in both orientations, and 0.15 of it is 162, just as 0.15 of
        // 720 gives 108 elsewhere.
        Assert.Equal(162f, Move.GetRadius(), 3);
    }

    [Fact]
    public void Update_WhenAreasDifferByOrientation_UsesTheAreaOfTheCurrentOrientation()
    {
        Move.p_touchAreaPortrait = new Rect(0f, 0.5f, 1f, 0.5f); // upper half while portrait
        Screen.SetSize(720, 1280);
        // Lies in the lower half of a 720 x 1280 screen, outside the portrait area, which starts
        // at y = 640.
        _input.TouchBegin(1, new Vector2(100f, 100f));
        _world.RunFrame();
        Assert.False(Move.HasInput());

        // A new finger is needed: the first one is still down, but a touch can engage only where
        // it begins.
        _input.TouchBegin(2, new Vector2(100f, 1000f));
        _world.RunFrame();
        Assert.True(Move.HasInput());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Update_WhenDraggedToTwiceTheRadius_StickIsFullAndAFollowingCentreTrailsOneRadius(bool follows)
    {
        Move.p_joystickFollows = follows;
        var start = new Vector2(300f, 200f);
        _input.TouchBegin(1, start);
        _world.RunFrame();
        var r = Move.GetRadius(); // 108 px at 1280 x 720

        // The finger goes 216 pixels to the right. The deflection is capped at 1, and a following
        // centre is dragged along to x = 408, one radius behind the finger at 516.
        _input.TouchMove(1, start + new Vector2(2f * r, 0f));
        _world.RunFrame();

        Assert.Equal(new Vector2(1f, 0f), Move.GetRawStickInput());
        Assert.Equal(follows ? start + new Vector2(r, 0f) : start, Move.GetCenterPoint());

        // Dragging back by half a radius: a following stick answers at once, a fixed one stays pinned at the rim.
        _input.TouchMove(1, start + new Vector2(1.5f * r, 0f));
        _world.RunFrame();
        // The finger is now at x = 462. Measured from the trailing centre at 408 that is 54
        // pixels, or 0.5; measured from the fixed centre at 300 it is 1.5 radii, still capped at
        // 1.
        Assert.Equal(follows ? 0.5f : 1f, Move.GetRawStickInput().X, 4);
    }

    [Theory]
    [InlineData(0.1f, 1f, true)]
    [InlineData(0.2f, 1f, false)]
    [InlineData(0.1f, 0.1f, true)] // slow motion does not stretch the tap
    [InlineData(0.2f, 0.1f, false)]
    public void Update_WhenReleased_ShortPressIsATapAndLongerOneADragRelease(float heldSeconds, float timeScale, bool tap)
    {
        // Press time must be counted in real seconds: at a scale of 0.1, a press of 0.2 s would
        // last only 0.02 s of game time and pass for a tap.
        GameTime.TimeScale = timeScale;
        _input.TouchBegin(1, new Vector2(300f, 200f));
        _world.RunFrame(0.05f);
        _input.TouchMove(1, new Vector2(360f, 200f)); // moving does not turn a short press into a drag
        // The frame after the touch began already counts as 0.05 s, hence the minus one: 0.1 s
        // runs one more frame here and 0.2 s runs three.
        _world.RunFrames((int)MathF.Round(heldSeconds / 0.05f) - 1, 0.05f);
        _input.TouchEnd(1);
        _world.RunFrame(0.05f);

        Assert.True(Move.GetJustReleased());
        Assert.Equal(tap, Move.GetJustTapped());
        Assert.Equal(!tap, Move.GetJustReleasedDrag());
        Assert.False(Move.HasInput());

        // One frame later the release answers must be gone, or a single tap would be acted on
        // twice.
        _world.RunFrame(0.05f);
        Assert.False(Move.GetJustReleased() || Move.GetJustTapped() || Move.GetJustReleasedDrag());
    }

    [Fact]
    public void Update_WhenDragIsDisabled_TouchIsHeldWithAZeroStick()
    {
        Move.SetDragEnabled(false);
        _input.TouchBegin(1, new Vector2(300f, 200f));
        _world.RunFrame();
        _input.TouchMove(1, new Vector2(400f, 250f));
        _world.RunFrames(2);

        // The touch is still owned by the stick, so only the deflection is suppressed and not the
        // engagement.
        Assert.True(Move.HasInput());
        Assert.Equal(Vector2.Zero, Move.GetStickInput());
        Assert.Equal(Vector2.Zero, Move.GetRawStickInput());
    }

    [Fact]
    public void Update_WhenDisabledWhileEngaged_ReleasesAndIgnoresNewTouches()
    {
        _input.TouchBegin(1, new Vector2(300f, 200f));
        _world.RunFrame();
        // The finger stays down. Disabling must end the press by itself and report the release
        // once, so that nothing waits for a finger the stick no longer tracks.
        Move.SetEnabled(false);
        _world.RunFrame();
        Assert.True(Move.GetJustReleased());
        Assert.False(Move.HasInput());

        _input.TouchBegin(2, new Vector2(200f, 200f));
        _world.RunFrame();
        Assert.False(Move.HasInput());
    }

    [Fact]
    public void Update_WhenTwoTouchesBeginInOneArea_TheFirstEngagesAndTheSecondIsIgnored()
    {
        _input.TouchBegin(7, new Vector2(300f, 200f));
        // Also inside the movement area and begun in the same frame, so the order in the touch
        // list decides.
        _input.TouchBegin(8, new Vector2(100f, 100f));
        _world.RunFrame();
        Assert.Equal(7, Move.GetActiveTouch().FingerId);

        // Lifting the ignored finger must not release the stick, which listens to finger 7 alone.
        _input.TouchEnd(8);
        _input.TouchMove(7, new Vector2(350f, 200f));
        _world.RunFrames(2);
        Assert.True(Move.HasInput());
        Assert.True(Move.GetRawStickInput().X > 0f);

        _input.TouchEnd(7);
        _world.RunFrame();
        Assert.False(Move.HasInput());
    }

    [Fact]
    public void Update_WhenATouchBeganElsewhereSlidesIn_DoesNotEngage()
    {
        // Begins at y = 600, above both stick areas, and then slides into the movement area.
        _input.TouchBegin(1, new Vector2(1000f, 600f));
        _world.RunFrame();
        _input.TouchMove(1, new Vector2(300f, 200f));
        _world.RunFrames(2);

        Assert.False(Move.HasInput());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Update_WhenTheEngagedFingerLeavesTheListUnannounced_ReleasesLikeACancel(bool cancelInstead)
    {
        _input.TouchBegin(1, new Vector2(300f, 200f));
        _world.RunFrame();
        _input.TouchMove(1, new Vector2(400f, 200f));
        // 20 frames are about a third of a second, past the tap time, so the end must count as a
        // drag release.
        _world.RunFrames(20);
        if (cancelInstead)
        {
            _input.TouchCancel(1);
        }
        else
        {
            // The finger drops out of the list without an ended or cancelled phase. A stick that
            // waited for such a phase would stay engaged for good.
            _input.TouchVanish(1);
        }
        _world.RunFrame();

        Assert.False(Move.HasInput());
        Assert.True(Move.GetJustReleasedDrag());
        Assert.Equal(Vector2.Zero, Move.GetCenterPoint());
        // After the release the active touch is back to its default value, whose finger id is 0.
        Assert.Equal(0, Move.GetActiveTouch().FingerId);
    }

    [Fact]
    public void Update_WhenTheRightMouseButtonAims_TheMouseFingerEngagesNoStickButRealFingersDo()
    {
        _input.MouseButton(1, true);
        // The pretend finger of the mouse lands in the movement area while the right button aims,
        // so without this rule aiming would also walk.
        _input.TouchBegin(InputDevices.MouseFingerId, new Vector2(300f, 200f));
        _input.TouchBegin(4, new Vector2(900f, 200f));
        _world.RunFrame();

        Assert.False(Move.HasInput());
        Assert.True(_comp.p_dashJoystick.HasInput());
    }

    [Theory]
    [InlineData(0.6f, -0.8f, 0.1f, 0f)]
    [InlineData(0f, 1f, 0.15f, 0f)] // exactly the dead zone still reads zero
    [InlineData(0.6f, -0.8f, 0.2f, 0f)] // beyond the dead zone but short of 0.25: zero, never reversed
    [InlineData(0.6f, -0.8f, 0.25f, 0f)]
    [InlineData(0.6f, -0.8f, 0.5f, 0.5f * 0.25f / 0.85f)]
    [InlineData(-1f, 0f, 0.5f, 0.5f * 0.25f / 0.85f)]
    [InlineData(0.6f, -0.8f, 1f, 0.75f / 0.85f)]
    public void ApplyInputModifiers_WhenDeflected_FollowsTheDeadZoneCurveInTheSameDirection(float dx, float dy, float length, float expected)
    {
        var dir = new Vector2(dx, dy);

        // The rows fit length * (length - 0.25) / 0.85, held at zero up to 0.25. A length of 0.5
        // gives 0.5 * 0.25 / 0.85, about 0.147. At 0.2 the bracket is negative, which would turn
        // the stick round if it were not cut off.
        var result = Move.ApplyInputModifiers(dir * length);

        Assert.Equal(expected, result.Length(), 5);
        if (expected > 0f)
        {
            // The dot product of two unit vectors is 1 only when they point the same way. Zero
            // results are left out because they have no direction to normalize.
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(result), dir), 5);
        }
    }

    [Fact]
    public void OnGui_WhenIdleAndEngaged_DrawsRangeAndKnobAtTheIconOrTheTouchAndGivesTheTintBack()
    {
        var sink = new RecordingGuiSink();
        ImmediateGui.Sink = sink;
        ImmediateGui.Tint = Color.White;
        var ring = new Texture(8, 8);
        // Only the dash stick gets a texture, which marks where its draws begin: the movement
        // stick's range and knob come first, at 0 and 1.
        _comp.p_dashJoystick.p_outerTexture = ring;

        _world.RunFrame();
        // Idle movement stick at (0.25, 0.25) of 1280 x 720 = (320, 180), radius 108; no textures: boxes.
        AssertRect(new Rect(212f, 432f, 216f, 216f), sink.Draws[0].Rect);
        Assert.Equal(new Color(0f, 0f, 0f, 0.15f), sink.Draws[0].Color);
        // The knob is 0.66 of the radius wide, so 71.28 pixels, and half of that, 35.64, is taken
        // off to centre it.
        AssertRect(new Rect(320f - 35.64f, 720f - 35.64f - 180f, 71.28f, 71.28f), sink.Draws[1].Rect);
        Assert.Equal(new Color(0f, 0f, 0f, 0.3f), sink.Draws[1].Color);
        Assert.Same(ring, sink.Draws[2].Texture);
        Assert.Equal(Color.White, ImmediateGui.Tint);

        // Two frames are drawn below, so the draws are counted from the end: the last four are the
        // final frame's range and knob of both sticks.
        sink.Draws.Clear();
        _input.TouchBegin(1, new Vector2(300f, 200f));
        _world.RunFrame();
        _input.TouchMove(1, new Vector2(354f, 200f));
        _world.RunFrame();
        // The range centres on the touch's start; the knob moves by the raw stick (0.5) times the radius.
        AssertRect(new Rect(192f, 412f, 216f, 216f), sink.Draws[^4].Rect);
        // 54 of 108 pixels is a raw deflection of 0.5, which shifts the knob by those same 54
        // pixels. The knob uses the raw value, so it stays under the finger despite the dead zone.
        AssertRect(new Rect(300f - 35.64f + 54f, 720f - 35.64f - 200f, 71.28f, 71.28f), sink.Draws[^3].Rect);
    }

    [Fact]
    public void OnGui_WhenTheFirstStickDrawsFallbackBoxes_TheSecondStickDrawsWithTheCallersTint()
    {
        var sink = new RecordingGuiSink();
        ImmediateGui.Sink = sink;
        // Differs from white in every channel but red, so a tint that was reset to white instead
        // of restored is noticed.
        var tint = new Color(1f, 0.5f, 0.25f, 0.8f);
        ImmediateGui.Tint = tint;
        _comp.p_dashJoystick.p_outerTexture = new Texture(8, 8);
        _comp.p_dashJoystick.p_innerTexture = new Texture(8, 8);

        _world.RunFrame();

        Assert.Equal(4, sink.Draws.Count);
        // The first two draws are the movement stick's boxes in their own colours; the dash
        // stick's textures after them must not inherit those.
        Assert.All(sink.Draws.Skip(2), d => Assert.Equal(tint, d.Color));
        Assert.Equal(tint, ImmediateGui.Tint);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.2f)]
    [InlineData(float.NaN)]
    public void Update_WhenTheRadiusIsNotPositive_StillGivesAFiniteStick(float radius)
    {
        // The deflection is a distance divided by the radius, so a radius of zero or NaN would
        // spread into the player's movement.
        Move.p_joystickRadius = radius;
        _input.TouchBegin(1, new Vector2(300f, 200f));
        _world.RunFrame();
        _input.TouchMove(1, new Vector2(340f, 200f));
        _world.RunFrame();

        var stick = Move.GetStickInput();
        Assert.True(float.IsFinite(stick.X) && float.IsFinite(stick.Y), stick.ToString());
        // The comparison is also false for NaN, so it covers all three rows.
        Assert.True(Move.GetRadius() > 0f);
        Assert.InRange(stick.Length(), 0f, 1f);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Allows a hundredth of a pixel, enough for float rounding in sizes such as 71.28.
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}
