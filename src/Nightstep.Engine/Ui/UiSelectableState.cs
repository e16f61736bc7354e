/*
 * Selects a widget's tint, worked out afresh on each read.
 */
namespace Nightstep.Engine.Ui;

public enum UiSelectableState
{
    Normal,
    Highlighted,
    Pressed,
    /// <summary>
    /// Tested first, so it outranks Pressed.
    /// </summary>
    Disabled,
}
