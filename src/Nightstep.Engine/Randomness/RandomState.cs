namespace Nightstep.Engine.Randomness;

/// <summary>The whole state of the shared generator (xorshift128), to save and restore.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
