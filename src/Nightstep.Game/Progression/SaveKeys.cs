// The keys of the save data in the key-value store. Fixed keys hold no underscore, so they never collide with the
// unlock flags, which are named prefix_dataName.
namespace Nightstep.Game.Progression;

public static class SaveKeys
{
    public const string Currency = "currency";
    public const string NextLevel = "nextLevel";
    public const string MusicVolume = "musicVolume";
    public const string FxVolume = "fxVolume";
    public const string Skin = "skin";
    public const string Dash = "dash";
    public const string DashLevel = "dashLevel";
    public const string LastBonus = "lastBonus";

    /// <summary>The code of the language the player chose ("en", "de"); absent: English.</summary>
    public const string Language = "language";

    /// <summary>1 when the player turned analytics on; absent or 0: off.</summary>
    public const string Analytics = "analytics";
}
