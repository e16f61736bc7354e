// The gameplay tips shown after a failed mission: plain texts, and localization keys preferred when present.
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Progression;

public sealed class TipsSettings : DataAsset
{
    public const string DefaultAssetName = "TipsSettings";

    /// <summary>Plain tip texts.</summary>
    public List<string> tipsList = [];

    /// <summary>Tips resolved by the localization service; used in preference to <see cref="tipsList"/>.</summary>
    public List<string> localizedTipsList = [];

    public TipsSettings() => Name = DefaultAssetName;

    /// <summary>The catalogue's tips (through <see cref="GameSettings"/>); an empty asset when there is none.</summary>
    public static TipsSettings GetInstance() => GameSettings.GetTipsSettings();

    /// <summary>A random localized tip's key, or none when there are no localized tips.</summary>
    public string? GetRandomTipLocalized() => localizedTipsList.Count == 0 ? null : Pick(localizedTipsList);

    /// <summary>A random plain tip, or "" when there are none.</summary>
    public string GetRandomTip() => tipsList.Count == 0 ? "" : Pick(tipsList);

    /// <summary>Reseeds the shared generator from the tick count, so every defeat draws afresh, and picks one entry.</summary>
    private static string Pick(List<string> list)
    {
        SharedRandom.InitState(unchecked((int)GameTime.TickCount));
        return list[SharedRandom.Range(0, list.Count)];
    }
}
