// Writes input frames into a tape (see InputTape): each frame is compared with the one before and only the changes
// are written. The buffer is made once and grows by doubling, so a frame allocates nothing in steady state.
using Nightstep.Engine.Input;

namespace Nightstep.Engine.Replay;

/// <summary>
/// Turns a run of input frames into a compact byte tape. Begin must come first: it resets the
/// comparison state and writes frame 0 as the base, then each Record call adds one played frame
/// through the same WriteRecord path. That path writes an entry for each value that differs from
/// the remembered one and updates the memory as it goes. A frame without changes leaves no bytes,
/// only a count that the next written record carries. The entry byte written last in a record gets
/// flag bits marking the record's end and whether the next frame follows directly.
/// </summary>
public sealed class InputTapeWriter
{
    /// <summary>Room for hours of keyboard play before the buffer first grows.</summary>
    public const int DefaultCapacity = 256 * 1024;

    // The most one frame can write: every key, every pad value, the touch list, the screen; far below this.
    private const int FrameReserve = 8192;

    /// <summary>
    /// Updated value by value as entries are written. Mouse position and pad axes are compared
    /// through the step fields below instead.
    /// </summary>
    private readonly InputFrame _last = new();
    private readonly int[] _axisSteps = new int[InputDevices.MaxGamepads * InputFrame.PadAxisCount];
    private byte[] _buffer;
    private int _length;
    /// <summary>
    /// Unchanged frames since the last written record.
    /// </summary>
    private int _idle;
    /// <summary>
    /// Buffer index of the previous record's last entry byte, or -1 when there is none. An index
    /// stays valid when the buffer is reallocated.
    /// </summary>
    private int _lastTag = -1;
    /// <summary>
    /// Buffer index of the newest entry byte in the current record, or -1 while it has none.
    /// </summary>
    private int _tag = -1;
    private int _lastDelta;
    private int _mouseX;
    private int _mouseY;
    private int _screenWidth;
    private int _screenHeight;
    private float _dpi;

    public InputTapeWriter(int capacity = DefaultCapacity) => _buffer = new byte[Math.Max(FrameReserve, capacity)];

    /// <summary>Frames recorded after frame 0.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Unchanged frames at the tape's end are not in these bytes; only FrameCount includes them.
    /// </summary>
    public int Length => _length;

    /// <summary>
    /// A view, not a copy: the next record may still set a flag in the last entry byte, Begin
    /// overwrites the contents, and growth moves writing to another array. Use ToArray to keep a
    /// tape.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => _buffer.AsSpan(0, _length);

    /// <summary>Starts a new tape whose frame 0 (the state before the first played frame) is <paramref name="initial"/>.</summary>
    public void Begin(InputFrame initial, int screenWidth, int screenHeight, float dpi)
    {
        _length = 0;
        _idle = 0;
        _lastTag = -1;
        FrameCount = 0;
        // Played deltas are clamped to 0 or more, so -1 makes the first played frame write its
        // delta.
        _lastDelta = -1;
        _last.Clear();
        Array.Clear(_axisSteps);
        _mouseX = _mouseY = 0;
        _screenWidth = _screenHeight = 0;
        _dpi = 0f;
        // Delta -1 means frame 0 has no time entry; force keeps the record even if the initial
        // state equals the cleared one.
        WriteRecord(initial, -1, screenWidth, screenHeight, dpi, force: true);
    }

    /// <summary>One played frame: its time in steps of 1/720 s and its input (already quantized).</summary>
    public void Record(int deltaSteps, InputFrame frame, int screenWidth, int screenHeight, float dpi)
    {
        WriteRecord(frame, Math.Clamp(deltaSteps, 0, InputTape.MaxDeltaSteps), screenWidth, screenHeight, dpi, force: false);
        FrameCount++;
    }

    /// <summary>A copy of the tape so far.</summary>
    public byte[] ToArray() => Bytes.ToArray();

    private void WriteRecord(InputFrame f, int deltaSteps, int width, int height, float dpi, bool force)
    {
        // The only room check. The Write helpers below do none, so it has to run before the first
        // byte of a record.
        if (_buffer.Length - _length < FrameReserve)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + FrameReserve));
        }
        var mark = _length;
        // a record right after the one before needs no count of skipped frames: that one's last entry says so
        var chained = _idle == 0 && _lastTag >= 0;
        if (!chained)
        {
            WriteVarint((uint)_idle);
        }
        var opsStart = _length;
        _tag = -1;

        // A steady rate costs one entry: at 60 frames a second the delta stays 12 steps and is
        // written once.
        if (deltaSteps >= 0 && deltaSteps != _lastDelta)
        {
            WriteOp(InputTape.OpDelta);
            WriteVarint((uint)deltaSteps);
            _lastDelta = deltaSteps;
        }
        // Comparing bits lets a NaN dpi equal itself; with a float comparison it would write a
        // screen entry each frame.
        if (width != _screenWidth || height != _screenHeight || BitConverter.SingleToInt32Bits(dpi) != BitConverter.SingleToInt32Bits(_dpi))
        {
            WriteOp(InputTape.OpScreen);
            WriteVarint((uint)Math.Clamp(width, 1, InputTape.MaxScreenSide));
            WriteVarint((uint)Math.Clamp(height, 1, InputTape.MaxScreenSide));
            WriteInt32(BitConverter.SingleToInt32Bits(dpi));
            _screenWidth = width;
            _screenHeight = height;
            _dpi = dpi;
        }
        for (var k = 1; k < InputFrame.KeyCount; k++)
        {
            if (f.Keys[k] != _last.Keys[k])
            {
                // Only the index is written, so the new state follows from the old one.
                WriteOp(InputTape.OpKey);
                WriteVarint((uint)k);
                _last.Keys[k] = f.Keys[k];
            }
        }
        // Differences are taken between whole steps, so rounding does not add up and movement
        // below one step writes nothing.
        var mx = InputFrame.PositionToSteps(f.Mouse.X);
        var my = InputFrame.PositionToSteps(f.Mouse.Y);
        if (mx != _mouseX || my != _mouseY)
        {
            WriteOp(InputTape.OpMouseMove);
            WriteVarint(InputTape.ZigZag(mx - _mouseX));
            WriteVarint(InputTape.ZigZag(my - _mouseY));
            _mouseX = mx;
            _mouseY = my;
        }
        _last.Mouse = f.Mouse;
        for (var b = 0; b < f.MouseButtons.Length; b++)
        {
            if (f.MouseButtons[b] != _last.MouseButtons[b])
            {
                WriteOp(InputTape.OpMouseButton);
                WriteByte((byte)b);
                _last.MouseButtons[b] = f.MouseButtons[b];
            }
        }
        if (f.Focused != _last.Focused)
        {
            WriteOp(InputTape.OpFocus);
            WriteByte(f.Focused ? (byte)1 : (byte)0);
            _last.Focused = f.Focused;
        }
        if (f.Scroll != _last.Scroll)
        {
            WriteOp(InputTape.OpScroll);
            // Scroll is written as its own value, not as a difference from the last one.
            WriteVarint(InputTape.ZigZag(InputFrame.PositionToSteps(f.Scroll.X)));
            WriteVarint(InputTape.ZigZag(InputFrame.PositionToSteps(f.Scroll.Y)));
            _last.Scroll = f.Scroll;
        }
        if (!SameTouches(f))
        {
            WriteTouches(f);
        }
        WritePads(f);

        // Compared with opsStart, not mark, because an idle count may already be written; going
        // back to mark drops it. Example: after a written frame, two unchanged frames raise _idle
        // to 2, and the next change starts its record with 2.
        if (_length == opsStart && !force)
        {
            _length = mark; // nothing changed: the frame is one more skipped by the next record
            _idle++;
            return;
        }
        if (_tag < 0)
        {
            // Reached only by a forced record without changes, which still needs an entry byte to
            // hold the flag.
            WriteOp(InputTape.OpEnd);
        }
        _buffer[_tag] |= InputTape.LastOfFrame;
        if (chained)
        {
            // Set only now, because an unchanged frame returns above and must leave the previous
            // record unlinked.
            _buffer[_lastTag] |= InputTape.NextFrameFollows;
        }
        _lastTag = _tag;
        _idle = 0;
    }

    private bool SameTouches(InputFrame f)
    {
        if (f.Touches.Count != _last.Touches.Count)
        {
            return false;
        }
        for (var i = 0; i < f.Touches.Count; i++)
        {
            if (f.Touches[i] != _last.Touches[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Rewrites the whole list on any difference; an empty list is written as count 0.
    /// </summary>
    private void WriteTouches(InputFrame f)
    {
        var count = Math.Min(f.Touches.Count, InputTape.MaxTouches);
        WriteOp(InputTape.OpTouches);
        WriteVarint((uint)count);
        _last.Touches.Clear();
        for (var i = 0; i < count; i++)
        {
            var t = f.Touches[i];
            var flags = (int)t.Phase & InputTape.TouchPhaseMask;
            // A touch at the mouse position needs no coordinates. The mouse entry precedes the
            // touches in a record, so the position is known by then.
            var atMouse = t.Position == f.Mouse;
            var noDelta = t.DeltaPosition == System.Numerics.Vector2.Zero;
            flags |= (atMouse ? InputTape.TouchAtMouse : 0) | (noDelta ? InputTape.TouchNoDelta : 0);
            WriteVarint(InputTape.ZigZag(t.FingerId));
            WriteByte((byte)flags);
            if (!atMouse)
            {
                WriteVarint(InputTape.ZigZag(InputFrame.PositionToSteps(t.Position.X)));
                WriteVarint(InputTape.ZigZag(InputFrame.PositionToSteps(t.Position.Y)));
            }
            if (!noDelta)
            {
                WriteVarint(InputTape.ZigZag(InputFrame.PositionToSteps(t.DeltaPosition.X)));
                WriteVarint(InputTape.ZigZag(InputFrame.PositionToSteps(t.DeltaPosition.Y)));
            }
            _last.Touches.Add(t);
        }
    }

    private void WritePads(InputFrame f)
    {
        for (var p = 0; p < f.PadConnected.Length; p++)
        {
            if (f.PadConnected[p] != _last.PadConnected[p])
            {
                WriteOp(InputTape.OpPadConnected);
                WriteByte((byte)p);
                _last.PadConnected[p] = f.PadConnected[p];
            }
            for (var b = 0; b < InputFrame.PadButtonCount; b++)
            {
                var i = p * InputFrame.PadButtonCount + b;
                if (f.PadButtons[i] != _last.PadButtons[i])
                {
                    WriteOp(InputTape.OpPadButton);
                    // Packs pad and button into one byte, apart from the array index: pad 1,
                    // button 3 gives 19.
                    WriteByte((byte)(p * 16 + b));
                    _last.PadButtons[i] = f.PadButtons[i];
                }
            }
            // a stick's two axes change together: one entry for both
            for (var stick = 0; stick < 2; stick++)
            {
                var ix = p * InputFrame.PadAxisCount + stick * 2;
                var sx = InputFrame.AxisToSteps(f.PadAxes[ix]);
                var sy = InputFrame.AxisToSteps(f.PadAxes[ix + 1]);
                if (sx != _axisSteps[ix] || sy != _axisSteps[ix + 1])
                {
                    WriteOp(InputTape.OpPadStick);
                    // Pad 1, stick 1 gives 5 and covers that pad's axes 2 and 3.
                    WriteByte((byte)(p * 4 + stick));
                    WriteVarint(InputTape.ZigZag(sx - _axisSteps[ix]));
                    WriteVarint(InputTape.ZigZag(sy - _axisSteps[ix + 1]));
                    _axisSteps[ix] = sx;
                    _axisSteps[ix + 1] = sy;
                }
            }
            // Axes from 4 on are not part of a stick, so each gets its own entry.
            for (var a = 4; a < InputFrame.PadAxisCount; a++)
            {
                var i = p * InputFrame.PadAxisCount + a;
                var steps = InputFrame.AxisToSteps(f.PadAxes[i]);
                if (steps != _axisSteps[i])
                {
                    WriteOp(InputTape.OpPadAxis);
                    WriteByte((byte)(p * 8 + a));
                    WriteVarint(InputTape.ZigZag(steps - _axisSteps[i]));
                    _axisSteps[i] = steps;
                }
            }
        }
    }

    private void WriteByte(byte b) => _buffer[_length++] = b;

    private void WriteOp(byte op)
    {
        _tag = _length;
        _buffer[_length++] = op;
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes 0xAC
    /// 0x02, and 0 takes one byte.
    /// </summary>
    private void WriteVarint(uint v)
    {
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    private void WriteInt32(int v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }
}
