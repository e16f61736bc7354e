namespace Nightstep.Engine.Animation;

/// <summary>One declared parameter of a controller: its name, kind, default and the hash it is addressed by.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue, int Hash);
