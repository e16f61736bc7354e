// Copies state assets for one owner and refuses a copy that would contain itself, so a tree whose assets form a
// loop is reported instead of recursing without end.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Game.Ai.Tree;

internal static class AiTreeCopy
{
    internal const string CycleWarning = "AI state tree: '{0}' contains itself; the part that closes the loop is left out.";

    // The assets whose copies are being built right now, outermost first (empty between copies).
    private static readonly List<BaseAiState> _building = new();

    /// <summary>A copy of <paramref name="asset"/> (its creation step run), or null for no asset or a loop.</summary>
    public static BaseAiState? Copy(BaseAiState? asset)
    {
        if (asset is null || IsLoop(asset))
        {
            return null;
        }
        _building.Add(asset);
        try
        {
            return DataAsset.Instantiate(asset);
        }
        finally
        {
            _building.RemoveAt(_building.Count - 1);
        }
    }

    private static bool IsLoop(BaseAiState asset)
    {
        foreach (var building in _building)
        {
            if (ReferenceEquals(building, asset))
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, CycleWarning, asset.Name));
                return true;
            }
        }
        return false;
    }
}
