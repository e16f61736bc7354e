using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Ui;
using Nightstep.Game.Player;
using Nightstep.Game.Tests.Player;

namespace Nightstep.Game.Tests.Input;

/// <summary>A press on a widget is not also a press in the game: no stick engages, no aim starts, no dash launches.</summary>
public sealed class InputOverUiTests : IDisposable
{
    private readonly PlayerRig _rig = new();
    private readonly List<string> _clicks = [];
    private readonly UiButton _button;

    public InputOverUiTests()
    {
        Screen.SetSize(1280, 720);
        var canvas = new Entity("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // a button over the lower-left quarter, where the movement stick takes its touches
        var e = new Entity("Button", canvas.Transform);
        e.AddComponent<RectTransform>().Place(new Vector2(0.25f, 0.75f), Vector2.Zero, new Vector2(200f, 100f));
        e.AddComponent<UiImage>();
        _button = e.AddComponent<UiButton>();
        _button.OnClick.AddListener(() => _clicks.Add("click"));
        _rig.World.RunFrame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The button's centre as touches report it (bottom-left origin).</summary>
    private Vector2 OnButton
    {
        get
        {
            var c = _button.RectTransform!.ScreenRect.Center;
            return new Vector2(c.X, Screen.Height - c.Y);
        }
    }

    [Fact]
    public void MoveStick_WhenAFingerBeginsOnAWidget_StaysIdleWhileAFingerBesideItEngages()
    {
        _rig.Input.TouchBegin(1, OnButton);
        _rig.World.RunFrames(2);
        Assert.False(_rig.PlayerInput.p_moveJoystick.HasInput());

        _rig.Input.TouchEnd(1);
        _rig.World.RunFrame();
        Assert.Equal(["click"], _clicks);

        _rig.Input.TouchBegin(2, OnButton + new Vector2(0f, 100f));
        _rig.World.RunFrame();
        Assert.True(_rig.PlayerInput.p_moveJoystick.HasInput());
    }

    [Fact]
    public void MouseAim_WhenTheRightButtonWentDownOnAWidget_DoesNotAim()
    {
        _rig.Input.MouseAt(OnButton);
        _rig.Input.MouseButton(1, true);
        _rig.World.RunFrames(5);

        Assert.False(_rig.Targeting.GetIsTargetingActive());
    }

    [Fact]
    public void LeftClick_WhenItLandsOnAWidgetWhileAiming_LaunchesNothing()
    {
        // aim with the dash stick (lower-right), then click the button with the mouse
        var stick = new Vector2(1000f, 200f);
        _rig.Input.TouchBegin(5, stick);
        _rig.World.RunFrame();
        _rig.Input.TouchMove(5, stick + new Vector2(0f, 108f));
        _rig.World.RunFrames(5);
        Assert.True(_rig.Targeting.GetIsTargetValid());

        _rig.Input.MouseAt(OnButton);
        _rig.Input.MouseButton(0, true);
        _rig.World.RunFrame();
        Assert.Equal(DashState.Ready, _rig.Dash.GetState());

        _rig.Input.MouseButton(0, false);
        _rig.World.RunFrame();
        _rig.Input.MouseAt(new Vector2(640f, 600f)); // away from every widget
        _rig.Input.MouseButton(0, true);
        _rig.World.RunFrame();
        Assert.Equal(DashState.Approach, _rig.Dash.GetState());
    }
}
