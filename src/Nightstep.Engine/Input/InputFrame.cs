// One frame's worth of device state as game code reads it (keys, mouse, touches, gamepads), copied out of the engine's
// input state and back into it: a recorder keeps a frame after the backend wrote it, a replay writes it back.
using System.Numerics;

namespace Nightstep.Engine.Input;

public sealed class InputFrame
{
    public const int KeyCount = (int)Key.Count;
    public const int PadButtonCount = (int)GamepadButton.Count;
    public const int PadAxisCount = (int)GamepadAxis.Count;

    /// <summary>Touches a frame keeps; more than this many fingers at once is not a real screen.</summary>
    public const int MaxTouches = 64;

    /// <summary>Positions, deltas and scrolling are kept in steps of 1/<see cref="PositionSteps"/> pixel.</summary>
    public const int PositionSteps = 8;

    /// <summary>Stick and trigger values are kept in steps of 1/<see cref="AxisSteps"/>.</summary>
    public const int AxisSteps = 1024;

    internal readonly bool[] Keys = new bool[KeyCount];
    internal readonly bool[] MouseButtons = new bool[InputDevices.MouseButtonCount];
    internal readonly List<Touch> Touches = new(16);
    internal readonly bool[] PadConnected = new bool[InputDevices.MaxGamepads];
    internal readonly bool[] PadButtons = new bool[InputDevices.MaxGamepads * PadButtonCount];
    internal readonly float[] PadAxes = new float[InputDevices.MaxGamepads * PadAxisCount];
    internal Vector2 Mouse;
    internal Vector2 Scroll;

    /// <summary>Whether the program's window had the input focus that frame.</summary>
    internal bool Focused = true;

    public bool HasFocus => Focused;

    public bool GetKey(Key key) => key > Key.None && key < Key.Count && Keys[(int)key];

    public Vector2 MousePosition => Mouse;

    public IReadOnlyList<Touch> TouchList => Touches;

    public bool GetMouseButton(int button) => (uint)button < (uint)MouseButtons.Length && MouseButtons[button];

    public bool IsGamepadConnected(int pad) => (uint)pad < (uint)PadConnected.Length && PadConnected[pad];

    public bool GetGamepadButton(int pad, GamepadButton b) =>
        (uint)pad < (uint)PadConnected.Length && b is >= 0 and < GamepadButton.Count && PadButtons[pad * PadButtonCount + (int)b];

    public float GetGamepadAxis(int pad, GamepadAxis a) =>
        (uint)pad < (uint)PadConnected.Length && a is >= 0 and < GamepadAxis.Count ? PadAxes[pad * PadAxisCount + (int)a] : 0f;

    /// <summary>Nothing pressed, nothing connected, the pointer at the origin.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Touches.Clear();
        Array.Clear(PadConnected);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        Mouse = Vector2.Zero;
        Scroll = Vector2.Zero;
        Focused = true;
    }

    /// <summary>Lets go of every key, button, finger and stick; the pointer stays where it is and pads stay connected.</summary>
    public void ReleaseAll()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Touches.Clear();
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        Scroll = Vector2.Zero;
    }

    public void CopyFrom(InputFrame other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Touches.Clear();
        for (var i = 0; i < other.Touches.Count; i++)
        {
            Touches.Add(other.Touches[i]);
        }
        Array.Copy(other.PadConnected, PadConnected, PadConnected.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.PadAxes, PadAxes, PadAxes.Length);
        Mouse = other.Mouse;
        Focused = other.Focused;
        Scroll = other.Scroll;
    }

    /// <summary>
    /// Rounds positions to an eighth of a pixel and sticks to 1/1024 (and keeps at most 64 touches), the steps a recording keeps: a recorded run plays
    /// on these values, so its replay reads exactly what it read. No player can feel either step.
    /// </summary>
    public void Quantize()
    {
        if (Touches.Count > MaxTouches)
        {
            Touches.RemoveRange(MaxTouches, Touches.Count - MaxTouches);
        }
        Mouse = QuantizePosition(Mouse);
        Scroll = QuantizePosition(Scroll);
        for (var i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            Touches[i] = t with { Position = QuantizePosition(t.Position), DeltaPosition = QuantizePosition(t.DeltaPosition) };
        }
        for (var i = 0; i < PadAxes.Length; i++)
        {
            PadAxes[i] = QuantizeAxis(PadAxes[i]);
        }
    }

    public static float QuantizeAxis(float value) => StepsToAxis(AxisToSteps(value));

    public static int AxisToSteps(float value) => (int)MathF.Round(Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f) * AxisSteps);

    public static float StepsToAxis(int steps) => steps / (float)AxisSteps;

    /// <summary>Positions beyond a million pixels either way are held there (no window is that large).</summary>
    public static int PositionToSteps(float value) =>
        (int)MathF.Round(Math.Clamp(float.IsFinite(value) ? value : 0f, -MaxPosition, MaxPosition) * PositionSteps);

    public static float StepsToPosition(int steps) => steps / (float)PositionSteps;

    public const float MaxPosition = 1_000_000f;

    private static Vector2 QuantizePosition(Vector2 p) =>
        new(StepsToPosition(PositionToSteps(p.X)), StepsToPosition(PositionToSteps(p.Y)));
}
