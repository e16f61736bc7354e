/*
 * Drives pointer input through the UI and checks what widgets do with it and what is left for the
 * game. A test builds a scene on a UiRig, steps one frame so that layout gives widgets their
 * screen rects, then feeds presses, moves, touches or wheel turns at points taken from those
 * rects. Results are read from the widgets, from lists filled by listeners and from the static
 * UiInput queries, whose answers change from frame to frame. That makes the order of steps and
 * asserts part of each test. Tests that build no rig reset the World themselves and call the
 * widgets directly.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Tests;

public class UiInputTests
{
    /// <summary>Game code reading the UI's verdict in its own frame update, as joysticks and aiming do.</summary>
    private sealed class GamePointerReader : Component
    {
        /// <summary>
        /// One entry per Update, so the length of the list also shows how many frames the rig has
        /// run.
        /// </summary>
        public readonly List<(bool Consumed, bool OverUi)> Frames = new();

        protected internal override void Update() =>
            Frames.Add((UiInput.IsPointerConsumed(InputDevices.MouseFingerId), UiInput.PointerOverUi));
    }

    /// <summary>
    /// Puts a 200x80 button in the middle of the canvas; at 1280x720 it covers x 540 to 740 and y
    /// 320 to 400, which leaves the corners free for presses that must miss it. Each click adds one
    /// entry to the list, so a double click shows up as a second entry and not just as "clicked".
    /// </summary>
    private static (UiRig Rig, UiButton Button, List<string> Clicks) ButtonScene(int width = 1280, int height = 720)
    {
        var rig = new UiRig(width, height);
        var e = UiRig.Add(rig.CanvasEntity.Transform, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 80f));
        e.AddComponent<UiImage>();
        var button = e.AddComponent<UiButton>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("click"));
        return (rig, button, clicks);
    }

    /// <summary>
    /// Needs a laid-out element: call it after a Step, because the screen rect comes from the
    /// layout pass. The null-forgiving operator assumes that the element's entity has a
    /// RectTransform.
    /// </summary>
    private static Vector2 Centre(UiElement e) => e.RectTransform!.ScreenRect.Center;

    [Fact]
    public void MouseClick_OnAButton_ClicksOnceAndIsKeptFromTheGameUntilAfterRelease()
    {
        var (rig, button, clicks) = ButtonScene();
        // The reader sits on a plain entity outside the canvas. It sees the press in the very
        // frame it happens, which holds only while the UI handles its input before components get
        // their Update.
        var reader = new Entity("Game").AddComponent<GamePointerReader>();
        rig.Step();

        rig.Press(Centre(button));
        Assert.Empty(clicks);
        Assert.True(UiInput.IsMouseButtonConsumed(0));
        rig.Release();
        Assert.Equal(["click"], clicks);
        rig.Step();

        // Step, Press, Release and Step each run one frame, hence four entries. The release frame
        // still counts as consumed, so game code watching for the release does not act on it. In
        // the last frame the pointer is free again but still rests over the button, which is why
        // the two flags differ.
        Assert.Equal([(false, false), (true, true), (true, true), (false, true)], reader.Frames);
        Assert.False(UiInput.IsMouseButtonConsumed(0));
    }

    [Fact]
    public void MouseClick_OutsideEveryWidget_IsLeftToTheGame()
    {
        var (rig, _, clicks) = ButtonScene();
        rig.Step();

        // The point (10, 10) is far from the centred button, so neither the pointer nor mouse
        // button 0 is claimed.
        rig.Press(new Vector2(10f, 10f));

        Assert.False(UiInput.IsPointerConsumed(InputDevices.MouseFingerId));
        Assert.False(UiInput.IsMouseButtonConsumed(0));
        Assert.False(UiInput.PointerOverUi);
        rig.Release();
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(true)] // pressed on the button, released off it
    [InlineData(false)] // pressed off the button, released on it
    public void MouseClick_WhenPressAndReleaseAreNotBothOnTheButton_DoesNotClick(bool pressedOnTheButton)
    {
        var (rig, button, clicks) = ButtonScene();
        rig.Step();
        var off = new Vector2(5f, 5f);

        rig.Press(pressedOnTheButton ? Centre(button) : off);
        // The move happens with the mouse button held, so press and release land on different
        // targets. Both directions are needed: one catches a click raised on press alone, the
        // other a click raised on release alone.
        rig.MoveTo(pressedOnTheButton ? off : Centre(button));
        rig.Release();

        Assert.Empty(clicks);
        // a press that began on the UI stays the UI's through its release frame; one that began off it never is
        Assert.Equal(pressedOnTheButton, UiInput.IsPointerConsumed(InputDevices.MouseFingerId));
    }

    /// <summary>
    /// Consumption is tracked per mouse button. Button 1 stays claimed in the frame of its release
    /// and is freed one frame later, and pressing it on a button widget raises no click.
    /// </summary>
    [Fact]
    public void RightButton_PressedOnTheUi_IsConsumedThroughItsReleaseFrame()
    {
        var (rig, button, clicks) = ButtonScene();
        rig.Step();

        rig.Press(Centre(button), button: 1);
        Assert.True(UiInput.IsMouseButtonConsumed(1));
        rig.Release(button: 1);
        Assert.True(UiInput.IsMouseButtonConsumed(1));
        rig.Step();

        Assert.False(UiInput.IsMouseButtonConsumed(1));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Touch_OnAButton_IsConsumedForThatFingerOnly()
    {
        var (rig, button, clicks) = ButtonScene(720, 1280);
        rig.Step();
        var joystickSide = new Vector2(60f, 1200f);

        // Touch only queues the finger's report; the following Step delivers both fingers in the
        // same frame. That lets the test show one finger claimed by the UI while the other stays
        // with the game.
        rig.Touch(3, Centre(button), TouchPhase.Began);
        rig.Touch(4, joystickSide, TouchPhase.Began);
        rig.Step();
        Assert.True(UiInput.IsPointerConsumed(3));
        Assert.False(UiInput.IsPointerConsumed(4));
        // IsOverUi is asked about a position, not a finger. Its argument goes through ToBottomLeft
        // first, whereas Centre and Touch use the layout's coordinates, in which y grows
        // downwards.
        Assert.True(UiInput.IsOverUi(UiRig.ToBottomLeft(Centre(button))));
        Assert.False(UiInput.IsOverUi(UiRig.ToBottomLeft(joystickSide)));

        rig.Touch(3, Centre(button), TouchPhase.Ended);
        rig.Touch(4, joystickSide, TouchPhase.Moved);
        rig.Step();
        Assert.Equal(["click"], clicks);
        // A finger is still consumed in the frame it ends, like the mouse in its release frame.
        // The claim is gone after the next Step, checked below.
        Assert.True(UiInput.IsPointerConsumed(3));

        rig.Touch(4, joystickSide, TouchPhase.Ended);
        rig.Step();
        Assert.False(UiInput.IsPointerConsumed(3));
    }

    [Fact]
    public void Touch_WhenTheFingerVanishesWithoutEnding_IsCancelledWithoutAClick()
    {
        var (rig, button, clicks) = ButtonScene();
        rig.Step();

        rig.Touch(1, Centre(button), TouchPhase.Began);
        rig.Step();
        // Two frames pass with no report for finger 1 and no Ended phase. The UI has to drop the
        // press by itself: a click here would come from a finger that was never lifted over the
        // button, and a claim left behind would keep that finger id from the game.
        rig.Step(2);

        Assert.Empty(clicks);
        Assert.False(UiInput.IsPointerConsumed(1));
    }

    [Fact]
    public void MouseAsTouch_WhenTheBackendReportsTheMouseAsAFinger_ClicksOnce()
    {
        var (rig, button, clicks) = ButtonScene();
        rig.Step();
        var at = Centre(button);

        // The same press arrives twice, as a touch carrying the mouse's finger id and as the mouse
        // itself. Each touch report is queued just before the mouse call that runs the frame, so
        // both sources meet in one frame and must add up to a single click.
        rig.Mouse = at;
        rig.Touch(InputDevices.MouseFingerId, at, TouchPhase.Began);
        rig.Press(at);
        rig.Touch(InputDevices.MouseFingerId, at, TouchPhase.Ended);
        rig.Release();

        Assert.Equal(["click"], clicks);
    }

    [Fact]
    public void Click_OnANonInteractableButton_IsSwallowedButDoesNotClick()
    {
        var (rig, button, clicks) = ButtonScene();
        // A disabled button still blocks the pointer. Were the press let through, tapping a
        // greyed-out button would trigger whatever the game has beneath it.
        button.Interactable = false;
        rig.Step();

        rig.Press(Centre(button));
        Assert.True(UiInput.IsPointerConsumed(InputDevices.MouseFingerId));
        Assert.Equal(UiSelectableState.Disabled, button.State);
        rig.Release();

        Assert.Empty(clicks);
    }

    [Fact]
    public void Click_OnTextOverTheGame_IsLeftToTheGame()
    {
        // Text takes no pointer input of its own, so a label such as a coin counter does not block
        // the game behind it.
        var rig = new UiRig(1280, 720);
        var label = UiRig.Add(rig.CanvasEntity.Transform, "Coins", Vector2.Zero, Vector2.Zero, new Vector2(300f, 60f)).AddComponent<UiText>();
        label.Text = "120";
        rig.Step();

        rig.Press(Centre(label));

        Assert.False(UiInput.IsPointerConsumed(InputDevices.MouseFingerId));
        Assert.False(UiInput.PointerOverUi);
    }

    [Fact]
    public void Click_OnTextInsideAButton_ClicksTheButton()
    {
        var (rig, button, clicks) = ButtonScene();
        // The label is stretched over the whole button and drawn above it, so the hit test has to
        // pass through the text to reach the button.
        var label = new Entity("Label", button.Transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<UiText>().Text = "Play";
        rig.Step();

        rig.Click(Centre(button));

        Assert.Equal(["click"], clicks);
    }

    [Fact]
    public void State_FollowsHoverAndPressAndTintsTheButtonsGraphic()
    {
        var (rig, button, _) = ButtonScene();
        // The button tints the UiImage on its own entity; DrawColor is the resulting colour,
        // compared with the button's colour for each state.
        var image = button.GetComponent<UiImage>()!;
        rig.Step();
        Assert.Equal(UiSelectableState.Normal, button.State);

        rig.MoveTo(Centre(button));
        Assert.Equal(UiSelectableState.Highlighted, button.State);
        Assert.Equal(button.HighlightedColor, image.DrawColor);

        rig.Press(Centre(button));
        Assert.Equal(UiSelectableState.Pressed, button.State);
        Assert.Equal(button.PressedColor, image.DrawColor);

        // The mouse button is still down here. Leaving the widget is enough to drop the Pressed
        // look, without waiting for a release.
        rig.MoveTo(new Vector2(1f, 1f));
        Assert.Equal(UiSelectableState.Normal, button.State);
    }

    [Fact]
    public void Click_OnAButtonUnderAHigherSibling_GoesToTheSiblingDrawnOnTop()
    {
        var (rig, button, clicks) = ButtonScene();
        // Added after the button under the same parent, so it is drawn later and lies on top. With
        // 400x300 around the same centre it hides the 200x80 button completely.
        var cover = UiRig.Add(rig.CanvasEntity.Transform, "Popup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f));
        cover.AddComponent<UiPanel>();
        rig.Step();

        rig.Click(Centre(button));
        Assert.Empty(clicks);
        Assert.True(UiInput.IsPointerConsumed(InputDevices.MouseFingerId));

        // Once the cover is inactive, the next frame no longer hit tests it, and the same click
        // reaches the button.
        cover.SetActive(false);
        rig.Step();
        rig.Click(Centre(button));
        Assert.Equal(["click"], clicks);
    }

    [Fact]
    public void SliderDrag_SetsTheValueUnderThePointerAndReportsEachChange()
    {
        var rig = new UiRig(1280, 720);
        var slider = UiRig.Add(rig.CanvasEntity.Transform, "Volume", Vector2.Zero, new Vector2(100f, 100f), new Vector2(420f, 30f)).AddComponent<UiSlider>();
        slider.HandleWidth = 20f;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        rig.Step();
        var r = slider.RectTransform!.ScreenRect;
        // Screen x for a slider value t. The handle is 20 wide, so its centre starts 10 in from
        // the left edge and travels 420 - 20 = 400. With the slider at x = 100, t = 0.25 gives 100
        // + 10 + 100 = 210.
        float X(float t) => r.X + 10f + t * 400f;

        rig.Press(new Vector2(X(0.25f), r.Center.Y));
        Assert.Equal(0.25f, slider.Value, 3);
        rig.MoveTo(new Vector2(X(0.75f), r.Y - 200f)); // the drag keeps going off the slider
        Assert.Equal(0.75f, slider.Value, 3);
        rig.MoveTo(new Vector2(X(1.6f), r.Center.Y));
        Assert.Equal(1f, slider.Value);
        // The value is already held at 1, so this further move changes nothing and must raise no
        // event. The move after the release is ignored as well, which leaves three reported
        // values.
        rig.MoveTo(new Vector2(X(1.8f), r.Center.Y));
        rig.Release();
        rig.MoveTo(new Vector2(X(0.1f), r.Center.Y));

        Assert.Equal(1f, slider.Value);
        Assert.Equal(3, values.Count);
        Assert.Equal([0.25f, 0.75f, 1f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void SliderDrag_WhenNotInteractable_KeepsTheValue()
    {
        var rig = new UiRig(1280, 720);
        var slider = UiRig.Add(rig.CanvasEntity.Transform, "Volume", Vector2.Zero, new Vector2(100f, 100f), new Vector2(420f, 30f)).AddComponent<UiSlider>();
        slider.SetValueWithoutNotify(0.5f);
        slider.Interactable = false;
        rig.Step();

        // Five units in lies left of the handle's travel, so a working slider would jump to 0. An
        // unchanged 0.5 therefore shows that the press was ignored, although it is still kept from
        // the game.
        rig.Press(new Vector2(slider.RectTransform!.ScreenRect.X + 5f, slider.RectTransform.ScreenRect.Center.Y));

        Assert.Equal(0.5f, slider.Value);
        Assert.True(UiInput.IsPointerConsumed(InputDevices.MouseFingerId));
    }

    /// <summary>
    /// The limit is applied in the setter, with no frame in between. NaN cannot be clamped in a
    /// useful way, so the slider keeps its previous value, here 0.4, which differs from both ends
    /// and makes the cases distinguishable.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0.4f)]
    public void Value_IsKeptBetweenZeroAndOne(float set, float expected)
    {
        World.Reset();
        var slider = new Entity("s").AddComponent<UiSlider>();
        slider.SetValueWithoutNotify(0.4f);

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// Builds a 300x200 view at (100, 100) holding ten rows of 50. The content is 500 tall, so it
    /// can scroll by 500 - 200 = 300. One Step has already run on return, so the row rects can be
    /// read at once.
    /// </summary>
    private static (UiRig Rig, UiScrollView Scroll, List<UiButton> Rows, List<string> Clicks) ScrollScene()
    {
        var rig = new UiRig(1280, 720);
        var view = UiRig.Add(rig.CanvasEntity.Transform, "List", Vector2.Zero, new Vector2(100f, 100f), new Vector2(300f, 200f));
        var scroll = view.AddComponent<UiScrollView>();
        var content = new Entity("Content", view.Transform);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.AnchorMin = Vector2.Zero;
        // The content is anchored to the view's top edge across its full width. Its own size is
        // zero because the width comes from the anchors and the height from the layout's
        // FitHeight.
        contentRect.AnchorMax = new Vector2(1f, 0f);
        contentRect.Pivot = Vector2.Zero;
        contentRect.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<UiVerticalLayout>();
        layout.Spacing = 0f;
        layout.FitHeight = true;
        var rows = new List<UiButton>();
        var clicks = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var row = UiRig.Add(content.Transform, $"Row {i}", Vector2.Zero, Vector2.Zero, new Vector2(0f, 50f));
            row.AddComponent<UiImage>();
            var b = row.AddComponent<UiButton>();
            var name = row.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
            rows.Add(b);
        }
        rig.Step();
        return (rig, scroll, rows, clicks);
    }

    [Fact]
    public void Wheel_OverAScrollView_ScrollsWithinTheContent()
    {
        var (rig, scroll, rows, _) = ScrollScene();
        Assert.Equal(300f, scroll.MaxScrollOffset);

        // One notch moves the list by 60, so row 0 goes from y = 100 to y = 40. The extra Step
        // lets the layout move the rows to the new offset before their rects are read.
        rig.Wheel(-1f, new Vector2(150f, 150f));
        rig.Step();
        Assert.Equal(60f, scroll.ScrollOffset);
        Assert.Equal(100f - 60f, rows[0].RectTransform!.ScreenRect.Y);

        // Twenty notches would add 1200; the offset stops at 300. The later turn by +3 would bring
        // it back to 120 if the wheel were not ignored outside the list.
        rig.Wheel(-20f, new Vector2(150f, 150f));
        Assert.Equal(300f, scroll.ScrollOffset);
        rig.Wheel(3f, new Vector2(900f, 500f)); // not over the list
        Assert.Equal(300f, scroll.ScrollOffset);
    }

    [Fact]
    public void Drag_StartedOnARowButton_ScrollsInsteadOfClicking()
    {
        var (rig, scroll, rows, clicks) = ScrollScene();
        // Row 2 spans y 200 to 250, so the drag starts at y = 225 on a clickable button. The view
        // takes the drag over and the button loses its click. The offset ends at the full travel
        // of 90 from the press point, not just the part after the takeover.
        var start = Centre(rows[2]);

        rig.Press(start);
        rig.MoveTo(start + new Vector2(0f, -40f));
        rig.MoveTo(start + new Vector2(0f, -90f));
        rig.Release();

        Assert.Empty(clicks);
        Assert.Equal(90f, scroll.ScrollOffset, 3);
        rig.Step();
        rig.Click(new Vector2(150f, 105f));
        Assert.Equal(["Row 1"], clicks); // the last 10 units of row 1 show at the top of the view
    }

    [Fact]
    public void HitTest_WhenARowIsScrolledOutOfTheView_DoesNotFindIt()
    {
        var (rig, scroll, rows, clicks) = ScrollScene();
        // An offset of 100 puts row 0 at y 0 to 50, above the view's top edge at 100. Its rect
        // still exists there, so the hit test has to check the view's bounds as well as the row's
        // own rect.
        scroll.ScrollOffset = 100f;
        rig.Step();
        var row0 = rows[0].RectTransform!.ScreenRect;
        Assert.True(row0.YMax <= 100f, $"row 0 at {row0}");

        rig.Click(row0.Center);

        Assert.Empty(clicks);
        Assert.Null(World.GetSystem<UiSystem>().HitTest(row0.Center));
    }

    [Fact]
    public void OnClick_WhenBoundByName_FollowsTheCopyOfItsPanel()
    {
        World.Reset();
        Log.Clear();
        var template = Entity.CreateTemplate("Entry panel");
        template.AddComponent<RectTransform>();
        var counter = template.AddComponent<ClickCounter>();
        var button = template.AddComponent<UiButton>();
        // The binding names a component of the template. On instantiation it has to be redirected
        // to the matching component of the copy; otherwise both copies would count on the
        // template's counter.
        button.OnClick.Bind(counter, nameof(ClickCounter.OnClicked));
        button.OnClick.Bind(counter, "NoSuchMethod");

        var first = World.Instantiate(template);
        var second = World.Instantiate(template);
        first.GetComponent<UiButton>()!.Click();
        first.GetComponent<UiButton>()!.Click();

        Assert.Equal(2, first.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, second.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
        // The missing method does not stop the valid binding from running. Two clicks leave the
        // warning's count at 1, so a broken binding does not fill the log on each click.
        Assert.Equal(1, Log.Count("UI event: ClickCounter has no method 'NoSuchMethod' to call.", LogLevel.Warning));
    }

    [Fact]
    public void OnValueChanged_WhenAListenerFails_LogsAndRunsTheRest()
    {
        World.Reset();
        Log.Clear();
        var slider = new Entity("s").AddComponent<UiSlider>();
        var counter = new Entity("c").AddComponent<ClickCounter>();
        var seen = new List<float>();
        // The failing listener is added first, so the two after it, one a delegate and one bound
        // by name, run only if its exception is caught per listener.
        slider.OnValueChanged.AddListener(_ => throw new InvalidOperationException("listener broke"));
        slider.OnValueChanged.AddListener(seen.Add);
        slider.OnValueChanged.Bind(counter, nameof(ClickCounter.OnValue));

        slider.Value = 0.5f;

        Assert.Equal([0.5f], seen);
        Assert.Equal(0.5f, counter.LastValue);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Target for bindings by method name. Both method names are passed with nameof, so a rename
    /// carries over to the bindings.
    /// </summary>
    public sealed class ClickCounter : Component
    {
        public int Clicks;
        public float LastValue;

        public void OnClicked() => Clicks++;

        public void OnValue(float v) => LastValue = v;
    }
}
