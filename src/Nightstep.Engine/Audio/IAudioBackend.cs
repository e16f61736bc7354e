namespace Nightstep.Engine.Audio;

/// <summary>What turns the engine's voices into sound: the desktop's audio device, or nothing.</summary>
public interface IAudioBackend
{
    /// <summary>True when a device plays what is submitted.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Called once per frame, after the frame's updates, with every voice that is playing now (delayed ones only
    /// once they have started). The list and the voices stay owned by the engine and change on the next frame.
    /// </summary>
    void Submit(IReadOnlyList<AudioVoice> voices);
}
