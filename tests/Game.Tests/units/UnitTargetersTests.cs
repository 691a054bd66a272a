using Engine.Hosting;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>
/// A whole crowd can target one unit: each loses its target when that unit dies or leaves the fight, and taking or
/// losing a target allocates nothing however many share it.
/// </summary>
[Collection("Engine")]
public sealed class UnitTargetersTests : IDisposable
{
    private const int Crowd = 600;

    private readonly HeadlessHost _host = new();
    private readonly UnitData _kind = new() { Title = "Warrior" };

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("death")]
    [InlineData("switched out of the fight")]
    public void CrowdTargetingOneUnit_TargetGone_AllLoseItWithoutAllocating(string how)
    {
        var target = PlainUnit.Make(_kind);
        var other = PlainUnit.Make(_kind);
        var crowd = new UnitController[Crowd];
        var cleared = new List<UnitController>();
        for (var i = 0; i < crowd.Length; i++)
        {
            var unit = crowd[i] = PlainUnit.Make(_kind);
            unit.OnTargetChanged += t =>
            {
                if (t == null)
                {
                    cleared.Add(unit);
                }
            };
        }

        cleared.Capacity = Crowd;
        // One round first, so that the listeners' own first calls are not counted.
        crowd[0].ChangeTarget(other);
        crowd[0].ClearTarget();
        cleared.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var unit in crowd)
        {
            unit.ChangeTarget(target);
        }

        // Some change their mind before the end: they keep the other unit.
        for (var i = 0; i < Crowd; i += 7)
        {
            crowd[i].ChangeTarget(other);
        }

        cleared.Clear();
        if (how == "death")
        {
            target.ChangeHp(-target.Hp - 1f);
        }
        else
        {
            target.IsActive = false;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (var i = 0; i < Crowd; i++)
        {
            Assert.Same(i % 7 == 0 ? other : null, crowd[i].Target);
        }

        // Those that targeted it lost it in the order they took it, those that had switched are untouched.
        var expected = new List<UnitController>();
        for (var i = 0; i < Crowd; i++)
        {
            if (i % 7 != 0)
            {
                expected.Add(crowd[i]);
            }
        }

        Assert.Equal(expected, cleared);
        // The chain is empty again: a second blow changes nothing, and the unit can be targeted anew.
        target.IsActive = false;
        Assert.Equal(expected.Count, cleared.Count);
        crowd[1].ChangeTarget(target);
        Assert.Same(target, crowd[1].Target);
    }
}
