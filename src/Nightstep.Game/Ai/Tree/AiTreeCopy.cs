// Copies state assets for one owner and refuses a copy that would contain itself, so a tree whose assets form a
// loop is reported instead of recursing without end.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Game.Ai.Tree;

internal static class AiTreeCopy
{
    internal const string CycleWarning = "AI state tree: '{0}' contains itself; the part that closes the loop is left out.";

    // The assets whose copies are being built right now, outermost first (empty between copies); one list per thread,
    // as each thread runs its own engine context.
    [ThreadStatic] private static List<BaseAiState>? t_building;

    /// <summary>A copy of <paramref name="asset"/> (its creation step run), or null for no asset or a loop.</summary>
    public static BaseAiState? Copy(BaseAiState? asset)
    {
        var building = t_building ??= new List<BaseAiState>();
        if (asset is null || IsLoop(building, asset))
        {
            return null;
        }
        building.Add(asset);
        try
        {
            return DataAsset.Instantiate(asset);
        }
        finally
        {
            building.RemoveAt(building.Count - 1);
        }
    }

    private static bool IsLoop(List<BaseAiState> building, BaseAiState asset)
    {
        foreach (var outer in building)
        {
            if (ReferenceEquals(outer, asset))
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, CycleWarning, asset.Name));
                return true;
            }
        }
        return false;
    }
}
