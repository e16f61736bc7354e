// One key of an animation curve: a value at a time, with the slopes leaving and entering it.
namespace Nightstep.Engine.Animation;

/// <summary>A curve key. <see cref="InTangent"/> is the slope arriving at the key, <see cref="OutTangent"/> the slope leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
