// Tells a field editor to hide, show, disable or enable a field depending on another field's value. It only
// describes presentation: nothing reads it while the game runs.
namespace Nightstep.Game.Core;

[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FieldConditionAttribute : Attribute
{
    public FieldConditionAttribute(string conditionalSourceField, FieldHideMode hideMode, object? comparedValue)
    {
        _conditionalSourceField = conditionalSourceField;
        _hideMode = hideMode;
        _comparedValue = comparedValue;
    }

    /// <summary>The name of the controlling field.</summary>
    public string _conditionalSourceField { get; }

    public FieldHideMode _hideMode { get; }

    public object? _comparedValue { get; }
}
