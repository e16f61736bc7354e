// Reads a tape written by InputTapeWriter back into input frames, one played frame at a time. Every value is checked:
// a damaged tape stops with a problem naming the frame, and nothing out of range reaches the input state.
using System.Numerics;
using Nightstep.Engine.Input;

namespace Nightstep.Engine.Replay;

/// <summary>
/// Decodes a recorded byte stream into successive input states by keeping one running state and
/// applying each record's changes to it. ReadInitial must come first: it resets the state and reads
/// frame 0, after which each Next yields one played frame. Both run ReadOps for a record's entries
/// and then ReadNextGap, which looks ahead to learn how many frames pass before the next record.
/// The Try methods share the cursor _pos and return false on bad data, which their callers turn
/// into Problem through Fail. The caller's frame is filled only once all of this has succeeded.
/// </summary>
public sealed class InputTapeReader
{
    private readonly byte[] _tape;
    /// <summary>
    /// Axis positions in whole steps, pad by pad. Entries add to these integers and the float in
    /// _state is derived from them, so no rounding error builds up over a long tape.
    /// </summary>
    private readonly int[] _axisSteps = new int[InputDevices.MaxGamepads * InputFrame.PadAxisCount];
    private readonly InputFrame _state = new();
    private int _pos;
    /// <summary>
    /// Frames still to be delivered unchanged; at 0 the next call to Next reads entries at _pos.
    /// </summary>
    private int _untilNextRecord;
    /// <summary>
    /// Set from the latest tag by ReadOps and used by ReadNextGap straight after it.
    /// </summary>
    private bool _nextFollows;
    private int _mouseX;
    private int _mouseY;

    public InputTapeReader(byte[] tape) => _tape = tape;

    /// <summary>Played frames read so far (frame 0 not counted).</summary>
    public int FramesRead { get; private set; }

    /// <summary>What is wrong with the tape, once a read failed.</summary>
    public string? Problem { get; private set; }

    /// <summary>The frame time of the last frame read, in steps of 1/720 s.</summary>
    public int DeltaSteps { get; private set; } = -1;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float Dpi { get; private set; }

    /// <summary>True when every byte of the tape has been read.</summary>
    public bool AtEnd => _pos >= _tape.Length;

    /// <summary>Reads frame 0, the state before the first played frame, into <paramref name="into"/>.</summary>
    public bool ReadInitial(InputFrame into)
    {
        _pos = 0;
        _state.Clear();
        // Frame 0 is itself coded as changes, so the step counters have to start from zero
        // together with _state.
        Array.Clear(_axisSteps);
        _mouseX = _mouseY = 0;
        FramesRead = 0;
        Problem = null;
        _nextFollows = false;
        // The tape opens with a count like those between records; it must be 0, as no frame comes
        // before frame 0.
        if (!TryVarint(out var gap) || gap != 0)
        {
            return Fail(0, _tape.Length == 0 ? "the input is empty" : "the first frame is damaged");
        }
        if (!ReadOps(0, allowDelta: false) || !ReadNextGap(0))
        {
            return false;
        }
        // A screen entry sets width, height and dpi together after checking them, so testing the
        // width covers all three.
        if (ScreenWidth <= 0)
        {
            return Fail(0, "the screen size is missing");
        }
        into.CopyFrom(_state);
        return true;
    }

    /// <summary>Reads the next played frame into <paramref name="into"/>; false (with <see cref="Problem"/>) on damage.</summary>
    public bool Next(InputFrame into)
    {
        var frame = FramesRead + 1;
        // After a count of 2, two calls come through here and deliver _state as it stands, and the
        // third reads entries. Held keys, scroll and touches thus persist until an entry changes
        // them.
        if (_untilNextRecord > 0)
        {
            _untilNextRecord--;
        }
        else if (!ReadOps(frame, allowDelta: true) || !ReadNextGap(frame))
        {
            return false;
        }
        // DeltaSteps starts at -1 and frame 0 may not set it, so frame 1 has to bring a frame
        // time. Later frames without one keep the last.
        if (DeltaSteps < 0)
        {
            return Fail(frame, "the frame time is missing");
        }
        FramesRead = frame;
        into.CopyFrom(_state);
        return true;
    }

    /// <summary>
    /// Reading ahead makes AtEnd true as soon as the last record is consumed. It also means that a
    /// damaged count fails the frame before it, which is then not delivered.
    /// </summary>
    private bool ReadNextGap(int frame)
    {
        if (_nextFollows)
        {
            if (AtEnd)
            {
                return Fail(frame, "the input ends where a frame was to follow");
            }
            _untilNextRecord = 0;
            return true;
        }
        if (AtEnd)
        {
            // Next goes on returning true past the end of the tape, so the caller has to stop by
            // AtEnd or by a frame count of its own.
            _untilNextRecord = int.MaxValue; // the rest of the frames change nothing
            return true;
        }
        if (!TryVarint(out var gap) || gap > int.MaxValue)
        {
            return Fail(frame, "the count of unchanged frames is damaged");
        }
        _untilNextRecord = (int)gap;
        return true;
    }

    /// <summary>
    /// Applies entries to _state in tape order until a tag has the last-of-frame bit or is OpEnd.
    /// Each takes effect at once, so a failure part way leaves the earlier ones applied.
    /// </summary>
    private bool ReadOps(int frame, bool allowDelta)
    {
        while (true)
        {
            if (AtEnd)
            {
                return Fail(frame, "the input ends in the middle of a frame");
            }
            var tag = _tape[_pos++];
            var op = (byte)(tag & InputTape.OpMask);
            var last = (tag & InputTape.LastOfFrame) != 0;
            // The follow bit is valid only on a record's last tag: 0xC1 is a frame time (op 1)
            // that ends its record with the next one following at once, while 0x41 is refused.
            if ((tag & InputTape.NextFrameFollows) != 0 && !last)
            {
                return Fail(frame, $"unknown entry {tag}");
            }
            _nextFollows = last && (tag & InputTape.NextFrameFollows) != 0;
            switch (op)
            {
                // Ends the record whatever its last bit says and carries no value, so a record may
                // hold no changes.
                case InputTape.OpEnd:
                    return true;
                case InputTape.OpDelta:
                    if (!allowDelta || !TryVarint(out var steps) || steps > InputTape.MaxDeltaSteps)
                    {
                        return Fail(frame, "a frame time is out of range");
                    }
                    DeltaSteps = (int)steps;
                    break;
                case InputTape.OpScreen:
                    if (!TryVarint(out var w) || !TryVarint(out var h) || !TryInt32(out var dpiBits) ||
                        w is 0 or > InputTape.MaxScreenSide || h is 0 or > InputTape.MaxScreenSide)
                    {
                        return Fail(frame, "the screen size is out of range");
                    }
                    // The four bytes are the float's raw bits, which can spell NaN or infinity,
                    // hence the check before anything is stored.
                    var dpi = BitConverter.Int32BitsToSingle(dpiBits);
                    if (!float.IsFinite(dpi) || dpi <= 0f)
                    {
                        return Fail(frame, "the screen's dots per inch are out of range");
                    }
                    ScreenWidth = (int)w;
                    ScreenHeight = (int)h;
                    Dpi = dpi;
                    break;
                case InputTape.OpKey:
                    if (!TryVarint(out var key) || key is 0 or >= InputFrame.KeyCount)
                    {
                        return Fail(frame, "a key is out of range");
                    }
                    // The entry names only the key and flips it, so a lost or repeated entry would
                    // leave the key inverted until the next one.
                    _state.Keys[key] = !_state.Keys[key];
                    break;
                case InputTape.OpMouseMove:
                    if (!TrySigned(out var dx) || !TrySigned(out var dy) || !MovePointer(dx, dy))
                    {
                        return Fail(frame, "a pointer move is out of range");
                    }
                    break;
                case InputTape.OpMouseButton:
                    if (!TryByte(out var button) || button >= InputDevices.MouseButtonCount)
                    {
                        return Fail(frame, "a mouse button is out of range");
                    }
                    _state.MouseButtons[button] = !_state.MouseButtons[button];
                    break;
                case InputTape.OpFocus:
                    if (!TryByte(out var focused) || focused > 1)
                    {
                        return Fail(frame, "the window's focus is out of range");
                    }
                    _state.Focused = focused == 1;
                    break;
                case InputTape.OpScroll:
                    if (!TryPosition(out var sx) || !TryPosition(out var sy))
                    {
                        return Fail(frame, "a scroll is out of range");
                    }
                    _state.Scroll = new Vector2(sx, sy);
                    break;
                case InputTape.OpTouches:
                    // A touch marked as at the mouse takes _state.Mouse as it is now, so a pointer
                    // move of the same frame has to come earlier in the record.
                    if (!ReadTouches())
                    {
                        return Fail(frame, "a touch is out of range");
                    }
                    break;
                case InputTape.OpPadConnected:
                    if (!TryByte(out var pad) || pad >= InputDevices.MaxGamepads)
                    {
                        return Fail(frame, "a gamepad is out of range");
                    }
                    _state.PadConnected[pad] = !_state.PadConnected[pad];
                    break;
                case InputTape.OpPadButton:
                    // The high four bits are the pad and the low four the button: 19 is pad 1,
                    // button 3, kept at index PadButtonCount + 3.
                    if (!TryByte(out var pb) || pb / 16 >= InputDevices.MaxGamepads || pb % 16 >= InputFrame.PadButtonCount)
                    {
                        return Fail(frame, "a gamepad button is out of range");
                    }
                    var bi = pb / 16 * InputFrame.PadButtonCount + pb % 16;
                    _state.PadButtons[bi] = !_state.PadButtons[bi];
                    break;
                case InputTape.OpPadStick:
                    // The byte is pad * 4 + stick, and a stick covers two neighbouring axes: 5 is
                    // pad 1, stick 1, moving that pad's axes 2 and 3. The pad and stick tests must
                    // stay ahead of MoveAxis, which does not check its index.
                    if (!TryByte(out var ps) || ps / 4 >= InputDevices.MaxGamepads || ps % 4 >= 2 || !TrySigned(out var dsx) || !TrySigned(out var dsy) ||
                        !MoveAxis(ps / 4 * InputFrame.PadAxisCount + ps % 4 * 2, dsx) || !MoveAxis(ps / 4 * InputFrame.PadAxisCount + ps % 4 * 2 + 1, dsy))
                    {
                        return Fail(frame, "a gamepad stick is out of range");
                    }
                    break;
                case InputTape.OpPadAxis:
                    // The byte is pad * 8 + axis, so 10 is pad 1, axis 2.
                    if (!TryByte(out var pa) || pa / 8 >= InputDevices.MaxGamepads || pa % 8 >= InputFrame.PadAxisCount || !TrySigned(out var da))
                    {
                        return Fail(frame, "a gamepad axis is out of range");
                    }
                    if (!MoveAxis(pa / 8 * InputFrame.PadAxisCount + pa % 8, da))
                    {
                        return Fail(frame, "a gamepad axis is out of range");
                    }
                    break;
                default:
                    return Fail(frame, $"unknown entry {op}");
            }
            if (last)
            {
                return true;
            }
        }
    }

    /// <summary>
    /// Replaces the whole touch list rather than changing single touches; a count of 0 empties it.
    /// </summary>
    private bool ReadTouches()
    {
        if (!TryVarint(out var count) || count > InputTape.MaxTouches)
        {
            return false;
        }
        _state.Touches.Clear();
        for (var i = 0; i < (int)count; i++)
        {
            // Flags of 0x1A mean phase 2, at the mouse, no delta, so no coordinates follow. Bits
            // outside the three masks are refused.
            if (!TrySigned(out var id) || !TryByte(out var flags) || (flags & InputTape.TouchPhaseMask) > (int)TouchPhase.Canceled ||
                (flags & ~(InputTape.TouchPhaseMask | InputTape.TouchAtMouse | InputTape.TouchNoDelta)) != 0)
            {
                return false;
            }
            var position = _state.Mouse;
            if ((flags & InputTape.TouchAtMouse) == 0)
            {
                if (!TryPosition(out var x) || !TryPosition(out var y))
                {
                    return false;
                }
                position = new Vector2(x, y);
            }
            var delta = Vector2.Zero;
            if ((flags & InputTape.TouchNoDelta) == 0)
            {
                if (!TryPosition(out var x) || !TryPosition(out var y))
                {
                    return false;
                }
                delta = new Vector2(x, y);
            }
            _state.Touches.Add(new Touch(id, position, delta, (TouchPhase)(flags & InputTape.TouchPhaseMask)));
        }
        return true;
    }

    private bool MoveAxis(int index, int delta)
    {
        // Summed as long because a damaged delta could overflow an int and wrap back into range.
        var next = (long)_axisSteps[index] + delta;
        if (next < -InputFrame.AxisSteps || next > InputFrame.AxisSteps)
        {
            return false;
        }
        _axisSteps[index] = (int)next;
        _state.PadAxes[index] = InputFrame.StepsToAxis((int)next);
        return true;
    }

    private bool MovePointer(int dx, int dy)
    {
        var limit = (long)(InputFrame.MaxPosition * InputFrame.PositionSteps);
        var x = (long)_mouseX + dx;
        var y = (long)_mouseY + dy;
        // Both coordinates are checked before either is stored, so a refused move leaves the
        // pointer where it was.
        if (Math.Abs(x) > limit || Math.Abs(y) > limit)
        {
            return false;
        }
        _mouseX = (int)x;
        _mouseY = (int)y;
        _state.Mouse = new Vector2(InputFrame.StepsToPosition(_mouseX), InputFrame.StepsToPosition(_mouseY));
        return true;
    }

    private bool TryPosition(out float value)
    {
        value = 0f;
        // Widened to long first, since Math.Abs throws on int.MinValue, which a varint can encode.
        if (!TrySigned(out var steps) || Math.Abs((long)steps) > (long)(InputFrame.MaxPosition * InputFrame.PositionSteps))
        {
            return false;
        }
        value = InputFrame.StepsToPosition(steps);
        return true;
    }

    /// <summary>
    /// Small magnitudes of either sign stay short: raw 1 is -1, 2 is 1 and 3 is -2.
    /// </summary>
    private bool TrySigned(out int value)
    {
        var ok = TryVarint(out var raw);
        value = InputTape.UnZigZag(raw);
        return ok;
    }

    private bool TryByte(out int value)
    {
        if (AtEnd)
        {
            value = 0;
            return false;
        }
        value = _tape[_pos++];
        return true;
    }

    private bool TryInt32(out int value)
    {
        if (_tape.Length - _pos < 4)
        {
            value = 0;
            // Moves to the end so that the cut-off bytes are not read as anything else.
            _pos = _tape.Length;
            return false;
        }
        value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_tape.AsSpan(_pos));
        _pos += 4;
        return true;
    }

    /// <summary>A LEB128 value of at most 5 bytes that fits 32 bits.</summary>
    private bool TryVarint(out uint value)
    {
        value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (AtEnd)
            {
                return false;
            }
            var b = _tape[_pos++];
            // Four bytes fill 28 bits, so the fifth may add only four more; this also refuses a
            // continuation bit there.
            if (shift == 28 && b > 0x0F)
            {
                return false;
            }
            // Low groups come first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns false so that a caller can record the problem and give up in one statement.
    /// </summary>
    private bool Fail(int frame, string problem)
    {
        Problem = $"frame {frame}: {problem}";
        return false;
    }
}
