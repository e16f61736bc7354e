/*
 * Checks the tile layout randomizers by copying small templates and reading what became of the
 * copies. A template gets six children and either a component with one setting per child or a
 * group component with one setting for them all. Copying it to a position, with the mission index
 * set beforehand, runs the randomizer during the copy. The result is written as a text of hides,
 * mirrors and yaws, so layouts are compared as strings. Some tests replay the shared generator's
 * draws to pin the seed, and the last ones pin the seed arithmetic without a tile.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Timing;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Tests.Level;

public sealed class LayoutRandomizerTests : IDisposable
{
    private const int Targets = 6;

    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>What a copy ended up with: per target, hidden or not, mirrored or not, and its yaw.</summary>
    private static string Outcome(Entity tile)
    {
        var parts = new List<string>();
        foreach (var child in tile.Transform.Children)
        {
            var t = child.Entity.Transform;
            // The yaw is written even for a hidden target, which lets a test strip the word and
            // compare the turns alone: a hidden, mirrored quarter turn reads "hidden mirrored 90".
            // Mirroring is read from a negative X scale.
            parts.Add($"{(child.Entity.ActiveSelf ? "" : "hidden ")}{(t.LocalScale.X < 0f ? "mirrored " : "")}{LevelFixture.YawOf(t)}");
        }
        return string.Join(", ", parts);
    }

    /// <summary>A tile with <see cref="Targets"/> children and the randomizer that <paramref name="setUp"/> adds to its root.</summary>
    private static Entity TileTemplate(Action<Entity, List<Entity>> setUp)
    {
        var template = Entity.CreateTemplate("Tile");
        var children = new List<Entity>();
        for (var i = 0; i < Targets; i++)
        {
            var child = new Entity($"Target{i}", template.Transform);
            child.Transform.LocalPosition = new Vector3(i, 0f, 2f);
            children.Add(child);
        }
        setUp(template, children);
        return template;
    }

    /// <summary>
    /// Gives each child its own hide entry and its own turn entry, in child order. The order
    /// matters because the entries draw from one stream: moving one changes what the later ones
    /// get.
    /// </summary>
    private static Entity SingleTargetTiles(float hideChance, LayoutTransformRandomizer.YawMode yaw, bool flip, bool unseeded = false) =>
        TileTemplate((root, children) =>
        {
            var r = root.AddComponent<LayoutRandomizerComponent>();
            r.p_dontSeedFromLevel = unseeded;
            foreach (var c in children)
            {
                r.p_hideRandomizer.Add(new LayoutHideRandomizer { p_targetEntity = c, p_hideChance = hideChance });
                r.p_transformRandomizer.Add(new LayoutTransformRandomizer { p_targetEntity = c, p_yawMode = yaw, p_randomizeFlip = flip });
            }
        });

    private static Entity GroupTiles(float hideChance, LayoutGroupTransformRandomizer.YawMode yaw, bool flip) =>
        TileTemplate((root, children) =>
        {
            var r = root.AddComponent<LayoutGroupRandomizerComponent>();
            r.p_targetEntities.AddRange(children);
            // The gap makes seven entries for six children. It must take no draw, or the targets
            // after it would no longer match the replayed values and the single form's turns.
            r.p_targetEntities.Insert(2, null);
            r.p_hideRandomizer.p_hideChance = hideChance;
            r.p_transformRandomizer.p_yawMode = yaw;
            r.p_transformRandomizer.p_randomizeFlip = flip;
        });

    private static string CopyAt(Entity template, int mission, Vector3 position)
    {
        // Set before the copy is made, since the seed is taken from it while the copy is created.
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        return Outcome(World.Instantiate(template, position, Quaternion.Identity));
    }

    private static readonly Vector3[] Cells = Enumerable.Range(0, 12).Select(i => new Vector3(10f * (i % 4), 0f, 10f * (i / 4))).ToArray();

    public static TheoryData<bool> BothForms => new() { false, true };

    [Theory]
    [MemberData(nameof(BothForms))]
    public void OnCreate_WhenCopiedToTheSamePlaceInTheSameLevel_GivesTheSameLayoutElsewhereOther(bool group)
    {
        var template = group
            ? GroupTiles(0.4f, LayoutGroupTransformRandomizer.YawMode.Increments90, flip: true)
            : SingleTargetTiles(0.4f, LayoutTransformRandomizer.YawMode.Increments90, flip: true);
        var first = Cells.Select(c => CopyAt(template, 12, c)).ToList();
        // The second round copies to the same positions while the first copies still stand there,
        // so the layout may depend on mission and place but not on how many copies came before.
        Assert.Equal(first, Cells.Select(c => CopyAt(template, 12, c)));

        Assert.True(first.Distinct().Count() > Cells.Length / 2, "most cells should differ: " + string.Join(" | ", first));
        var otherLevel = Cells.Select(c => CopyAt(template, 13, c)).ToList();
        Assert.NotEqual(first, otherLevel);
        // hides, mirrors and all four turns occur
        var all = string.Join(", ", first);
        Assert.Contains("hidden", all);
        Assert.Contains("mirrored", all);
        foreach (var yaw in new[] { " 0", " 90", " 180", " 270" })
        {
            // The leading space makes " 0" match a whole yaw of 0 and not the last digit of 90 or
            // 180; the one put in front of the text serves the first entry.
            Assert.Contains(yaw, " " + all.Replace("hidden ", "").Replace("mirrored ", ""));
        }
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public void OnCreate_WhenSeededFromTheLevel_SeedsWithMissionIndexPlusPositionHash(bool group)
    {
        // copied under a moved parent: the seed takes the world position, not the local one
        var template = group
            ? GroupTiles(0.5f, LayoutGroupTransformRandomizer.YawMode.None, flip: false)
            : SingleTargetTiles(0.5f, LayoutTransformRandomizer.YawMode.None, flip: false);
        var parent = new Entity("Parent");
        parent.Transform.Position = new Vector3(-2.5f, 1f, 0.25f);
        MissionSelector.GetInstance()._nextMissionIndex = 41;
        // The position given here is a world position. Under this parent the local one is (-10, 2,
        // 7), which hashes to another seed.
        var outcome = Outcome(World.Instantiate(template, new Vector3(-12.5f, 3f, 7.25f), Quaternion.Identity, parent.Transform));

        // Mission 41 plus the hash of (-12.5, 3, 7.25). The bits 0xC1480000, 0x40400000 shifted
        // left by two and 0x40E80000 shifted right by two combine by exclusive or to 0xD0720000,
        // which is -797835264 as an int.
        SharedRandom.InitState(41 + -797835264);
        // One value per target in child order, hidden when it is below the chance; nothing else
        // may draw in between.
        var expected = string.Join(", ", Enumerable.Range(0, Targets).Select(_ => SharedRandom.Value < 0.5f ? "hidden 0" : "0"));
        Assert.Equal(expected, outcome);
    }

    [Theory]
    [InlineData(LayoutTransformRandomizer.YawMode.Full360)]
    [InlineData(LayoutTransformRandomizer.YawMode.Increments180)]
    public void OnCreate_WhenYawModeIsSet_TurnsOnlyByItsSteps(LayoutTransformRandomizer.YawMode mode)
    {
        // With hide chance 0 and no flip the outcome holds bare numbers, so it can be parsed: 12
        // cells of 6 targets give 72 yaws.
        var template = SingleTargetTiles(0f, mode, flip: false);
        var yaws = Cells.SelectMany(c => CopyAt(template, 3, c).Split(", ")).Select(int.Parse).ToHashSet();
        if (mode == LayoutTransformRandomizer.YawMode.Increments180)
        {
            Assert.Equal(new[] { 0, 180 }, yaws.Order());
        }
        else
        {
            Assert.True(yaws.Count > 30, $"only {yaws.Count} distinct yaws from a full turn");
            Assert.Contains(yaws, y => y % 90 != 0);
        }
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public void OnCreate_WhenDone_LeavesTheSharedGeneratorAsItWas(bool group)
    {
        var template = group
            ? GroupTiles(0.3f, LayoutGroupTransformRandomizer.YawMode.Full360, flip: true)
            : SingleTargetTiles(0.3f, LayoutTransformRandomizer.YawMode.Full360, flip: true);
        SharedRandom.InitState(99);
        // Moves the state on from its seeded start, so that seeding again with 99 would not pass
        // for restoring it.
        _ = SharedRandom.Range(0, 10);
        var before = SharedRandom.State;
        CopyAt(template, 7, new Vector3(30f, 0f, 10f));
        Assert.Equal(before, SharedRandom.State);
    }

    [Fact]
    public void OnCreate_WhenNotSeededFromTheLevel_DiffersBetweenPlays()
    {
        var template = SingleTargetTiles(0.5f, LayoutTransformRandomizer.YawMode.Full360, flip: true, unseeded: true);
        var outcomes = new HashSet<string>();
        for (var play = 0; play < 8; play++)
        {
            // Mission and position stay the same in all eight plays, so the clock, at 0, 1000 and
            // on to 7000, is what must tell the layouts apart.
            var tick = 1_000L * play;
            GameTime.TickCountSource = () => tick;
            outcomes.Add(CopyAt(template, 5, new Vector3(10f, 0f, 10f)));
        }
        Assert.Equal(8, outcomes.Count);
    }

    [Fact]
    public void OnCreate_WhenHideChanceIsZero_SingleTargetStillDrawsButGroupDrawsNothing()
    {
        // Same turn settings behind a hide step of chance 0: the single form's hides take draws, so its turns move on;
        // the group's hide step has no effect and is skipped, so its turns are those of turns alone.
        var singleWithHide = SingleTargetTiles(0f, LayoutTransformRandomizer.YawMode.Increments90, flip: false);
        var singleTurnOnly = TileTemplate((root, children) =>
        {
            var r = root.AddComponent<LayoutRandomizerComponent>();
            r.p_transformRandomizer.AddRange(children.Select(c => new LayoutTransformRandomizer { p_targetEntity = c, p_yawMode = LayoutTransformRandomizer.YawMode.Increments90 }));
        });
        var groupWithHide = GroupTiles(0f, LayoutGroupTransformRandomizer.YawMode.Increments90, flip: false);
        var singles = Cells.Select(c => (CopyAt(singleWithHide, 2, c), CopyAt(singleTurnOnly, 2, c))).ToList();
        Assert.DoesNotContain("hidden", string.Concat(singles.Select(s => s.Item1)));
        Assert.Contains(singles, s => s.Item1 != s.Item2);
        // The group form is held against single turns without a hide list. Equal yaws show that
        // both draw turns alike and that the null entry in the group costs no draw.
        Assert.All(Cells, c => Assert.Equal(CopyAt(singleTurnOnly, 2, c), CopyAt(groupWithHide, 2, c)));
    }

    [Fact]
    public void OnCreate_WhenGroupHidesTargets_HiddenOnesStillTakeTheirTurnDraws()
    {
        // A hide chance just above 0 draws as many values as 0.5 does: the turns must not depend on what was hidden.
        var hiding = GroupTiles(0.5f, LayoutGroupTransformRandomizer.YawMode.Increments90, flip: true);
        var barelyHiding = GroupTiles(1e-9f, LayoutGroupTransformRandomizer.YawMode.Increments90, flip: true);
        var anyHidden = false;
        foreach (var cell in Cells)
        {
            var a = CopyAt(hiding, 9, cell);
            anyHidden |= a.Contains("hidden", StringComparison.Ordinal);
            // Removing the word leaves mirrors and yaws, which must equal those of the copy whose
            // targets stay visible.
            Assert.Equal(CopyAt(barelyHiding, 9, cell), a.Replace("hidden ", "", StringComparison.Ordinal));
        }
        Assert.True(anyHidden);
    }

    [Fact]
    public void OnCreate_WhenTargetIsEmpty_SkipsItWithoutDrawing()
    {
        var withGap = TileTemplate((root, children) =>
        {
            var r = root.AddComponent<LayoutRandomizerComponent>();
            // Placed first and with chance 1: if the empty entry drew a value, each later target
            // would get the draw after its own.
            r.p_hideRandomizer.Add(new LayoutHideRandomizer { p_targetEntity = null, p_hideChance = 1f });
            r.p_hideRandomizer.AddRange(children.Select(c => new LayoutHideRandomizer { p_targetEntity = c, p_hideChance = 0.5f }));
        });
        var without = SingleTargetTiles(0.5f, LayoutTransformRandomizer.YawMode.None, flip: false);
        Assert.All(Cells, c => Assert.Equal(CopyAt(without, 4, c), CopyAt(withGap, 4, c)));
    }

    /// <summary>
    /// Each expected value is the exclusive or of the X bits, the Y bits shifted left by two and
    /// the Z bits shifted right by two with the sign kept. For (10, 0, 20) that is 0x41200000 with
    /// 0x41A00000 &gt;&gt; 2 = 0x10680000, giving 0x51480000 = 1363673088.
    /// </summary>
    public static TheoryData<float, float, float, int> HashCases => new()
    {
        { 0f, 0f, 0f, 0 },
        { -0f, 0f, -0f, 0 },
        { 1f, 0f, 0f, 1065353216 },
        { 0f, 1f, 0f, -33554432 },
        { 0f, 0f, 1f, 266338304 },
        { 0f, 0f, -1f, -270532608 },
        { 1f, 1f, 1f, -832569344 },
        { 10f, 0f, 20f, 1363673088 },
        { 0f, 0f, -2f, unchecked((int)0xF0000000) },
        { -0f, 1f, -0f, unchecked((int)0xFE000000) }, // a negative zero hashes like zero
    };

    [Theory]
    [MemberData(nameof(HashCases))]
    public void PositionHash_WhenGivenAVector_MixesTheFloatBitPatterns(float x, float y, float z, int expected) =>
        Assert.Equal(expected, LayoutSeedNs.PositionHash(new Vector3(x, y, z)));

    /// <summary>
    /// The hash of (1, 0, 0) is 1065353216. Its first 1 takes int.MaxValue round to int.MinValue,
    /// and 1065353215 remain to be added.
    /// </summary>
    [Fact]
    public void LevelSeed_WhenTheSumOverflows_WrapsAround() =>
        Assert.Equal(int.MinValue + 1065353215, LayoutSeedNs.LevelSeed(int.MaxValue, new Vector3(1f, 0f, 0f)));
}
