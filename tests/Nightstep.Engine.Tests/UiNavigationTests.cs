/*
 * Exercises focus handling in the UI system by simulating held keys, gamepad buttons and a stick.
 * Tests change the held-input fields, and Feed copies them into InputDevices for each frame the
 * rig runs; Tap and TapPad wrap a press and its release in two frames. Window and List build the
 * scenes, and the outcome is read from the system's focus state, from the shared click log or from
 * the boxes recorded by the Frames sink. Two timings shape the tests: the first navigation key
 * after opening or pointer use just reveals the focus, and a newly opened scope ignores submit for
 * a short while.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Tests;

/// <summary>Keyboard and gamepad navigation: focus moves by direction and in order inside the topmost scope, Enter / A
/// press, Esc / B go back, one press per frame.</summary>
public sealed class UiNavigationTests : IDisposable
{
    private readonly UiRig _rig = new(1280, 720);
    /// <summary>
    /// The keys held down now, not the presses. A key stays down over all following frames until it
    /// is removed, and the same goes for the pad buttons and the stick value.
    /// </summary>
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<GamepadButton> _pad = [];
    private readonly List<string> _clicks = [];
    private float _stickY;
    private bool _padConnected;

    /// <summary>
    /// Hooks Feed into the rig's input step, so plain Step calls carry the held keys and pad state
    /// too.
    /// </summary>
    public UiNavigationTests() => _rig.AlsoFeed = Feed;

    public void Dispose()
    {
        // The sink is static and would otherwise go on receiving drawing from later tests.
        ImmediateGui.Sink = null;
        World.Reset();
    }

    private UiSystem Ui => World.GetSystem<UiSystem>();

    private void Feed()
    {
        // Writes the state of each key, released ones included, because a key missing from the set
        // has to be reported as up. None and Count are the ends of the enum's range and not keys.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            InputDevices.SetKey(k, _keys.Contains(k));
        }
        InputDevices.SetGamepadConnected(0, _padConnected);
        // Buttons and stick are written only while a pad is connected, so a test that sets _stickY
        // must set _padConnected too.
        if (_padConnected)
        {
            for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            {
                InputDevices.SetGamepadButton(0, b, _pad.Contains(b));
            }
            InputDevices.SetGamepadAxis(0, GamepadAxis.LeftY, _stickY);
        }
    }

    /// <summary>
    /// One frame with the keys down, one with them up. The second frame is what lets the next Tap
    /// of the same key count as a new press. Modifiers go down in the same frame as the key and are
    /// released with it.
    /// </summary>
    private void Tap(Key key, params Key[] with)
    {
        foreach (var k in with)
        {
            _keys.Add(k);
        }
        _keys.Add(key);
        _rig.Step();
        _keys.Clear();
        _rig.Step();
    }

    private void TapPad(GamepadButton button)
    {
        // The pad stays connected after the call; only the button is released.
        _padConnected = true;
        _pad.Add(button);
        _rig.Step();
        _pad.Clear();
        _rig.Step();
    }

    /// <summary>A full-screen window with a scope: A, B, C down the left, D right of A.</summary>
    private (UiFocusScope Scope, Dictionary<string, UiButton> Buttons) Window(string name = "Window", int sortingOrder = 0)
    {
        var root = new Entity(name + " canvas");
        // The canvas is built while inactive, so the scope first appears with its buttons and
        // FirstSelected in place, and its opening happens at the single SetActive below.
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var window = UiRig.Add(root.Transform, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        window.GetComponent<RectTransform>()!.Stretch();
        var scope = window.AddComponent<UiFocusScope>();
        var buttons = new Dictionary<string, UiButton>();
        // Offsets from the window's centre, with y growing downwards: A is at the top left, B and
        // C follow 100 apart, and D shares A's row. D comes last in creation order although it
        // sits beside A, which the Tab test relies on.
        foreach (var (label, at) in new[] { ("A", new Vector2(-150f, -100f)), ("B", new Vector2(-150f, 0f)), ("C", new Vector2(-150f, 100f)), ("D", new Vector2(150f, -100f)) })
        {
            var e = UiRig.Add(window.Transform, name + label, new Vector2(0.5f, 0.5f), at, new Vector2(200f, 60f));
            e.AddComponent<UiImage>();
            var b = e.AddComponent<UiButton>();
            // Button ids carry the window's name, such as "DialogA", so one click log can tell two
            // open windows apart.
            var id = name + label;
            b.OnClick.AddListener(() => _clicks.Add(id));
            buttons[label] = b;
        }
        scope.FirstSelected = buttons["A"];
        root.SetActive(true);
        return (scope, buttons);
    }

    /// <summary>
    /// The target need not be in the same row: to the right of B there is only D, one row higher.
    /// From D going left, A wins over B and C because it is level with D.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Down, "B")]
    [InlineData("B", Key.Down, "C")]
    [InlineData("C", Key.Down, "C")] // nothing below: the focus stays
    [InlineData("A", Key.Right, "D")]
    [InlineData("B", Key.Right, "D")]
    [InlineData("D", Key.Left, "A")]
    [InlineData("C", Key.Up, "B")]
    [InlineData("A", Key.Up, "A")]
    public void Arrow_MovesTheFocusToTheNearestWidgetThatWay(string from, Key key, string expected)
    {
        var (_, buttons) = Window();
        _rig.Step();
        Tap(Key.Tab); // shows the focus on A
        // Set after the Tab, which was spent on revealing the focus. Without that Tab, the key
        // under test would be the one that merely shows it.
        Ui.SetFocus(buttons[from]);

        Tap(key);

        Assert.Same(buttons[expected], Ui.Focused);
        Assert.True(Ui.FocusVisible);
    }

    [Fact]
    public void FirstKeyAfterThePointer_OnlyShowsTheFocus_ThenKeysMoveIt()
    {
        var (_, buttons) = Window();
        _rig.Step();
        // Opening the scope already focuses FirstSelected, but the frame stays hidden until a key
        // is used. This is why the first Down below leaves the focus on A.
        Assert.Same(buttons["A"], Ui.Focused);
        Assert.False(Ui.FocusVisible);

        Tap(Key.Down);
        Assert.Same(buttons["A"], Ui.Focused);
        Assert.True(Ui.FocusVisible);
        Tap(Key.Down);
        Assert.Same(buttons["B"], Ui.Focused);

        // a pointer press hides the frame again and takes the focus to what it pressed
        _rig.Press(buttons["D"].RectTransform!.ScreenRect.Center);
        _rig.Release();
        Assert.False(Ui.FocusVisible);
        Assert.Same(buttons["D"], Ui.Focused);
    }

    /// <summary>
    /// The order is that of creation, A, B, C, D, not reading order by position, which would put D
    /// straight after A. After four steps the focus is back on A, and Shift+Tab wraps the other way
    /// to D.
    /// </summary>
    [Fact]
    public void Tab_StepsInOrderAndWraps_ShiftTabStepsBack()
    {
        var (_, buttons) = Window();
        _rig.Step();
        Tap(Key.Tab);
        var seen = new List<UiSelectable?>();
        for (var i = 0; i < 4; i++)
        {
            Tap(Key.Tab);
            seen.Add(Ui.Focused);
        }
        Assert.Equal([buttons["B"], buttons["C"], buttons["D"], buttons["A"]], seen);
        Tap(Key.Tab, Key.LeftShift);
        Assert.Same(buttons["D"], Ui.Focused);
    }

    [Fact]
    public void GamepadStickHeld_RepeatsAfterTheDelay()
    {
        var (_, buttons) = Window();
        _padConnected = true;
        _rig.Step();
        Tap(Key.Tab);
        // A stick at -1 moves the focus at once in its first frame. Held on, it repeats somewhere
        // between 20 and 26 further frames.
        _stickY = -1f; // down
        _rig.Step();
        Assert.Same(buttons["B"], Ui.Focused);
        _rig.Step(20); // 0.33 s: below the repeat delay
        Assert.Same(buttons["B"], Ui.Focused);
        _rig.Step(6);
        Assert.Same(buttons["C"], Ui.Focused);
        _stickY = 0f;
        // A frame with the stick centred ends the hold, so the D-pad press that follows is a
        // single move of its own from C to B.
        _rig.Step();
        TapPad(GamepadButton.DpadUp);
        Assert.Same(buttons["B"], Ui.Focused);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("pad")]
    public void Submit_PressesTheFocusedButton_OnlyOnceTheScopeIsArmed(string how)
    {
        var (_, buttons) = Window();
        _rig.Step();
        // Enter and the pad's South button take the same path through the test, so both must
        // respect the arm delay and press whatever has the focus.
        void Submit()
        {
            if (how == "enter")
            {
                Tap(Key.Enter);
            }
            else
            {
                TapPad(GamepadButton.South);
            }
        }

        Submit(); // within the arm delay: a key held as the window appeared does nothing
        Assert.Empty(_clicks);
        // Together with the frames already run, the scope has been open for 18 frames, long enough
        // for submit to work. The refused press is not kept and replayed: the next one yields
        // exactly one click.
        _rig.Step(15);
        Submit();
        Assert.Equal(["WindowA"], _clicks);
        Tap(Key.Down);
        Submit();
        Assert.Equal(["WindowA", "WindowB"], _clicks);
    }

    [Fact]
    public void Submit_WithAltHeld_IsLeftToTheWindow()
    {
        Window();
        // Waits out the arm delay first, so the missing click can be put down to the held Alt and
        // not to a scope that is not ready.
        _rig.Step(16);
        Tap(Key.Enter, Key.LeftAlt);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// With no BackButton set, going back raises OnBack. With one set, that button is clicked in
    /// its place, so the counter stays at 1. Escape and the pad's East button both count as back.
    /// </summary>
    [Fact]
    public void Back_ClicksTheBackButton_OrRaisesOnBackWithoutOne()
    {
        var (scope, buttons) = Window();
        var backs = 0;
        scope.OnBack.AddListener(() => backs++);
        _rig.Step(16);

        Tap(Key.Escape);
        Assert.Equal(1, backs);
        scope.BackButton = buttons["C"];
        TapPad(GamepadButton.East);
        Assert.Equal(["WindowC"], _clicks);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void ScopeOpenedAbove_TakesNavigation_AndClosingItGivesTheFocusBack()
    {
        var (_, below) = Window("Menu");
        _rig.Step(16);
        Tap(Key.Tab);
        Tap(Key.Down);
        Assert.Same(below["B"], Ui.Focused);

        // Its higher sorting order puts this canvas above the menu, so its scope takes over
        // navigation although the menu is still open.
        var (above, top) = Window("Dialog", sortingOrder: 100);
        _rig.Step();
        Assert.Same(above, Ui.CurrentScope);
        Assert.Same(top["A"], Ui.Focused);
        // The dialog has an arm delay of its own, counted from its own opening. Enter then reaches
        // DialogA and not the menu's B, which had the focus before.
        _rig.Step(16);
        Tap(Key.Enter);
        Assert.Equal(["DialogA"], _clicks);

        // The scope sits on the window, whose parent is the canvas entity, so this closes the
        // whole dialog. The menu gets back B, the button it had focused, and not its
        // FirstSelected.
        above.Entity.Transform.Parent!.Entity.SetActive(false);
        _rig.Step();
        Assert.Same(below["B"], Ui.Focused);
    }

    [Fact]
    public void FocusedButtonHidden_FocusGoesToTheNearestStillShown()
    {
        var (_, buttons) = Window();
        _rig.Step();
        Ui.SetFocus(buttons["B"]);
        _rig.Step();
        buttons["B"].Entity.SetActive(false);
        _rig.Step();
        // A and C are each 100 away from the hidden B, so either may be chosen.
        Assert.True(Ui.Focused == buttons["A"] || Ui.Focused == buttons["C"], $"focus on {Ui.Focused?.Name}");

        // With B hidden and A and C not interactable, D is the one candidate left, however far
        // away it is.
        buttons["A"].Interactable = false;
        buttons["C"].Interactable = false;
        _rig.Step();
        Assert.Same(buttons["D"], Ui.Focused);
    }

    [Fact]
    public void FocusedSlider_LeftAndRightChangeTheValue_UpAndDownLeaveIt()
    {
        var (_, buttons) = Window();
        // Placed as a sibling of the buttons, 100 below C, so that Up has a clear target.
        var e = UiRig.Add(buttons["C"].Transform.Parent!, "Slider", new Vector2(0.5f, 0.5f), new Vector2(-150f, 200f), new Vector2(300f, 40f));
        var slider = e.AddComponent<UiSlider>();
        slider.SetValueWithoutNotify(0.5f);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        _rig.Step();
        Ui.SetFocus(slider);
        Tap(Key.Tab);
        // The Tab in between makes the focus visible; setting the focus again fixes the starting
        // point whatever that Tab did to it.
        Ui.SetFocus(slider);

        Tap(Key.Right);
        Tap(Key.Right);
        Tap(Key.Left);
        // Each arrow moves the value by 0.05, from 0.5 to 0.55, 0.6 and back to 0.55. Rounding
        // hides the float error of repeated steps.
        Assert.Equal([0.55f, 0.6f, 0.55f], values.Select(static v => MathF.Round(v, 3)));
        Tap(Key.Up);
        Assert.Same(buttons["C"], Ui.Focused);
    }

    /// <summary>
    /// Both fingers end in the same frame, and only the first one's button is clicked, so two
    /// buttons cannot act on the same state at once. The later tap on D shows that the limit lasts
    /// for that frame and leaves the button working.
    /// </summary>
    [Fact]
    public void TwoButtonsLiftedInOneFrame_OnlyTheFirstIsPressed()
    {
        var (_, buttons) = Window();
        _rig.Step();
        var a = buttons["A"].RectTransform!.ScreenRect.Center;
        var d = buttons["D"].RectTransform!.ScreenRect.Center;
        _rig.Touch(1, a, TouchPhase.Began);
        _rig.Touch(2, d, TouchPhase.Began);
        _rig.Step();
        _rig.Touch(1, a, TouchPhase.Ended);
        _rig.Touch(2, d, TouchPhase.Ended);
        _rig.Step();

        Assert.Equal(["WindowA"], _clicks);
        _rig.Touch(3, d, TouchPhase.Began);
        _rig.Step();
        _rig.Touch(3, d, TouchPhase.Ended);
        _rig.Step();
        Assert.Equal(["WindowA", "WindowD"], _clicks);
    }

    /// <summary>A window with a list of eight items, 50 tall each, in a view 200 tall.</summary>
    private static (UiFocusScope Scope, UiScrollView Scroll, RectTransform View, List<UiButton> Items) List(bool active = true, int count = 8)
    {
        var root = new Entity("List canvas");
        // Pass false to change the scope before it opens; the caller then has to activate the
        // canvas entity itself, since this method does not.
        root.SetActive(active);
        root.AddComponent<Canvas>();
        var window = UiRig.Add(root.Transform, "List window", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        window.GetComponent<RectTransform>()!.Stretch();
        var scope = window.AddComponent<UiFocusScope>();
        var view = UiRig.Add(window.Transform, "View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 200f));
        var scroll = view.AddComponent<UiScrollView>();
        // Height 0 is a placeholder that FitHeight replaces with 50 per item: 400 for eight items,
        // which leaves 200 to scroll in the 200 tall view.
        var content = UiRig.Add(view.Transform, "Content", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, 0f));
        content.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var layout = content.AddComponent<UiVerticalLayout>();
        layout.FitHeight = true;
        layout.Spacing = 0f;
        var items = new List<UiButton>();
        for (var i = 0; i < count; i++)
        {
            var item = UiRig.Add(content.Transform, $"Item {i}", Vector2.Zero, Vector2.Zero, new Vector2(300f, 50f));
            item.AddComponent<UiImage>();
            items.Add(item.AddComponent<UiButton>());
        }
        return (scope, scroll, view.GetComponent<RectTransform>()!, items);
    }

    [Fact]
    public void FocusMovedIntoAScrolledOutItem_ScrollsItIntoView()
    {
        var (_, scroll, view, items) = List();
        _rig.Step();
        Tap(Key.Tab);
        // List sets no FirstSelected, so the scope has picked its first item by itself.
        Assert.Same(items[0], Ui.Focused);
        for (var i = 0; i < 5; i++)
        {
            Tap(Key.Down);
        }
        Assert.Same(items[5], Ui.Focused);
        // 6 items of 50 in a view 200 tall: scrolled by 100
        Assert.Equal(100f, scroll.ScrollOffset, 1f);
        var itemRect = items[5].RectTransform!.ScreenRect;
        // The item's bottom edge has to lie within the view; half a pixel is allowed for rounding.
        Assert.InRange(itemRect.YMax, view.ScreenRect.Y, view.ScreenRect.YMax + 0.5f);
    }

    [Fact]
    public void ListOpeningOnAnItemFarDown_ShowsThatItem()
    {
        var (scope, scroll, _, items) = List(active: false);
        scope.FirstSelected = items[7];
        _rig.Step();

        scope.Transform.Parent!.Entity.SetActive(true);
        // Gives the opened list two frames to be laid out and scrolled; the state after the first
        // is not tested.
        _rig.Step(2);

        Assert.Same(items[7], Ui.Focused);
        // Item 7 ends at 400, so showing it in a view of 200 takes the largest offset, 200. The
        // third argument is a float and thus a tolerance, unlike the int overloads elsewhere,
        // which count decimals.
        Assert.Equal(200f, scroll.ScrollOffset, 1f);
    }

    [Fact]
    public void FocusFrame_IsDrawnOnlyWhileKeysNavigate()
    {
        var sink = new Frames();
        ImmediateGui.Sink = sink;
        var (_, buttons) = Window();
        // A colour that marks the focus frame's boxes, so they can be told apart from the widgets'
        // own drawing.
        Ui.FocusColor = new Color(1f, 0f, 1f, 1f);
        _rig.Step();
        sink.Boxes.Clear();
        _rig.Step();
        Assert.DoesNotContain(sink.Boxes, static b => b.Color == new Color(1f, 0f, 1f, 1f));

        Tap(Key.Tab);
        // Drops what earlier frames drew, so the count below covers exactly one frame.
        sink.Boxes.Clear();
        _rig.Step();
        var frame = sink.Boxes.Where(static b => b.Color == new Color(1f, 0f, 1f, 1f)).ToList();
        // The frame is made of four boxes, each of which must stay within 10 pixels of A's rect.
        Assert.Equal(4, frame.Count);
        var a = buttons["A"].RectTransform!.ScreenRect;
        Assert.All(frame, f => Assert.True(f.Rect.X >= a.X - 10f && f.Rect.XMax <= a.XMax + 10f && f.Rect.Y >= a.Y - 10f && f.Rect.YMax <= a.YMax + 10f));
    }

    [Theory]
    [InlineData(8, 0f, true)] // 400 of content in a view 200 tall: a bar half the view long, at the top
    [InlineData(8, 120f, true)]
    [InlineData(8, 200f, true)] // scrolled to the end: the bar at the bottom
    [InlineData(40, 0f, true)] // a long list: the bar keeps its least length
    [InlineData(4, 0f, false)] // everything fits: no bar
    public void ScrollBar_ShowsHowMuchOfTheContentIsInView_AndWhere_DrawnOverTheContent(int items, float offset, bool shown)
    {
        var sink = new Frames();
        ImmediateGui.Sink = sink;
        var (_, scroll, view, _) = List(count: items);
        scroll.BarColor = new Color(0f, 1f, 1f, 0.5f);
        // Lays the list out first, so that the content's height is known before the offset is set.
        // The next Step applies the offset, and the one after the Clear is the frame that gets
        // measured.
        _rig.Step();
        scroll.ScrollOffset = offset;
        _rig.Step();
        sink.Boxes.Clear();
        _rig.Step();

        var bars = sink.Boxes.FindAll(static b => b.Color == new Color(0f, 1f, 1f, 0.5f));
        if (!shown)
        {
            Assert.Null(scroll.BarRect());
            Assert.Empty(bars);
            return;
        }
        var bar = Assert.Single(bars).Rect;
        Assert.Equal(scroll.BarRect(), bar);
        var v = view.ScreenRect;
        var scale = view.PixelScale.Y;
        // The bar takes the share of the view that the view takes of the content. Eight items: 200
        // / 400, half the view. Forty items: a tenth, where MinBarLength, scaled to pixels, can
        // take over.
        var length = Math.Max(v.Height * 200f / (items * 50f), UiScrollView.MinBarLength * scale);
        Assert.Equal(length, bar.Height, 0.5f);
        // The bar travels over the height it leaves free, in proportion to the offset. With eight
        // items and an offset of 120 of 200, it sits 60 percent of the way down that free height.
        Assert.Equal(v.Y + (v.Height - length) * offset / scroll.MaxScrollOffset, bar.Y, 0.5f);
        Assert.InRange(bar.X, v.X + v.Width / 2f, v.XMax);
        Assert.InRange(bar.XMax, v.X, v.XMax);
        // over the items: drawn after every one of them
        var at = sink.Boxes.FindIndex(static b => b.Color == new Color(0f, 1f, 1f, 0.5f));
        // Boxes are matched by vertical overlap with the view. Some must come before the bar and
        // none after it, since later boxes would paint over it.
        Assert.Contains(sink.Boxes.Take(at), b => b.Rect.Y < v.YMax && b.Rect.YMax > v.Y);
        Assert.DoesNotContain(sink.Boxes.Skip(at + 1), b => b.Rect.Y < v.YMax && b.Rect.YMax > v.Y);
    }

    /// <summary>
    /// Records boxes in drawing order and ignores labels and textures, so a test can check both
    /// what was drawn and what lies on top.
    /// </summary>
    private sealed class Frames : IGuiSink
    {
        public List<(Rect Rect, Color Color)> Boxes { get; } = [];

        public void Label(Rect rect, string text, GuiStyle style, Color tint)
        {
        }

        public void Box(Rect rect, Color color) => Boxes.Add((rect, color));

        public void DrawTexture(Rect rect, Texture texture, Color tint)
        {
        }

        /// <summary>
        /// Stands in for real font metrics with half the font size per character, which gives the
        /// same result on each machine: four characters at size 20 measure 40x20.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    }
}
