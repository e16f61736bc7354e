// An on-screen joystick: claims a touch that begins inside its screen area, measures the drag from the touch's
// start against a radius tied to the screen's shorter side, and reports a stick vector and one-frame events.
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Input;

/// <summary>
/// Embedded in <see cref="PlayerInputComponent"/>, which updates and draws it. Areas and icon positions are
/// fractions of the screen with the origin at the bottom-left, like touch positions. Tap timing is real time.
/// </summary>
[Serializable]
public sealed class VirtualJoystick
{
    internal const float TapMaxDuration = 0.15f;
    internal const float KnobRadiusFactor = 0.33f;
    private const float MinRadiusPixels = 1f;
    internal const float ResponseOffset = 0.25f;
    internal static readonly Color OuterFallbackColor = new(0f, 0f, 0f, 0.15f);
    internal static readonly Color InnerFallbackColor = new(0f, 0f, 0f, 0.3f);

    /// <summary>Where a new touch engages the joystick while the screen is portrait (fractions, bottom-left origin).</summary>
    public Rect p_touchAreaPortrait = new(0f, 0f, 0.5f, 0.5f);

    /// <summary>The same for landscape.</summary>
    public Rect p_touchAreaLandscape = new(0f, 0f, 0.5f, 0.5f);

    /// <summary>Where the idle joystick is drawn, in fractions of the screen, portrait.</summary>
    public Vector2 p_iconPosPortrait = new(0.25f, 0.25f);

    /// <summary>The same for landscape.</summary>
    public Vector2 p_iconPosLandscape = new(0.25f, 0.25f);

    /// <summary>Radius as a fraction of the screen's shorter side.</summary>
    public float p_joystickRadius = 0.15f;

    /// <summary>Deflections (in radius units) up to this length read as zero.</summary>
    public float p_deadZone = 0.15f;

    /// <summary>Whether the centre follows a touch dragged beyond the radius.</summary>
    public bool p_joystickFollows;

    /// <summary>Image of the joystick's range; a translucent box is drawn when unset.</summary>
    public Texture? p_outerTexture;

    /// <summary>Image of the knob; a translucent box is drawn when unset.</summary>
    public Texture? p_innerTexture;

    private bool _isEnabled = true;
    private bool _isDragEnabled = true;
    private int _touchIndex = -1;
    private Vector2 _centerPoint;
    private Vector2 _stickInput;
    private Vector2 _lastStickInput;
    private float _radius = 10f;
    private bool _justPressed;
    private bool _justReleased;
    private bool _justTapped;
    private float _timeSincePressed;

    public void SetEnabled(bool enabled) => _isEnabled = enabled;

    public void SetDragEnabled(bool enabled) => _isDragEnabled = enabled;

    public bool GetJustPressed() => _justPressed;

    public bool GetJustReleased() => _justReleased;

    public bool GetJustTapped() => _justTapped;

    /// <summary>Just released after a drag (a release that was not a tap).</summary>
    public bool GetJustReleasedDrag() => _justReleased && !_justTapped;

    /// <summary>A touch is engaged.</summary>
    public bool HasInput() => _touchIndex >= 0;

    public Vector2 GetStickInput() => HasInput() ? ApplyInputModifiers(_stickInput) : Vector2.Zero;

    /// <summary>The last drag's deflection through the response curve, whether engaged or not.</summary>
    public Vector2 GetLastStickInput() => ApplyInputModifiers(_lastStickInput);

    /// <summary>
    /// The response curve: zero up to the dead zone, then the vector scaled by (length − 0.25) / (1 − dead zone),
    /// which grows faster than linearly. The scale never goes below zero: a deflection short of 0.25 reads zero
    /// rather than pointing the other way.
    /// </summary>
    public Vector2 ApplyInputModifiers(Vector2 s)
    {
        if (s.LengthSquared() <= p_deadZone * p_deadZone)
        {
            return Vector2.Zero;
        }
        return s * MathF.Max(0f, (s.Length() - ResponseOffset) / (1f - p_deadZone));
    }

    /// <summary>The current touch of the engaged finger, or an all-zero touch record when none has it.</summary>
    public Touch GetActiveTouch() => TryGetActiveTouch(out var touch) ? touch : default;

    /// <summary>Radius in pixels as computed by the last update.</summary>
    internal float GetRadius() => _radius;

    internal Vector2 GetCenterPoint() => _centerPoint;

    internal Vector2 GetRawStickInput() => _stickInput;

    /// <summary>
    /// One frame. <paramref name="mouseFingerBlocked"/> keeps the mouse's finger from engaging the joystick
    /// (the mouse is busy aiming); an already engaged finger is unaffected.
    /// </summary>
    public void Update(bool mouseFingerBlocked = false)
    {
        _justTapped = false;
        _justPressed = false;
        _justReleased = false;
        _stickInput = Vector2.Zero;

        var area = ComputeAreaInPixels();

        if (_touchIndex < 0)
        {
            if (!_isEnabled)
            {
                return;
            }
            var touches = InputDevices.Touches;
            for (var i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                if (touch.Phase != TouchPhase.Began || (mouseFingerBlocked && touch.FingerId == InputDevices.MouseFingerId) ||
                    UiInput.IsPointerConsumed(touch.FingerId))
                {
                    continue; // a press on a widget is not also a press on the stick
                }
                var p = touch.Position;
                if (p.X > area.X && p.X < area.XMax && p.Y > area.Y && p.Y < area.YMax)
                {
                    _touchIndex = touch.FingerId;
                    _centerPoint = p;
                    _justPressed = true;
                    _timeSincePressed = 0f;
                    break;
                }
            }
            return;
        }

        _timeSincePressed += GameTime.UnscaledDeltaTime;

        // A finger that left the touch list without an ended phase counts as cancelled.
        var present = TryGetActiveTouch(out var active);
        if (!present || active.Phase is TouchPhase.Ended or TouchPhase.Canceled || !_isEnabled)
        {
            _touchIndex = -1;
            _centerPoint = Vector2.Zero;
            _justReleased = true;
            _justTapped = _timeSincePressed <= TapMaxDuration;
            return;
        }

        if (!_isDragEnabled)
        {
            return;
        }

        var d = active.Position - _centerPoint;
        var v = d / _radius;
        var m = v.Length();
        if (m > 1f)
        {
            if (p_joystickFollows)
            {
                _centerPoint = active.Position - Vector2.Normalize(d) * _radius;
            }
            v /= m;
        }
        _stickInput = v;
        _lastStickInput = v;
    }

    /// <summary>Draws the range and the knob in the GUI pass (GUI coordinates run down from the top), at
    /// <paramref name="opacity"/> times their alpha; the tint it found is given back after each fallback box.</summary>
    public void OnGui(float opacity = 1f)
    {
        if (opacity <= 0f)
        {
            return;
        }
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var basePoint = _touchIndex < 0
            ? (Screen.IsPortrait ? p_iconPosPortrait : p_iconPosLandscape) * new Vector2(width, height)
            : _centerPoint;

        var tint = ImmediateGui.Tint;
        var r = _radius;
        var outer = new Rect(basePoint.X - r, height - (r + basePoint.Y), 2f * r, 2f * r);
        if (p_outerTexture is not null)
        {
            ImmediateGui.Tint = Faded(tint, opacity);
            ImmediateGui.DrawTexture(outer, p_outerTexture);
            ImmediateGui.Tint = tint;
        }
        else
        {
            ImmediateGui.Tint = Faded(OuterFallbackColor, opacity);
            ImmediateGui.Box(outer, Color.White);
            ImmediateGui.Tint = tint;
        }

        var k = KnobRadiusFactor * r;
        var o = _stickInput * r;
        var inner = new Rect(basePoint.X - k + o.X, height - (k + basePoint.Y) - o.Y, 2f * k, 2f * k);
        if (p_innerTexture is not null)
        {
            ImmediateGui.Tint = Faded(tint, opacity);
            ImmediateGui.DrawTexture(inner, p_innerTexture);
            ImmediateGui.Tint = tint;
        }
        else
        {
            ImmediateGui.Tint = Faded(InnerFallbackColor, opacity);
            ImmediateGui.Box(inner, Color.White);
            ImmediateGui.Tint = tint;
        }
    }

    private static Color Faded(Color c, float opacity) => opacity >= 1f ? c : new Color(c.R, c.G, c.B, c.A * opacity);

    private Rect ComputeAreaInPixels()
    {
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var portrait = Screen.Width < Screen.Height;
        var area = portrait ? p_touchAreaPortrait : p_touchAreaLandscape;
        // a radius of zero, negative or not a number would divide the drag into NaN: at least one pixel
        var radius = p_joystickRadius * (portrait ? width : height);
        _radius = radius >= MinRadiusPixels ? radius : MinRadiusPixels;
        return new Rect(area.X * width, area.Y * height, area.Width * width, area.Height * height);
    }

    private bool TryGetActiveTouch(out Touch touch)
    {
        var touches = InputDevices.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == _touchIndex)
            {
                touch = touches[i];
                return true;
            }
        }
        touch = default;
        return false;
    }
}
