using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Tests;

/// <summary>A headless world with a canvas and a scripted mouse and touch screen. Positions are GUI pixels (top-left origin).</summary>
internal sealed class UiRig
{
    private readonly FrameDriver _driver;
    private readonly List<Touch> _touches = new();
    private bool _left;
    private bool _right;
    private float _wheel;

    public UiRig(int width, int height)
    {
        World.Reset();
        Diagnostics.Log.Clear();
        var platform = new HeadlessPlatform(width, height);
        platform.BeforeFrame = Feed;
        _driver = new FrameDriver(platform);
        CanvasEntity = new Entity("Canvas");
        CanvasEntity.AddComponent<RectTransform>();
        Canvas = CanvasEntity.AddComponent<Canvas>();
    }

    public Entity CanvasEntity { get; }

    public Canvas Canvas { get; }

    public Vector2 Mouse { get; set; } = new(-100f, -100f);

    /// <summary>More input written at the start of each frame, after the mouse and touches (keys, gamepads).</summary>
    public Action? AlsoFeed { get; set; }

    public static Vector2 ToBottomLeft(Vector2 topLeft) => new(topLeft.X, Screen.Height - topLeft.Y);

    /// <summary>A child with a RectTransform placed at one anchor point of its parent.</summary>
    public static Entity Add(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>().Place(anchor, position, size);
        return e;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _driver.RunFrame(1f / 60f);
        }
    }

    public void Press(Vector2 at, int button = 0)
    {
        Mouse = at;
        SetButton(button, true);
        Step();
    }

    public void MoveTo(Vector2 at)
    {
        Mouse = at;
        Step();
    }

    public void Release(int button = 0)
    {
        SetButton(button, false);
        Step();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    public void Wheel(float notches, Vector2 at)
    {
        Mouse = at;
        _wheel = notches;
        Step();
        _wheel = 0f;
    }

    /// <summary>Queues a touch for the next frame (position in GUI pixels).</summary>
    public void Touch(int finger, Vector2 at, TouchPhase phase) => _touches.Add(new Touch(finger, ToBottomLeft(at), Vector2.Zero, phase));

    private void SetButton(int button, bool down)
    {
        if (button == 0)
        {
            _left = down;
        }
        else
        {
            _right = down;
        }
    }

    private void Feed()
    {
        InputDevices.BeginFrame();
        InputDevices.SetMousePosition(ToBottomLeft(Mouse));
        InputDevices.SetMouseButton(0, _left);
        InputDevices.SetMouseButton(1, _right);
        InputDevices.SetMouseScroll(new Vector2(0f, _wheel));
        foreach (var t in _touches)
        {
            InputDevices.AddTouch(t);
        }
        _touches.Clear();
        AlsoFeed?.Invoke();
    }
}
