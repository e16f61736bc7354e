namespace Nightstep.Engine.Particles;

/// <summary>
/// Each particle system's own xorshift32 stream. Effects draw from it rather than from the shared generator,
/// so what the effects on screen do never changes the game's random sequence.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0u ? 0x6C8E9CF5u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }
}
