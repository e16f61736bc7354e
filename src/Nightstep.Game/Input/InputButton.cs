// One logical button read from the keyboard each frame: pressed, down, released, clicked and hold states.
using Nightstep.Engine.Input;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Input;

/// <summary>
/// A quick tap reports Pressed in its first frame, Down while held, and Released with Clicked in the frame it goes
/// up. A hold reports HoldAction once when it reaches <see cref="hold_action_duration"/>. Hold time is game time.
/// A button mapped to several keys (WASD and the arrows) is down while any of them is.
/// </summary>
public sealed class InputButton
{
    /// <summary>A release counts as a click only if the key was held for less than this (seconds).</summary>
    public const float click_max_duration = 0.3f;

    /// <summary>The hold action fires once when the key has been held this long (seconds).</summary>
    public const float hold_action_duration = 0.3f;

    private readonly Key _key;
    private Key[] _alternateKeys = [];
    private bool _isPressed;
    private bool _isDown;
    private bool _isReleased;
    private bool _isClicked;
    private bool _isHoldAction;
    private float _holdDuration;

    public InputButton(Key key) => _key = key;

    /// <summary>Another key that drives the same button.</summary>
    internal void AddAlternateKey(Key key)
    {
        if (key == _key || Array.IndexOf(_alternateKeys, key) >= 0)
        {
            return;
        }
        var keys = new Key[_alternateKeys.Length + 1];
        _alternateKeys.CopyTo(keys, 0);
        keys[^1] = key;
        _alternateKeys = keys;
    }

    public void Update()
    {
        var wasDown = _isDown;
        _isDown = ReadKeys();
        _isPressed = _isDown && !wasDown;
        _isReleased = wasDown && !_isDown;
        _isClicked = false;
        _isHoldAction = false;

        if (_isDown)
        {
            var before = _holdDuration;
            _holdDuration += GameTime.DeltaTime;
            if (before < hold_action_duration && _holdDuration >= hold_action_duration)
            {
                _isHoldAction = true;
            }
        }
        else
        {
            if (wasDown && _holdDuration < click_max_duration)
            {
                _isClicked = true;
            }
            _holdDuration = 0f;
        }
    }

    /// <summary>Re-arms the button when its context becomes current: down follows the key, the events clear.</summary>
    public void OnActivated()
    {
        _isDown = ReadKeys();
        _isPressed = false;
        _isReleased = false;
        _isClicked = false;
        _isHoldAction = false;
    }

    public bool IsPressed() => _isPressed;

    public bool IsDown() => _isDown;

    public bool IsReleased() => _isReleased;

    public bool IsClicked() => _isClicked;

    public bool IsHoldAction() => _isHoldAction;

    private bool ReadKeys()
    {
        if (InputDevices.GetKey(_key))
        {
            return true;
        }
        foreach (var key in _alternateKeys)
        {
            if (InputDevices.GetKey(key))
            {
                return true;
            }
        }
        return false;
    }
}
