// Seeds for content that must come out the same for the same mission and place: the position hash and the
// per-object seed used when a designer asks for a different result on every play.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Level;

public static class LayoutSeedNs
{
    private static readonly ContextSlot<InstanceIds> _ids = new();

    private sealed class InstanceIds
    {
        public int Last;

        public InstanceIds() => SceneManager.SceneUnloaded += _ => Last = 0;
    }

    /// <summary>h(x) ^ (h(y) &lt;&lt; 2) ^ (h(z) &gt;&gt; 2), h being the float's 32-bit pattern read as a signed integer, 0 for either zero.</summary>
    public static int PositionHash(Vector3 position) =>
        Bits(position.X) ^ (Bits(position.Y) << 2) ^ (Bits(position.Z) >> 2);

    /// <summary>The seed of content fixed by the level: the mission index plus the position hash, wrapping.</summary>
    public static int LevelSeed(int missionIndex, Vector3 position) => unchecked(missionIndex + PositionHash(position));

    /// <summary>A seed that differs between plays: an object's identifier plus the millisecond tick count, wrapping.</summary>
    public static int UnseededSeed(int instanceId) => unchecked(instanceId + (int)GameTime.TickCount);

    /// <summary>
    /// A new identifier, different from every earlier one since the last scene was unloaded: numbered from 1 in each
    /// scene, so a scene's content draws the same whatever the scenes before it held.
    /// </summary>
    public static int NewInstanceId() => ++_ids.GetOrCreate(static () => new InstanceIds()).Last;

    /// <summary>
    /// Runs <paramref name="body"/> with the shared random generator seeded from the level (the mission index and
    /// <paramref name="position"/>) or, when <paramref name="dontSeedFromLevel"/>, from the clock; the generator's
    /// state is given back afterwards, so the caller's sequence is untouched.
    /// </summary>
    internal static void RunSeeded(bool dontSeedFromLevel, int instanceId, Vector3 position, Action body)
    {
        var kept = SharedRandom.State;
        SharedRandom.InitState(dontSeedFromLevel
            ? UnseededSeed(instanceId)
            : LevelSeed(MissionSelector.GetInstance().GetMissionIndex(), position));
        try
        {
            body();
        }
        finally
        {
            SharedRandom.State = kept;
        }
    }

    private static int Bits(float c) => c == 0f ? 0 : BitConverter.SingleToInt32Bits(c);
}
