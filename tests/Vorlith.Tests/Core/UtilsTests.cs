/*
 * Checks the static Utils helpers for number ranges, angles, text, random draws and object layers.
 * Every test gets a fresh engine with a fixed seed, installed as GameContext.Engine because the
 * helpers find their random source and log through it. Tests of random helpers either repeat the
 * draws with a twin generator of the same seed or check the bounds of many draws.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Core;

public class UtilsTests
{
    /// <summary>
    /// The engine and the twin generators share this seed; a twin predicts the engine's draws only
    /// while both are asked for the same kinds of values in the same order.
    /// </summary>
    const int Seed = 4242;
    readonly Engine _engine = new(Seed);
    readonly MemoryLogSink _log = new();

    public UtilsTests()
    {
        _engine.Log = _log;
        GameContext.Engine = _engine;
    }

    /// <summary>
    /// The position in the old range carries over unchanged: 2 in 1 to 3 is halfway, and halfway
    /// from 10 down to 0 is 5. 15 in 0 to 10 is 1.5 times the range and gives 150.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]   // no clamping above
    [InlineData(-5f, 0f, 10f, 0f, 100f, -50f)]   // nor below
    [InlineData(2f, 1f, 3f, 10f, 0f, 5f)]        // reversed target range
    [InlineData(0.25f, 0f, 1f, -1f, 1f, -0.5f)]
    public void ReMap_maps_linearly_without_clamping(float value, float oldStart, float oldEnd, float newStart, float newEnd, float expected)
    {
        Assert.Equal(expected, Utils.ReMap(value, oldStart, oldEnd, newStart, newEnd), 4);
    }

    /// <summary>
    /// Near zero, angles above 180 count as negative, and the result returns to the 0 to 360 form.
    /// With limits 340 and 20, which become -20 and 20, 300 becomes -60, is raised to -20 and comes
    /// back as 340. An angle of 100 is compared as it stands with 340, so it ends at the minimum.
    /// </summary>
    [Theory]
    [InlineData(350f, 340f, 20f, 350f)]  // inside a range that wraps through 0
    [InlineData(300f, 340f, 20f, 340f)]  // below it
    [InlineData(30f, 340f, 20f, 20f)]    // above it
    [InlineData(0f, 340f, 20f, 0f)]
    [InlineData(10f, 340f, 20f, 10f)]
    [InlineData(359f, 0f, 45f, 0f)]      // -1 is below 0
    [InlineData(60f, 10f, 45f, 45f)]
    [InlineData(180f, 0f, 90f, 90f)]     // middle angles are not signed
    [InlineData(100f, 340f, 20f, 340f)]  // no sign change in the middle: below min wins
    [InlineData(10f, 30f, 20f, 30f)]     // min above max: min is tested first
    [InlineData(200f, 190f, 260f, 200f)]
    public void ClampAngle_measures_near_zero_in_signed_degrees(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Utils.ClampAngle(value, min, max), 4);
    }

    /// <summary>
    /// Angles above 180 are shown as negative, so 200 becomes -160. A roll of 170 or 160 tips the
    /// up axis below the horizon, and x is then mirrored: 60 gives 180 - 60 = 120, and -40 gives
    /// -180 + 40 = -140.
    /// </summary>
    public static TheoryData<Vector3, Vector3> InspectorAngles => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
        { new Vector3(30, 45, 10), new Vector3(30, 45, 10) },
        { new Vector3(-30, -90, 20), new Vector3(-30, -90, 20) },    // upright, x past 270 is signed
        { new Vector3(10, 200, 350), new Vector3(10, -160, -10) },
        { new Vector3(60, 0, 170), new Vector3(120, 0, 170) },       // upside down: x mirrored about 90
        { new Vector3(-40, 0, 160), new Vector3(-140, 0, 160) },
    };

    [Theory]
    [MemberData(nameof(InspectorAngles))]
    public void GetInspectorAngleValue_shows_signed_angles_and_mirrors_x_when_upside_down(Vector3 euler, Vector3 expected)
    {
        var obj = _engine.CreateObject("Turned");
        obj.Transform.EulerAngles = euler;

        var shown = Utils.GetInspectorAngleValue(obj.Transform);

        // The angles pass through a rotation and back, so they are compared to two decimals only.
        Assert.Equal(expected.X, shown.X, 2);
        Assert.Equal(expected.Y, shown.Y, 2);
        Assert.Equal(expected.Z, shown.Z, 2);
    }

    [Fact]
    public void GetInspectorAngleValue_reads_the_world_rotation()
    {
        var parent = _engine.CreateObject("Parent");
        var child = _engine.CreateObject("Child", parent.Transform);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalEulerAngles = new Vector3(0, 100, 0);

        // The turns of parent and child add up to 190, shown as -170. Reading the local rotation
        // would give 100.
        Assert.Equal(-170f, Utils.GetInspectorAngleValue(child.Transform).Y, 2);
    }

    /// <summary>
    /// The distance is taken without sign and the limit is included: -3 and 3 are 6 apart, just
    /// beyond 5.9, while equal numbers pass even with a range of 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 0.5f, true)]   // the edge counts
    [InlineData(1.5f, 1f, 0.5f, true)]
    [InlineData(1f, 1.6f, 0.5f, false)]
    [InlineData(-3f, 3f, 5.9f, false)]
    [InlineData(2f, 2f, 0f, true)]
    public void IsInRange_compares_the_distance(float a, float b, float range, bool expected)
    {
        Assert.Equal(expected, Utils.IsInRange(a, b, range));
    }

    [Fact]
    public void HasPercentChance_draws_from_1_to_101()
    {
        const int draws = 4000;
        int never = 0, always = 0, half = 0;
        for (int i = 0; i < draws; i++)
        {
            // The lowest possible draw is 1, so a chance of 0.99 never succeeds, and no draw
            // exceeds 101, so 101 always does. A chance of 51 covers 50 of the 100 units between
            // them, about half of the draws.
            if (Utils.HasPercentChance(0.99f)) never++;
            if (Utils.HasPercentChance(101f)) always++;
            if (Utils.HasPercentChance(51f)) half++;
        }
        Assert.Equal(0, never);
        Assert.Equal(draws, always);
        Assert.InRange(half, draws * 45 / 100, draws * 55 / 100);
    }

    [Fact]
    public void AddNoiseOnAngle_takes_sines_of_two_draws_in_turn()
    {
        var twin = new SharedRandom(Seed);
        var noise = Utils.AddNoiseOnAngle(-30f, 60f);
        // The twin must draw in the helper's order, x first and z second; swapping them would swap
        // the expected values.
        float p = twin.Range(-30f, 60f), q = twin.Range(-30f, 60f);

        Assert.Equal(MathF.Sin(p * MathX.Deg2Rad), noise.X, 5);
        Assert.Equal(0f, noise.Y);
        Assert.Equal(MathF.Sin(q * MathX.Deg2Rad), noise.Z, 5);
        // Equal limits leave 30 degrees as the only possible draw, and its sine is 0.5.
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), Utils.AddNoiseOnAngle(30f, 30f), new Vector3Comparer(1e-5f));
    }

    /// <summary>
    /// Search text is taken literally, so the braces in {0} have no special meaning. Empty search
    /// text needs its own rule, because IndexOf finds it at position 0 and y would otherwise land
    /// in front of abc. In aaa the match at the start wins and leaves ba.
    /// </summary>
    [Theory]
    [InlineData("a-b-c", "-", "+", "a+b-c")]
    [InlineData("jelly_jelly", "jelly", "ball", "ball_jelly")]
    [InlineData("Level_{0}", "{0}", "007", "Level_007")]
    [InlineData("abc", "x", "y", "abc")]     // absent
    [InlineData("abc", "", "y", "abc")]      // nothing to look for
    [InlineData("abc", "c", "", "ab")]
    [InlineData("", "a", "b", "")]
    [InlineData("aaa", "aa", "b", "ba")]
    public void ReplaceFirstOccurence_replaces_only_the_first(string text, string search, string replace, string expected)
    {
        Assert.Equal(expected, Utils.ReplaceFirstOccurence(text, search, replace));
    }

    [Fact]
    public void GenerateRandomAlphaNumericString_uses_lower_case_letters_and_digits_from_the_shared_draws()
    {
        Assert.Equal("", Utils.GenerateRandomAlphaNumericString(0));
        Assert.Equal("", Utils.GenerateRandomAlphaNumericString(-3));

        string text = Utils.GenerateRandomAlphaNumericString(720);
        Assert.Equal(720, text.Length);
        Assert.All(text, c => Assert.Contains(c, "abcdefghijklmnopqrstuvwxyz0123456789"));
        // 720 characters are 20 for each of the 36 allowed on average, enough for every one to
        // turn up with this seed.
        Assert.Equal(36, text.Distinct().Count());

        // A fresh engine restarts the sequence, so the equal text also shows that the calls with
        // lengths 0 and -3 used up no draws.
        GameContext.Engine = new Engine(Seed);
        Assert.Equal(text, Utils.GenerateRandomAlphaNumericString(720));
    }

    [Fact]
    public void GetRandomNumberWithSeed_repeats_for_a_seed_and_leaves_the_shared_sequence_untouched()
    {
        var twin = new SharedRandom(Seed);
        var random = _engine.Random;

        int before = random.Range(0, 1000);
        // The seeded call sits between shared draws. Had it drawn from the shared generator or
        // reseeded it, the values after it would no longer match the twin's consecutive draws.
        int first = Utils.GetRandomNumberWithSeed(1121997 + 40, 6, 50);
        int after = random.Range(0, 1000);
        int again = Utils.GetRandomNumberWithSeed(1121997 + 40, 6, 50);
        float later = random.Value;

        Assert.Equal(twin.Range(0, 1000), before);
        Assert.Equal(twin.Range(0, 1000), after);
        Assert.Equal(twin.Value, later);
        Assert.Equal(first, again);
        // The upper bound is exclusive, so 50 allows at most 49.
        Assert.InRange(first, 6, 49);
        // The draw is the first of a generator seeded afresh with that seed.
        Assert.Equal(new SharedRandom(1121997 + 40).Range(6, 50), first);
    }

    [Fact]
    public void GetRandomNumberWithSeed_differs_between_seeds_and_keeps_in_bounds()
    {
        var seen = new HashSet<int>();
        for (int level = 0; level < 200; level++)
        {
            int n = Utils.GetRandomNumberWithSeed(level + 1121997, 6, 30);
            Assert.InRange(n, 6, 29);
            seen.Add(n);
        }
        Assert.True(seen.Count > 15, $"only {seen.Count} different levels over 200 seeds");
        // With equal bounds the range is empty, and the lower bound comes back instead of an
        // error.
        Assert.Equal(6, Utils.GetRandomNumberWithSeed(5, 6, 6));
    }

    [Fact]
    public void ChangeObjectLayer_sets_a_known_layer_and_ignores_unknown_names_or_missing_objects()
    {
        var obj = _engine.CreateObject("Ball");
        // Starting from another layer makes the change to 12 visible.
        obj.Layer = 5;

        Utils.ChangeObjectLayer(obj, "Metaball");
        Assert.Equal(12, obj.Layer);

        // Unknown, wrongly cased and empty names must all leave the layer at 12.
        Utils.ChangeObjectLayer(obj, "NoSuchLayer");
        Utils.ChangeObjectLayer(obj, "metaball");
        Utils.ChangeObjectLayer(obj, "");
        Assert.Equal(12, obj.Layer);

        // Nothing is asserted here; an exception for a missing object would fail the test.
        Utils.ChangeObjectLayer(null, "Metaball");
        Utils.ChangeLayerRecursively((Transform?)null, "Metaball");
        Utils.ChangeLayerRecursively((GameObject?)null, 3);
    }

    [Fact]
    public void ChangeLayerRecursively_by_name_reaches_every_descendant()
    {
        var (root, descendants) = BuildTree();

        Utils.ChangeLayerRecursively(root.Transform, "FlyingJelly");
        Assert.Equal(LayerTable.FLYING_JELLY, root.Layer);
        Assert.All(descendants, d => Assert.Equal(LayerTable.FLYING_JELLY, d.Layer));

        Utils.ChangeLayerRecursively(root.Transform, "Nowhere");
        Assert.All(descendants.Append(root), d => Assert.Equal(LayerTable.FLYING_JELLY, d.Layer));
    }

    [Fact]
    public void ChangeLayerRecursively_by_number_reaches_inactive_descendants_and_refuses_invalid_numbers()
    {
        var (root, descendants) = BuildTree();

        Utils.ChangeLayerRecursively(root, 13);
        Assert.Equal(13, root.Layer);
        Assert.All(descendants, d => Assert.Equal(13, d.Layer));

        // 32 and -1 lie just outside the valid layers 0 to 31. Each is refused with one warning
        // and no object changed, hence the two warnings counted below.
        Utils.ChangeLayerRecursively(root, 32);
        Utils.ChangeLayerRecursively(root, -1);
        Assert.All(descendants.Append(root), d => Assert.Equal(13, d.Layer));
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    (GameObject Root, List<GameObject> Descendants) BuildTree()
    {
        var root = _engine.CreateObject("Jelly");
        var visual = _engine.CreateObject("Visual", root.Transform);
        var mesh = _engine.CreateObject("Mesh", visual.Transform);
        var hidden = _engine.CreateObject("Lock", root.Transform);
        var deep = _engine.CreateObject("Chain", hidden.Transform);
        // Switching off Lock puts Chain under an inactive object as well, so a walk that skipped
        // inactive branches would miss both.
        hidden.SetActive(false);
        return (root, new List<GameObject> { visual, mesh, hidden, deep });
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
