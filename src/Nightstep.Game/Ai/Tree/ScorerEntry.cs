// One weighted scorer inside a state: the designer's asset and the entry's own copy of it.
namespace Nightstep.Game.Ai.Tree;

[Serializable]
public sealed class ScorerEntry
{
    public float p_weight = 1f;

    public BaseAiScorer? p_scorerSerialized;

    [NonSerialized] public BaseAiScorer? _scorer;

    /// <summary>A fresh, unprepared entry with the same weight and scorer asset.</summary>
    public ScorerEntry CloneRecord() => new() { p_weight = p_weight, p_scorerSerialized = p_scorerSerialized };

    /// <summary>The owning state's creation step: the entry takes its own copy of the scorer.</summary>
    public void Prepare() => _scorer = p_scorerSerialized is null ? null : Engine.Core.DataAsset.Instantiate(p_scorerSerialized);

    /// <summary>The copy's score times the entry's weight; 0 for an entry without a scorer.</summary>
    public float GetScore(BaseAiState state) => _scorer is null ? 0f : _scorer.GetScore(state) * p_weight;

    /// <summary>A freshly added record (weight 0, no scorer) is stored with weight 1.</summary>
    public void OnBeforeSerialize()
    {
        if (p_weight == 0f && p_scorerSerialized is null)
        {
            p_weight = 1f;
        }
    }

    internal static ScorerEntry[] CloneAndPrepare(ScorerEntry?[]? entries)
    {
        if (entries is null || entries.Length == 0)
        {
            return [];
        }
        var copies = new List<ScorerEntry>(entries.Length);
        foreach (var entry in entries)
        {
            if (entry is null)
            {
                continue;
            }
            var copy = entry.CloneRecord();
            copy.Prepare();
            copies.Add(copy);
        }
        return copies.ToArray();
    }

    internal static float Sum(ScorerEntry[] entries, BaseAiState state)
    {
        var sum = 0f;
        for (var i = 0; i < entries.Length; i++)
        {
            sum += entries[i].GetScore(state);
        }
        return sum;
    }
}
