// The values the game remembers between runs, as they are in memory; the save manager writes each change through
// to the key-value store.
namespace Nightstep.Game.Progression;

[Serializable]
public sealed class GameSaveItem
{
    public const string DefaultSkin = "ninja";
    public const string DefaultDash = "smoke";
    public const int DefaultDashLevel = 1;
    public const float DefaultVolume = 1f;
    public const string DefaultLanguage = "en";

    /// <summary>Until a bonus date is loaded or paid.</summary>
    public static readonly DateTime NoBonusDate = new(1900, 1, 1);

    /// <summary>Coin balance, never negative.</summary>
    public int _currency;

    /// <summary>Index of the next mission to play (from 0), never negative.</summary>
    public int _nextLevel;

    public float _musicVolume = DefaultVolume;
    public float _fxVolume = DefaultVolume;

    /// <summary>Data name of the selected skin.</summary>
    public string _selectedSkin = DefaultSkin;

    /// <summary>Data name of the selected dash effect.</summary>
    public string _selectedDash = DefaultDash;

    /// <summary>Dash upgrade level, from 1.</summary>
    public int _dashLevel = DefaultDashLevel;

    /// <summary>When the daily first-win bonus was last paid.</summary>
    public DateTime _lastBonusDate = NoBonusDate;

    /// <summary>Code of the chosen language.</summary>
    public string _language = DefaultLanguage;

    /// <summary>Whether analytics events are recorded (to a local file); off until the player turns it on.</summary>
    public bool _analyticsEnabled;
}
