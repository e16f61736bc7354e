// A 64-bit fingerprint of the world as play depends on it: the clock, the shared random generator, and every
// character (the player and each guard): where it stands and faces, its detection meter and state, its AI state and
// health. Two runs that agree on it frame after frame played the same game; a replay keeps some along the way.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Replays;

public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The current world's fingerprint.</summary>
    public static ulong Compute()
    {
        var h = Offset;
        Mix(ref h, GameTime.FrameCount);
        Mix(ref h, GameTime.Time);
        Mix(ref h, GameTime.TimeScale);
        var random = SharedRandom.State;
        Mix(ref h, (int)random.S0);
        Mix(ref h, (int)random.S1);
        Mix(ref h, (int)random.S2);
        Mix(ref h, (int)random.S3);

        var player = CommonObjects.GetPlayerObject();
        if (player is { IsDestroyed: false })
        {
            MixPose(ref h, player);
            Mix(ref h, player.GetComponent<PlayerHealthComponent>()?.IsDead() == true ? 1 : 0);
        }
        var entities = World.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.IsDestroyed || e.GetComponent<DetectionComponent>() is not { } detection)
            {
                continue;
            }
            MixPose(ref h, e);
            Mix(ref h, e.ActiveInHierarchy ? 1 : 0);
            Mix(ref h, detection.GetDetectionRatio());
            Mix(ref h, (int)detection.GetDetectionState());
            var ai = e.GetComponent<AiStateComponent>();
            Mix(ref h, ai is null ? -2 : IndexOfState(ai));
            Mix(ref h, e.GetComponent<HealthComponent>()?.GetCurrentHealth() ?? -1);
        }
        return h;
    }

    /// <summary>What the fingerprint is made of, as text, one character per line: for finding where two runs part.</summary>
    public static string Describe()
    {
        var text = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var random = SharedRandom.State;
        text.Append(inv, $"frame {GameTime.FrameCount} time {GameTime.Time:R} scale {GameTime.TimeScale:R} random {random.S0:x8} {random.S1:x8} {random.S2:x8} {random.S3:x8}\n");
        var player = CommonObjects.GetPlayerObject();
        if (player is { IsDestroyed: false })
        {
            text.Append(inv, $"player {player.Transform.Position:R} {player.Transform.Rotation:R} dead {player.GetComponent<PlayerHealthComponent>()?.IsDead()}\n");
        }
        foreach (var e in World.Entities)
        {
            if (e.IsDestroyed || e.GetComponent<DetectionComponent>() is not { } detection)
            {
                continue;
            }
            var ai = e.GetComponent<AiStateComponent>();
            text.Append(inv, $"{e.Name} {e.Transform.Position:R} {e.Transform.Rotation:R} active {e.ActiveInHierarchy} meter {detection.GetDetectionRatio():R} {detection.GetDetectionState()} ai {(ai is null ? -2 : IndexOfState(ai))} health {e.GetComponent<HealthComponent>()?.GetCurrentHealth()}\n");
        }
        return text.ToString();
    }

    /// <summary>As printed: sixteen hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static int IndexOfState(AiStateComponent ai)
    {
        var current = ai.GetCurrentState();
        var states = ai.GetStates();
        for (var i = 0; i < states.Count; i++)
        {
            if (ReferenceEquals(states[i], current))
            {
                return i;
            }
        }
        return -1;
    }

    private static void MixPose(ref ulong h, Entity e)
    {
        var t = e.Transform;
        Mix(ref h, t.Position);
        var r = t.Rotation;
        Mix(ref h, r.X);
        Mix(ref h, r.Y);
        Mix(ref h, r.Z);
        Mix(ref h, r.W);
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
        Mix(ref h, v.Z);
    }

    private static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));

    private static void Mix(ref ulong h, int v)
    {
        var u = (uint)v;
        for (var i = 0; i < 4; i++)
        {
            h = (h ^ (u & 0xFF)) * Prime;
            u >>= 8;
        }
    }
}
