namespace Nightstep.Engine.Particles;

/// <summary>A value that is either a constant or drawn uniformly between two constants.</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public static MinMaxFloat Constant(float value) => new(value, value);

    public static MinMaxFloat Range(float a, float b) => new(MathF.Min(a, b), MathF.Max(a, b));

    public bool IsConstant => Min == Max;

    /// <summary>The larger end (a constant's value).</summary>
    public float Largest => MathF.Max(Min, Max);

    /// <summary>The value at <paramref name="t01"/> between the two ends.</summary>
    public float Evaluate(float t01) => Min + (Max - Min) * t01;
}
