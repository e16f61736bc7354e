// Keyboard and mouse turned into game input once per frame: the movement vector of the four direction keys,
// the cursor on the screen and in the world as seen from the player, and named buttons grouped in contexts.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;

namespace Nightstep.Game.Input;

/// <summary>
/// Plain singleton stepped by the bootstrap. Contexts form a stack; only the top one's buttons are updated and
/// answered. Removing the last context leaves none current: nothing answers until a context is added again.
/// </summary>
public sealed class InputManager
{
    internal const string AddTwiceMessage = "Trying to add input context twice {0}";
    internal const string RemoveMissingMessage = "Trying to remove missing input context {0}";

    private static readonly ContextSlot<InputManager> _instance = new();

    private Vector2 _moveInput;
    private Vector3 _moveInput3D;
    private Vector3 _cursorInWorld;
    private Vector2 _cursorInScreen;
    private Vector3 _cursorDir;
    private Vector3 _cursorDir3D;
    private float _cursorAngle;
    // the cursor's world point is cast when the mouse moves, else on the first read of a frame (nothing may read it)
    private bool _cursorStale;
    private Vector2 _castFrom = new(float.NaN, float.NaN);
    private bool _isInitialized;
    private int _currentContextIndex;
    private Camera? _referenceCamera;
    private readonly List<InputContext> _contextStack;
    private readonly Dictionary<InputEntry, InputButton>[] _inputContexts;

    private InputManager()
    {
        _moveInput = Vector2.Zero;
        _moveInput3D = Vector3.Zero;
        _cursorInWorld = Vector3.Zero;
        _cursorInScreen = Vector2.Zero;
        _cursorDir = Vector3.UnitZ;
        _cursorDir3D = Vector3.UnitZ;

        _contextStack = new List<InputContext>((int)InputContext.None + 1);
        _inputContexts = new Dictionary<InputEntry, InputButton>[(int)InputContext.None];
        for (var i = 0; i < _inputContexts.Length; i++)
        {
            _inputContexts[i] = new Dictionary<InputEntry, InputButton>();
        }
        _currentContextIndex = (int)InputContext.None;

        AddInputContext(InputContext.Gameplay);
        Init();
    }

    public static void CreateInstance()
    {
        if (_instance.Value is not null)
        {
            return;
        }
        _instance.Value = new InputManager();
    }

    public static InputManager GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    /// <summary>Loads the key mappings once <see cref="InputSettings"/> exists; until then every frame tries again.</summary>
    public void Init()
    {
        var settings = InputSettings.GetInstance();
        if (settings is null)
        {
            return;
        }
        _isInitialized = true;
        foreach (var definition in settings.p_inputContexts ?? [])
        {
            if (definition is null || !IsRealContext(definition.p_context))
            {
                continue;
            }
            var map = _inputContexts[(int)definition.p_context];
            foreach (var mapping in definition.p_mappings ?? [])
            {
                if (mapping is null || mapping.p_inputEntry == InputEntry.None)
                {
                    continue;
                }
                // An entry mapped twice in one context is driven by both keys.
                if (map.TryGetValue(mapping.p_inputEntry, out var existing))
                {
                    existing.AddAlternateKey(mapping.p_key);
                }
                else
                {
                    map.Add(mapping.p_inputEntry, new InputButton(mapping.p_key));
                }
            }
        }
    }

    /// <summary>
    /// Forgets the loaded key mappings and loads them again from <see cref="InputSettings"/> (the player rebound a key);
    /// the current context's buttons are re-armed, so a key already held reads down but not pressed.
    /// </summary>
    public void ReloadMappings()
    {
        foreach (var map in _inputContexts)
        {
            map.Clear();
        }
        _isInitialized = false;
        Init();
        if (IsRealContext((InputContext)_currentContextIndex))
        {
            ActivateButtons(_currentContextIndex);
        }
    }

    public void AddInputContext(InputContext context)
    {
        if (_contextStack.Contains(context))
        {
            Log.Info(string.Format(AddTwiceMessage, context));
            return;
        }
        _contextStack.Add(context);
        MakeTopCurrent();
    }

    public void RemoveInputContext(InputContext context)
    {
        if (!_contextStack.Remove(context))
        {
            Log.Info(string.Format(RemoveMissingMessage, context));
            return;
        }
        MakeTopCurrent();
    }

    /// <summary>The bootstrap's per-frame step.</summary>
    public void Update()
    {
        if (!_isInitialized)
        {
            Init();
        }

        // Movement reads the buttons as the previous frame's update left them.
        var x = (IsInputActive(InputEntry.MoveLeft, InputType.Down) ? -1f : 0f) + (IsInputActive(InputEntry.MoveRight, InputType.Down) ? 1f : 0f);
        var y = (IsInputActive(InputEntry.MoveDown, InputType.Down) ? -1f : 0f) + (IsInputActive(InputEntry.MoveUp, InputType.Down) ? 1f : 0f);
        _moveInput = new Vector2(x, y);
        if (_moveInput.LengthSquared() > 1f)
        {
            _moveInput = Vector2.Normalize(_moveInput);
        }
        _moveInput3D = new Vector3(_moveInput.X, 0f, _moveInput.Y);

        _cursorInScreen = InputDevices.MousePosition;
        if (_cursorInScreen != _castFrom)
        {
            UpdateCursorInWorld();
        }
        else
        {
            _cursorStale = true;
        }

        if (IsRealContext((InputContext)_currentContextIndex))
        {
            foreach (var button in _inputContexts[_currentContextIndex].Values)
            {
                button.Update();
            }
        }
    }

    public Vector2 GetMove() => _moveInput;

    public Vector3 GetMove3D() => _moveInput3D;

    public Vector3 GetCursorInWorld()
    {
        CastIfStale();
        return _cursorInWorld;
    }

    public Vector3 GetCursorInScreen() => new(_cursorInScreen.X, _cursorInScreen.Y, 0f);

    public Vector3 GetCursorDir()
    {
        CastIfStale();
        return _cursorDir;
    }

    public Vector3 GetCursorDir3D()
    {
        CastIfStale();
        return _cursorDir3D;
    }

    /// <summary>Heading of the cursor point from the player in radians: 0 along +Z, positive toward +X.</summary>
    public float GetCursorAngle()
    {
        CastIfStale();
        return _cursorAngle;
    }

    private void CastIfStale()
    {
        if (_cursorStale)
        {
            UpdateCursorInWorld();
        }
    }

    /// <summary>The button of <paramref name="entry"/> in the current context, or none.</summary>
    public InputButton? GetInputButton(InputEntry entry)
    {
        if (!IsRealContext((InputContext)_currentContextIndex))
        {
            return null;
        }
        return _inputContexts[_currentContextIndex].TryGetValue(entry, out var button) ? button : null;
    }

    public static bool IsInputActive(InputEntry entry, InputType type)
    {
        var button = GetInstance().GetInputButton(entry);
        if (button is null)
        {
            return false;
        }
        return type switch
        {
            InputType.Pressed => button.IsPressed(),
            InputType.Released => button.IsReleased(),
            InputType.Down => button.IsDown(),
            InputType.Clicked => button.IsClicked(),
            InputType.HoldAction => button.IsHoldAction(),
            _ => false,
        };
    }

    public void SetReferenceCamera(Camera? camera) => _referenceCamera = camera;

    public Camera? GetReferenceCamera() => _referenceCamera;

    /// <summary>The context whose buttons are current, or <see cref="InputContext.None"/> when the stack is empty.</summary>
    internal InputContext GetCurrentContext() => (InputContext)_currentContextIndex;

    private void UpdateCursorInWorld()
    {
        _cursorStale = false;
        _castFrom = _cursorInScreen;
        var camera = _referenceCamera is { IsDestroyed: false } ? _referenceCamera : Camera.Main;
        var player = CommonObjects.GetPlayerObject();
        if (camera is not null && player is { IsDestroyed: false })
        {
            var ray = camera.ScreenPointToRay(_cursorInScreen);
            if (ray.Direction != Vector3.Zero &&
                Physics.Raycast(ray, out var hit, float.PositiveInfinity, LayerMask.DefaultRaycastLayers))
            {
                _cursorInWorld = hit.Point;
                var d = hit.Point - player.Transform.Position;
                _cursorAngle = MathF.Atan2(d.X, d.Z);
                if (d.LengthSquared() > 0f)
                {
                    _cursorDir3D = Vector3.Normalize(d);
                }
                var flat = new Vector3(d.X, 0f, d.Z);
                if (flat.LengthSquared() > 0f)
                {
                    _cursorDir = Vector3.Normalize(flat);
                }
                return;
            }
        }
        _cursorInWorld = Vector3.Zero;
        _cursorAngle = 0f;
    }

    private void MakeTopCurrent()
    {
        if (_contextStack.Count == 0)
        {
            _currentContextIndex = (int)InputContext.None;
            return;
        }
        _currentContextIndex = (int)_contextStack[^1];
        if (IsRealContext((InputContext)_currentContextIndex))
        {
            ActivateButtons(_currentContextIndex);
        }
    }

    private void ActivateButtons(int contextIndex)
    {
        foreach (var button in _inputContexts[contextIndex].Values)
        {
            button.OnActivated();
        }
    }

    private static bool IsRealContext(InputContext context) => context >= 0 && context < InputContext.None;
}
