/*
 * Tests that input recorded with InputTapeWriter is read back unchanged by InputTapeReader, and
 * that bad tapes are refused with a message instead of an exception. Named scripts build each
 * frame from its number, and Make quantizes it before it is recorded, so what is read can be
 * compared exactly. The writer gets Begin before Record, and the reader gets ReadInitial before
 * Next, with the initial frame counted as frame 0. Another test checks that InputDevices derives
 * presses and releases from two frames in a row.
 */
using System.Numerics;
using CsCheck;
using Nightstep.Engine.Input;
using Nightstep.Engine.Replay;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests.Replay;

public sealed class InputTapeTests
{
    /// <summary>A frame of input built by a script from its frame number.</summary>
    private delegate void Script(int frame, InputFrame f);

    public static TheoryData<string> Scripts => new(ScriptsByName.Keys);

    private static readonly Dictionary<string, Script> ScriptsByName = new()
    {
        ["nothing pressed"] = static (_, _) => { },
        ["keys held and let go"] = static (frame, f) =>
        {
            // Scripts also run for frame -1, the initial frame. In C# -1 % 90 is -1, which is
            // below 60, so W is already held there, while Space is not because -1 % 37 is not 0.
            f.Keys[(int)Key.W] = frame % 90 < 60;
            f.Keys[(int)Key.Space] = frame % 37 == 0;
            f.Keys[(int)Key.Grave] = frame > 200;
        },
        ["a mouse drawing circles, its buttons and wheel"] = static (frame, f) =>
        {
            f.Mouse = new Vector2(640.3f + 300f * MathF.Cos(frame * 0.05f), 360.7f + 200f * MathF.Sin(frame * 0.05f));
            f.MouseButtons[0] = frame % 50 < 10;
            f.MouseButtons[1] = frame is > 100 and < 140;
            f.Scroll = frame % 70 == 0 ? new Vector2(0f, -1.5f) : Vector2.Zero;
        },
        ["fingers at the mouse and elsewhere, in every phase"] = static (frame, f) =>
        {
            f.Mouse = new Vector2(frame, 2f * frame);
            if (frame % 30 < 20)
            {
                f.Touches.Add(new Touch(InputDevices.MouseFingerId, f.Mouse, new Vector2(1f, 2f), frame % 30 == 0 ? TouchPhase.Began : TouchPhase.Moved));
            }
            // Adding 5 keeps the phase in 0 to 4 for frame -1 too: (-1 + 5) % 5 is 4, whereas -1 %
            // 5 would be -1. The position has a negative x and a y far below the window, so
            // neither may be cut to the screen.
            f.Touches.Add(new Touch(7, new Vector2(-50.25f, 9000f), Vector2.Zero, (TouchPhase)((frame + 5) % 5)));
        },
        ["the window unfocused at the start, then focused, losing the focus and getting it back"] = static (frame, f) =>
        {
            // Unfocused at frame -1, focused for 0 to 99, unfocused for 100 to 180, focused from
            // 181. The Escape press at 150 falls inside the unfocused stretch, so keys must be
            // kept there as well.
            f.Focused = frame is >= 0 and (< 100 or > 180);
            f.Keys[(int)Key.Escape] = frame == 150;
        },
        ["two gamepads, sticks sweeping"] = static (frame, f) =>
        {
            f.PadConnected[0] = true;
            f.PadConnected[3] = frame is > 20 and < 400;
            f.PadAxes[(int)GamepadAxis.LeftX] = MathF.Sin(frame * 0.1f);
            f.PadAxes[(int)GamepadAxis.RightY] = frame % 60 < 5 ? -0.9f : 0f;
            // The axes of the pads share one flat array, indexed by pad * PadAxisCount + axis. The
            // value is 0 or 1 on recorded frames and -1 on the initial one, and it is set even
            // while pad 3 is disconnected.
            f.PadAxes[3 * InputFrame.PadAxisCount + (int)GamepadAxis.RightTrigger] = frame % 2;
            f.PadButtons[(int)GamepadButton.South] = frame % 45 == 0;
            f.PadButtons[3 * InputFrame.PadButtonCount + (int)GamepadButton.DpadRight] = frame % 3 == 0;
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Frames_WrittenThenRead_ComeBackAsQuantized_WithTheirTimesAndScreens(string name)
    {
        var script = ScriptsByName[name];
        var written = new List<(InputFrame Frame, int Delta, int W, int H, float Dpi)>();
        var writer = new InputTapeWriter(capacity: 64); // small, so the buffer grows on the way
        var initial = Make(script, -1);
        writer.Begin(initial, 800, 600, 96f);
        for (var frame = 0; frame < 600; frame++)
        {
            var f = Make(script, frame);
            // 12 steps at 60 Hz means 720 steps a second, so the later 5, 6 and 7 are about 144,
            // 120 and 103 Hz. Time, size and dots per inch first change at frames 300, 450 and
            // 500, so each change has to be recorded on its own.
            var delta = frame < 300 ? 12 : 5 + frame % 3; // 60 Hz, then an uneven rate
            var (w, h) = frame < 450 ? (800, 600) : (1920, 1080); // the window resized
            writer.Record(delta, f, w, h, frame < 500 ? 96f : 144f);
            written.Add((f, delta, w, h, frame < 500 ? 96f : 144f));
        }
        for (var frame = 0; frame < 1000; frame++)
        {
            // a long stretch where nothing changes costs nothing per frame
            writer.Record(written[^1].Delta, written[^1].Frame, written[^1].W, written[^1].H, written[^1].Dpi);
            written.Add(written[^1]);
        }

        var reader = new InputTapeReader(writer.ToArray());
        var read = new InputFrame();
        Assert.True(reader.ReadInitial(read), reader.Problem);
        AssertSame(initial, read, "frame 0");
        Assert.Equal((800, 600, 96f), (reader.ScreenWidth, reader.ScreenHeight, reader.Dpi));
        // One InputFrame is reused for all reads, so a value the reader fails to change shows up
        // as a leftover from the frame before.
        for (var i = 0; i < written.Count; i++)
        {
            Assert.True(reader.Next(read), reader.Problem);
            AssertSame(written[i].Frame, read, $"frame {i + 1}");
            Assert.Equal((written[i].Delta, written[i].W, written[i].H, written[i].Dpi), (reader.DeltaSteps, reader.ScreenWidth, reader.ScreenHeight, reader.Dpi));
        }
        Assert.True(reader.AtEnd);
        Assert.Equal(written.Count, writer.FrameCount);
    }

    [Fact]
    public void Tape_CutAnywhereOrWithAnyByteChanged_GivesAProblemOrFramesInRange_NeverAnException()
    {
        var writer = new InputTapeWriter();
        writer.Begin(Make(ScriptsByName["two gamepads, sticks sweeping"], -1), 800, 600, 96f);
        for (var frame = 0; frame < 200; frame++)
        {
            var f = Make(ScriptsByName["two gamepads, sticks sweeping"], frame);
            // These two scripts run after Make has quantized the frame, so it may hold unrounded
            // values. That is enough here, because this test checks ranges and compares no frame
            // with what was written.
            ScriptsByName["fingers at the mouse and elsewhere, in every phase"](frame, f);
            ScriptsByName["keys held and let go"](frame, f);
            writer.Record(12, f, 800, 600, 96f);
        }
        var tape = writer.ToArray();
        var problems = 0;
        // Each proper prefix of the tape is tried, from zero bytes up to all but the last. ReadAll
        // asks for the full 200 frames, so null means the cut was not noticed.
        for (var cut = 0; cut < tape.Length; cut++)
        {
            problems += ReadAll(tape[..cut], 200) is null ? 0 : 1;
        }
        Assert.True(problems > tape.Length / 2, $"only {problems} of {tape.Length} cuts were noticed");

        Gen.Int[0, tape.Length - 1].Select(Gen.Byte).Sample((at, value) =>
        {
            // Damage goes into a copy, because the samples share the tape and CsCheck can run them
            // in parallel. The new value may equal the old one, which leaves the tape whole.
            var damaged = (byte[])tape.Clone();
            damaged[at] = value;
            _ = ReadAll(damaged, 200); // a problem or frames; what matters is that nothing throws and every value is in range
        }, iter: 2000);
    }

    [Theory]
    [InlineData(new byte[0], "frame 0: the input is empty")]
    [InlineData(new byte[] { 0, 0 }, "frame 0: the screen size is missing")]
    [InlineData(new byte[] { 0, 2, 0, 0 }, "frame 0: a key is out of range")]
    [InlineData(new byte[] { 0, 2, 200, 1, 0 }, "frame 0: a key is out of range")]
    [InlineData(new byte[] { 0, 42 }, "frame 0: unknown entry 42")]
    [InlineData(new byte[] { 0, 10, 0, 5 }, "frame 0: the screen size is out of range")]
    [InlineData(new byte[] { 0, 10, 5, 5, 0, 0, 0, 0, 0 }, "frame 0: the screen's dots per inch are out of range")]
    [InlineData(new byte[] { 0, 10, 5, 5, 0, 0, 0xC0, 0x42, 0, 0, 1, 12, 4, 7, 0 }, "frame 1: a mouse button is out of range")]
    [InlineData(new byte[] { 0, 10, 5, 5, 0, 0, 0xC0, 0x42, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0 }, "frame 1: a frame time is out of range")]
    [InlineData(new byte[] { 0, 10, 5, 5, 0, 0, 0xC0, 0x42, 0, 0, 2, 5, 0 }, "frame 1: the frame time is missing")]
    [InlineData(new byte[] { 0, 10, 5, 5, 0, 0, 0xC0, 0x42, 0, 0, 1, 12, 2 }, "frame 1: a key is out of range")]
    [InlineData(new byte[] { 0, 10, 5, 5, 0, 0, 0xC0, 0x42, 0, 0, 1, 12, 12, 2, 0 }, "frame 1: the window's focus is out of range")]
    public void Tape_ThatBreaksARule_IsRefusedWithTheFrameAndTheRule(byte[] tape, string problem)
    {
        var reader = new InputTapeReader(tape);
        var f = new InputFrame();
        // Next runs only when ReadInitial succeeded, so the rows naming frame 0 fail in the first
        // call and those naming frame 1 in the second.
        var ok = reader.ReadInitial(f) && reader.Next(f);
        Assert.False(ok);
        Assert.Equal(problem, reader.Problem);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, true)]
    public void Load_MakesTheRecordedPressesAndReleases(bool before, bool now, bool down, bool up)
    {
        HookLog.NewWorld();
        var previous = new InputFrame();
        var current = new InputFrame();
        previous.Keys[(int)Key.E] = before;
        current.Keys[(int)Key.E] = now;
        // Key, mouse button and pad button get the same pair of states, so one row checks that the
        // three kinds follow the same rule: down is now without before, up is before without now.
        previous.MouseButtons[1] = before;
        current.MouseButtons[1] = now;
        current.PadConnected[0] = previous.PadConnected[0] = true;
        previous.PadButtons[(int)GamepadButton.North] = before;
        current.PadButtons[(int)GamepadButton.North] = now;

        InputDevices.Load(previous, current);

        Assert.Equal((now, down, up), (InputDevices.GetKey(Key.E), InputDevices.GetKeyDown(Key.E), InputDevices.GetKeyUp(Key.E)));
        Assert.Equal((now, down, up), (InputDevices.GetMouseButton(1), InputDevices.GetMouseButtonDown(1), InputDevices.GetMouseButtonUp(1)));
        Assert.Equal((now, down, up), (InputDevices.GetGamepadButton(0, GamepadButton.North), InputDevices.GetGamepadButtonDown(0, GamepadButton.North),
            InputDevices.GetGamepadButtonUp(0, GamepadButton.North)));
        var back = new InputFrame();
        InputDevices.Capture(back);
        AssertSame(current, back, "captured");
    }

    /// <summary>Every frame of the tape, or null once a read failed; values read are always within their ranges.</summary>
    private static string? ReadAll(byte[] tape, int frames)
    {
        // The result is null when all the frames asked for were read, and otherwise the reader's
        // problem text. Bytes after those frames are not looked at.
        var reader = new InputTapeReader(tape);
        var f = new InputFrame();
        if (!reader.ReadInitial(f))
        {
            return reader.Problem;
        }
        for (var i = 0; i < frames; i++)
        {
            if (!reader.Next(f))
            {
                Assert.StartsWith($"frame {i + 1}: ", reader.Problem);
                return reader.Problem;
            }
            Assert.InRange(reader.DeltaSteps, 0, InputTape.MaxDeltaSteps);
            Assert.InRange(reader.ScreenWidth, 1, InputTape.MaxScreenSide);
            Assert.All(f.PadAxes, static a => Assert.InRange(a, -1f, 1f));
            Assert.InRange(f.Touches.Count, 0, InputTape.MaxTouches);
        }
        return null;
    }

    private static InputFrame Make(Script script, int frame)
    {
        var f = new InputFrame();
        script(frame, f);
        // The tape gives back quantized values, so the expected frame is rounded before it is
        // recorded; otherwise a mouse position such as 640.3 could fail the exact comparison in
        // AssertSame.
        f.Quantize();
        return f;
    }

    private static void AssertSame(InputFrame expected, InputFrame actual, string where)
    {
        Assert.True(expected.Keys.SequenceEqual(actual.Keys), $"{where}: keys");
        Assert.True(expected.MouseButtons.SequenceEqual(actual.MouseButtons), $"{where}: mouse buttons");
        Assert.True(expected.Mouse == actual.Mouse, $"{where}: mouse {expected.Mouse} read as {actual.Mouse}");
        Assert.True(expected.Scroll == actual.Scroll, $"{where}: scroll");
        Assert.True(expected.Touches.SequenceEqual(actual.Touches), $"{where}: touches");
        Assert.True(expected.PadConnected.SequenceEqual(actual.PadConnected), $"{where}: pads");
        Assert.True(expected.PadButtons.SequenceEqual(actual.PadButtons), $"{where}: pad buttons");
        Assert.True(expected.PadAxes.SequenceEqual(actual.PadAxes), $"{where}: pad axes");
        Assert.True(expected.Focused == actual.Focused, $"{where}: focus {expected.Focused} read as {actual.Focused}");
    }
}
