/*
 * Exercises the Transform hierarchy and its matrix arithmetic, then the seeded random streams.
 * Transform tests create their objects inside a host made for each test and mostly compare through
 * Near, which forgives rounding. RandomTests needs no host, but GameRandom is static, so a test
 * calls InitState before each sequence it wants to compare. Repeating a seed and drawing again is
 * how those tests prove that a sequence was not disturbed.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Core.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tolerance is an absolute distance of 0.0001, enough for the rounding that trigonometry
    /// leaves at the small coordinates used here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValues_NestedParents_FollowTheParentChain()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        // With false the child's local values stay as they are, so the parent's turn and scale act
        // on it in full.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns local +Z to world +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);

        // Only the parent moves. The child's turned and doubled offset is still (2, 0, 0), so its
        // position becomes (2, 5, 0); it was read above, so a cached value would have to be
        // refreshed.
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.TransformPoint(new Vector3(0, 0, 1))));
    }

    /// <summary>
    /// A child with a non-uniform scale under a turned, scaled parent: its world matrix is its scale, rotation and
    /// translation multiplied in that order, then the parent's; setting the three at once matches setting them one
    /// by one, children follow either way, and the rotation is normalised as the single setter does.
    /// </summary>
    [Fact]
    public void SetLocalPose_NonUniformScaleUnderATurnedParent_MatchesTheMatrixProductAndTheSingleSetters()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(10, 70, -20));
        parent.LocalScale = new Vector3(2, 0.5f, 3);
        var one = new SceneObject("one").Transform;
        var all = new SceneObject("all").Transform;
        one.SetParent(parent, worldPositionStays: false);
        all.SetParent(parent, worldPositionStays: false);
        var grandchild = new SceneObject("g").Transform;
        grandchild.SetParent(all, worldPositionStays: false);
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        _ = grandchild.Position; // cached now: the pose below must mark it stale

        var position = new Vector3(-4, 0.5f, 2);
        var rotation = new Quaternion(0.2f, -0.9f, 0.3f, 1.4f); // not unit length
        var scale = new Vector3(1.5f, -2f, 0.25f);
        one.LocalPosition = position;
        one.LocalRotation = rotation;
        one.LocalScale = scale;
        all.SetLocalPose(position, rotation, scale);

        // System.Numerics multiplies row vectors, so the product reads left to right from the
        // child's own space outwards. Normalize is needed because the raw quaternion has a length
        // of about 1.70 and CreateFromQuaternion expects a unit one.
        var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position)
            * Matrix4x4.CreateScale(parent.LocalScale) * Matrix4x4.CreateFromQuaternion(parent.LocalRotation) * Matrix4x4.CreateTranslation(parent.LocalPosition);
        Assert.Equal(one.LocalRotation, all.LocalRotation);
        // Compared exactly, without a tolerance: both ways of setting the pose must end in the
        // same floating-point values. Only the comparison with the separately built product below
        // allows for rounding.
        Assert.Equal(one.LocalToWorldMatrix, all.LocalToWorldMatrix);
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.Equal(expected[r, c], all.LocalToWorldMatrix[r, c], 1e-4f);
            }
        }

        // The grandchild has no turn or scale of its own, so its world position is its local
        // offset put through the expected matrix. A stale cache from the earlier read would fail
        // here.
        Near(Vector3.Transform(new Vector3(0, 1, 0), expected), grandchild.Position);
    }

    [Fact]
    public void SetParent_Default_KeepsWorldValues()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(3, 0, 0);
        parent.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 45, 0));
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);

        child.SetParent(parent);

        Near(new Vector3(1, 2, 3), child.Position);
        child.SetParent(null);
        Near(new Vector3(1, 2, 3), child.Position);
        // Detaching with null puts the object back among the runtime's roots.
        Assert.Contains(child.SceneObject, _host.Runtime.Roots);
    }

    [Fact]
    public void SiblingOrder_Set_ChangesTheOrder()
    {
        var parent = new SceneObject("p").Transform;
        // ToArray runs the selector once, right here; a lazy sequence would create new objects
        // every time it was enumerated.
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new SceneObject("c" + i).Transform;
            t.SetParent(parent);
            return t;
        }).ToArray();

        children[2].SetAsFirstSibling();
        // An index past the end is clamped to the last place. The order goes from c0, c1, c2 to
        // c2, c0, c1 and then, with c0 sent to 99, to c2, c1, c0.
        children[0].SetSiblingIndex(99);

        Assert.Equal(["c2", "c1", "c0"], Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));
        Assert.Equal(0, children[2].GetSiblingIndex());
        Assert.Same(children[1], parent.Find("c1"));
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_Fails()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Since b is already under a, accepting this would close a loop, and a walk up the parent
        // chain would have no end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void LookAt_ATarget_PointsForwardAtIt()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        // Target minus position is (-4, 0, 0). Forward has unit length, so the distance to the
        // target drops out and -X remains.
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
    }
}

public sealed class RandomTests
{
    [Fact]
    public void RandomRanges_IntegerAndFloatBounds_ExcludeTheIntegerTopIncludeFloatBoundsAndRepeat()
    {
        // A fixed seed gives the same draws on each run, so the check that 2 turns up among 2000
        // of them cannot fail by chance.
        GameRandom.InitState(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0, 3)).ToArray();
        Assert.DoesNotContain(3, ints);
        Assert.Contains(2, ints);
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(0, GameRandom.Range(0, 0));

        var floats = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(1f, 2f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
        Assert.Equal(5f, GameRandom.Range(5f, 5f));

        GameRandom.InitState(42);
        var first = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 1000)));
    }

    /// <summary>Sounds and effects draw from the cosmetic stream: any number of its draws leaves the gameplay
    /// sequence where it was, and both streams start again from the seed.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(500)]
    public void CosmeticDraws_InterleavedWithGameplayDraws_LeaveTheGameplaySequenceAloneAndBothRepeat(int cosmeticDraws)
    {
        GameRandom.InitState(11);
        var gameplay = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray();
        var cosmetic = Enumerable.Range(0, 20).Select(_ => GameRandom.Cosmetic.Range(0, 1_000_000)).ToArray();

        GameRandom.InitState(11);
        var interleaved = new int[gameplay.Length];
        for (var i = 0; i < interleaved.Length; i++)
        {
            // A count of 0 is the plain replay; 500 puts 10,000 cosmetic draws in total between
            // the 20 gameplay draws.
            for (var c = 0; c < cosmeticDraws; c++)
            {
                _ = GameRandom.Cosmetic.Value;
            }

            interleaved[i] = GameRandom.Range(0, 1_000_000);
        }

        Assert.Equal(gameplay, interleaved);
        // Both streams start from the same seed, yet must not produce the same numbers.
        Assert.NotEqual(gameplay, cosmetic);
        GameRandom.InitState(11);
        // The first cosmetic run came after 20 gameplay draws, this one comes straight after
        // seeding. Equal results show that gameplay draws do not move the cosmetic stream either.
        Assert.Equal(cosmetic, Enumerable.Range(0, 20).Select(_ => GameRandom.Cosmetic.Range(0, 1_000_000)));
    }

    /// <summary>The gameplay stream handed to a helper that takes a generator continues the same sequence as the static draws.</summary>
    [Fact]
    public void GameplayStream_AsAGenerator_DrawsFromTheSameSequence()
    {
        GameRandom.InitState(5);
        var expected = new[] { GameRandom.Range(0, 100), GameRandom.Range(0, 100), GameRandom.Range(0, 100) };

        GameRandom.InitState(5);
        // Typed as the base class, so the draws go through System.Random's own Next, as they would
        // in a helper that knows nothing of GameRandom.
        System.Random generator = GameRandom.Gameplay;
        // The array is filled left to right, alternating the two ways of drawing. If the generator
        // held a copy of the state, the second entry would repeat the first draw.
        Assert.Equal(expected, new[] { generator.Next(0, 100), GameRandom.Range(0, 100), generator.Next(0, 100) });
    }
}
