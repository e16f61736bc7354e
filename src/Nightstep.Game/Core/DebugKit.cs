namespace Nightstep.Game.Core;

/// <summary>The debug toggles of <see cref="DebugSettings"/>.</summary>
public enum DebugKit
{
    /// <summary>Utility-AI diagnostics.</summary>
    AiStates = 0,
    /// <summary>Enables the object picker.</summary>
    ObjectPickerDebug = 1,
    /// <summary>Detection meters and cones; the invisibility label.</summary>
    Detection = 2,
    /// <summary>Dash-targeting and enemy-targeting diagnostics.</summary>
    Targeting = 3,
    /// <summary>The rule-AI state of each enemy.</summary>
    RuleAiState = 4,
    /// <summary>The takedown's state label.</summary>
    Takedown = 5,
    Unused = 6,
    /// <summary>The dash's state label and charge circle.</summary>
    Dash = 7,
    /// <summary>The dash charge comes back whenever it is spent.</summary>
    InfiniteDash = 8,
    /// <summary>Returning to the main menu after a mission is suppressed.</summary>
    DontFinishLevels = 9,
    /// <summary>The number of toggles, not a toggle.</summary>
    Count = 10,
}
