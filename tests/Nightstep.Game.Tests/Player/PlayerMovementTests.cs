/*
 * Checks the player's walking through the real player template in a PlayerRig: scripted keys,
 * touches and sticks go in, frames run, and the change in position is measured. Thirty frames
 * count as half a second, so full speed of 8 units per second gives 4 units. The tests cover full
 * speed from differing inputs, the faint response near the dead zone, the speed override and the
 * external switch that stops movement.
 */
using System.Numerics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Tests.Player;

public sealed class PlayerMovementTests : IDisposable
{
    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum MoveSource
    {
        Keyboard,
        HalfDeflectedStick,
        BarelyDeflectedStick,
        GamepadHalfway,
    }

    [Theory]
    [InlineData(MoveSource.Keyboard)]
    [InlineData(MoveSource.HalfDeflectedStick)]
    [InlineData(MoveSource.BarelyDeflectedStick)]
    [InlineData(MoveSource.GamepadHalfway)]
    public void Update_WhenAnyDeflectionIsGiven_WalksAtFullSpeedAndFacesTheWay(MoveSource source)
    {
        Screen.SetSize(1280, 720);
        var stickStart = new Vector2(200f, 200f);
        switch (source)
        {
            case MoveSource.Keyboard:
                _rig.Input.Hold(Key.D);
                break;
            case MoveSource.HalfDeflectedStick:
            case MoveSource.BarelyDeflectedStick:
                // The touch rests at its start for one frame, then moves 54 px (0.5 of the radius)
                // or 33 px (about 0.31). Both must give the same full speed as the keyboard.
                _rig.Input.TouchBegin(1, stickStart);
                _rig.World.RunFrame();
                // 108 px is one radius at 1280 x 720
                _rig.Input.TouchMove(1, stickStart + new Vector2(source == MoveSource.HalfDeflectedStick ? 54f : 33f, 0f));
                break;
            case MoveSource.GamepadHalfway:
                _rig.Input.ConnectGamepad();
                _rig.Input.Stick(GamepadAxis.LeftX, 0.5f);
                break;
        }
        // The start is measured after two frames of input, so a delay before the first step does
        // not shorten the distance.
        _rig.World.RunFrames(2);
        var start = _rig.Position;

        _rig.World.RunFrames(30);

        Assert.Equal(8f * 0.5f, _rig.Position.X - start.X, 2);
        Assert.Equal(0f, _rig.Position.Z - start.Z, 3);
        _rig.World.RunFrames(60);
        // Walking towards +X is a yaw of 90 degrees. It is read after 60 more frames because the
        // turn takes time.
        Assert.Equal(90f, _rig.Player.Transform.EulerAngles.Y, 0);
    }

    [Theory]
    [InlineData(-22f, 0f)] // 0.2 of the radius: past the dead zone, short of the response's offset
    [InlineData(-29f, 0.05f)] // 0.27 of the radius: a response inside 0.01, a creep below the turning speed
    public void Update_WhenTheStickBarelyResponds_CreepsAtMostAndDoesNotTurn(float dragPixels, float maxSpeed)
    {
        Screen.SetSize(1280, 720);
        var start = new Vector2(200f, 200f);
        _rig.Input.TouchBegin(1, start);
        _rig.World.RunFrame();
        _rig.Input.TouchMove(1, start + new Vector2(dragPixels, 0f));
        _rig.World.RunFrame();
        var position = _rig.Position;

        _rig.World.RunFrames(30);

        // The drag goes left, towards -X, so the subtraction is reversed to make the way moved
        // positive.
        var moved = position.X - _rig.Position.X;
        // For a top speed of 0.05 the limit is 0.05 * 0.5 = 0.025 units; for 0 just the tolerance
        // remains.
        Assert.InRange(moved, 0f, maxSpeed * 0.5f + 1e-4f);
        Assert.False(_rig.LookAt.IsLookAtActive());
        if (maxSpeed > 0f)
        {
            Assert.True(moved > 0f);
        }
    }

    [Fact]
    public void SpeedOverride_WhenZeroThenReset_StopsThenRestoresTheDesignersSpeed()
    {
        _rig.Input.Hold(Key.W);
        _rig.Movement.SetSpeedOverride(0f);
        _rig.World.RunFrames(3);
        var start = _rig.Position;
        _rig.World.RunFrames(30);
        Assert.Equal(0f, MathNs.GetHorizontalLength(_rig.Position - start), 4);
        Assert.Equal(0f, _rig.Movement.GetSpeed());

        _rig.Movement.ResetSpeedOverride();
        start = _rig.Position;
        _rig.World.RunFrames(30);
        // 4 units in half a second is 8 units per second again, the speed from before the
        // override.
        Assert.Equal(4f, _rig.Position.Z - start.Z, 2);
    }

    [Fact]
    public void SetExternallyDisabled_WhenWalking_StopsAtOnceUntilEnabledAgain()
    {
        _rig.Input.Hold(Key.W);
        _rig.World.RunFrames(10);

        _rig.Movement.SetExternallyDisabled(true);
        // Read with no frame in between, so any sliding on after the switch would show in the
        // distance.
        var start = _rig.Position;
        _rig.World.RunFrames(20);
        Assert.Equal(start.Z, _rig.Position.Z, 4);

        _rig.Player.SetActive(false);
        _rig.Player.SetActive(true); // enabling frees the movement
        _rig.World.RunFrames(20);
        // W is still held; 20 frames at 8 units per second give about 2.67 units, which leaves
        // room above the 2 demanded.
        Assert.True(_rig.Position.Z > start.Z + 2f);
    }
}
