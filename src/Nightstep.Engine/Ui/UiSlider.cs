// A horizontal slider with a value from 0 to 1: a pointer that goes down on it sets the value under the pointer and
// drags it. It draws its own track, fill and handle.
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public sealed class UiSlider : UiSelectable
{
    public UiEvent<float> OnValueChanged = new();

    public Color TrackColor = new(0.2f, 0.22f, 0.27f, 1f);

    public Color FillColor = new(0.36f, 0.62f, 0.95f, 1f);

    public Color HandleColor = new(0.95f, 0.95f, 0.97f, 1f);

    /// <summary>Height of the track as a share of the slider's height.</summary>
    public float TrackThickness = 0.3f;

    /// <summary>Width of the handle in canvas units (its height is the slider's).</summary>
    public float HandleWidth = 22f;

    /// <summary>How far one left or right key (or d-pad) press moves the value while the slider has the focus.</summary>
    public float KeyStep = 0.05f;

    private float _value;

    /// <summary>0 to 1 (clamped; non-finite values are refused). Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value)
            {
                return;
            }
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (to show a stored setting).</summary>
    public void SetValueWithoutNotify(float value)
    {
        if (float.IsFinite(value))
        {
            _value = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The value a pointer at <paramref name="screenX"/> selects on a slider drawn at <paramref name="screenRect"/>.</summary>
    public float ValueAt(float screenX, Rect screenRect, float handlePixels)
    {
        var travel = screenRect.Width - handlePixels;
        if (travel <= 1e-3f)
        {
            return _value;
        }
        return Math.Clamp((screenX - screenRect.X - handlePixels * 0.5f) / travel, 0f, 1f);
    }

    internal override void PointerDown(Vector2 screenPoint) => SetFromPointer(screenPoint);

    internal override void PointerDrag(Vector2 screenPoint, Vector2 screenDelta) => SetFromPointer(screenPoint);

    internal override void Draw(RectTransform rect)
    {
        var r = rect.ScreenRect;
        var tint = CurrentTint;
        var handle = MathF.Min(HandleWidth * rect.PixelScale.X, r.Width);
        var trackH = MathF.Max(2f, r.Height * Math.Clamp(TrackThickness, 0f, 1f));
        var track = new Rect(r.X + handle * 0.5f, r.Y + (r.Height - trackH) * 0.5f, MathF.Max(0f, r.Width - handle), trackH);
        ImmediateGui.Box(track, TrackColor * tint);
        ImmediateGui.Box(track with { Width = track.Width * _value }, FillColor * tint);
        var hx = r.X + (r.Width - handle) * _value;
        ImmediateGui.Box(new Rect(hx, r.Y, handle, r.Height), HandleColor * tint);
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        if (!Interactable || RectTransform is not { } rt)
        {
            return;
        }
        Value = ValueAt(screenPoint.X, rt.ScreenRect, MathF.Min(HandleWidth * rt.PixelScale.X, rt.ScreenRect.Width));
    }
}
