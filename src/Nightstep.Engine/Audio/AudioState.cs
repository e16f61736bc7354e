// What one engine context keeps for sound: the device the voices go to, whether the log already said there is
// none, and the last voice id handed out.
namespace Nightstep.Engine.Audio;

internal sealed class AudioState
{
    public IAudioBackend? Backend;

    public bool SilenceReported;

    public long LastVoiceId;
}
