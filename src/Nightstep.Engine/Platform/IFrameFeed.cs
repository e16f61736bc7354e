namespace Nightstep.Engine.Platform;

/// <summary>
/// Sits between the backend and the frame: it sees each frame's time and input as the backend delivered them and may
/// replace them. A recorder keeps them; a replay puts recorded ones in their place.
/// </summary>
public interface IFrameFeed
{
    /// <summary>Before the clock advances: the real seconds the frame is to take; returns the seconds it does take.</summary>
    float BeginFrame(float realDeltaSeconds);

    /// <summary>After the backend wrote the frame's input state (and the screen size), before the frame's updates.</summary>
    void AfterInput();

    /// <summary>After the whole frame, rendering included.</summary>
    void EndFrame();
}
