namespace Nightstep.Game.Core;

/// <summary>How the editor presents a field whose <see cref="FieldConditionAttribute"/> matches.</summary>
public enum FieldHideMode
{
    Hide = 0,
    Disable = 1,
    Show = 2,
    Enable = 3,
}
