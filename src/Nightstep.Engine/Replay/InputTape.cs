// The recorded input of a run as a compact byte stream: frame 0 is the state before the first played frame (the
// "previous" state of frame 1), then one record per frame that changed anything. A record is the number of unchanged
// frames skipped before it, then entries (a tag byte and varint values, each change against the frame before). The
// last entry's tag has its top bit set; its next bit says the next record is for the very next frame, which then
// starts without the count. The frame time is a whole number of 1/720 s steps. Whether the window has the focus is
// kept too: losing it pauses a mission, so a replay must lose it on the same frame.
namespace Nightstep.Engine.Replay;

public static class InputTape
{
    /// <summary>Frame times are whole steps of 1/720 s: 60, 72, 90, 120, 144 and 240 Hz frames are whole numbers of them.</summary>
    public const int DeltaStepsPerSecond = 720;

    /// <summary>The longest frame a tape holds, a second; the clock caps frames far below it.</summary>
    public const int MaxDeltaSteps = DeltaStepsPerSecond;

    /// <summary>Screens beyond this on a side are refused as damage.</summary>
    public const int MaxScreenSide = 65536;

    /// <summary>Touches one frame may hold.</summary>
    public const int MaxTouches = Input.InputFrame.MaxTouches;

    internal const byte OpEnd = 0;
    internal const byte OpDelta = 1;
    internal const byte OpKey = 2;
    internal const byte OpMouseMove = 3;
    internal const byte OpMouseButton = 4;
    internal const byte OpScroll = 5;
    internal const byte OpTouches = 6;
    internal const byte OpPadConnected = 7;
    internal const byte OpPadButton = 8;
    internal const byte OpPadAxis = 9;
    internal const byte OpScreen = 10;
    internal const byte OpPadStick = 11;
    internal const byte OpFocus = 12;

    internal const byte LastOfFrame = 0x80;
    internal const byte NextFrameFollows = 0x40;
    internal const byte OpMask = 0x3F;

    internal const int TouchPhaseMask = 0x07;
    internal const int TouchAtMouse = 0x08;
    internal const int TouchNoDelta = 0x10;

    public static float StepsToSeconds(int steps) => steps / (float)DeltaStepsPerSecond;

    internal static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    internal static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}
