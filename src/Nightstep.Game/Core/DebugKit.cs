// The debug toggles gameplay code asks before drawing diagnostics or bending rules.
namespace Nightstep.Game.Core;

public enum DebugKit
{
    AiStates = 0,
    ObjectPickerDebug = 1,
    Detection = 2,

    /// <summary>Dash-targeting and enemy-targeting diagnostics.</summary>
    Targeting = 3,
    RuleAiState = 4,

    /// <summary>The takedown's state label.</summary>
    Takedown = 5,
    Unused = 6,
    Dash = 7,
    InfiniteDash = 8,
    DontFinishLevels = 9,

    /// <summary>The number of toggles, not a toggle.</summary>
    Count = 10,
}
