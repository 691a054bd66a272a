using System.Numerics;
using Engine.Hosting;

namespace Engine.Core.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns local +Z to world +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.TransformPoint(new Vector3(0, 0, 1))));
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
        Assert.Contains(child.SceneObject, _host.Runtime.Roots);
    }

    [Fact]
    public void SiblingOrder_Set_ChangesTheOrder()
    {
        var parent = new SceneObject("p").Transform;
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new SceneObject("c" + i).Transform;
            t.SetParent(parent);
            return t;
        }).ToArray();

        children[2].SetAsFirstSibling();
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
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void LookAt_ATarget_PointsForwardAtIt()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
    }
}

public sealed class RandomTests
{
    [Fact]
    public void RandomRanges_IntegerAndFloatBounds_ExcludeTheIntegerTopIncludeFloatBoundsAndRepeat()
    {
        GameRandom.InitState(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0, 3)).ToArray();
        Assert.DoesNotContain(3, ints);
        Assert.Contains(2, ints);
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
            for (var c = 0; c < cosmeticDraws; c++)
            {
                _ = GameRandom.Cosmetic.Value;
            }

            interleaved[i] = GameRandom.Range(0, 1_000_000);
        }

        Assert.Equal(gameplay, interleaved);
        Assert.NotEqual(gameplay, cosmetic);
        GameRandom.InitState(11);
        Assert.Equal(cosmetic, Enumerable.Range(0, 20).Select(_ => GameRandom.Cosmetic.Range(0, 1_000_000)));
    }

    /// <summary>The gameplay stream handed to a helper that takes a generator continues the same sequence as the static draws.</summary>
    [Fact]
    public void GameplayStream_AsAGenerator_DrawsFromTheSameSequence()
    {
        GameRandom.InitState(5);
        var expected = new[] { GameRandom.Range(0, 100), GameRandom.Range(0, 100), GameRandom.Range(0, 100) };

        GameRandom.InitState(5);
        System.Random generator = GameRandom.Gameplay;
        Assert.Equal(expected, new[] { generator.Next(0, 100), GameRandom.Range(0, 100), generator.Next(0, 100) });
    }
}
