using System.Numerics;
using Gameplay;

namespace Game.Tests.Units;

public sealed class UnitRulesTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1 << 0, 0)]
    [InlineData(1 << 3, 3)]
    [InlineData((1 << 0) | (1 << 5), 5)]
    [InlineData((1 << 9) | (1 << 4), 4)]
    [InlineData(1 << 31, 31)]
    [InlineData(-1, 1)]
    public void ToLayerValue_IsTheLowestSetBitAboveLayerZero(int mask, int layer)
    {
        Assert.Equal(layer, mask.ToLayerValue());
        Assert.Equal(layer, new Engine.Physics.LayerMask(mask).ToLayerValue());
    }

    [Theory]
    [InlineData(0.5f, 2f, 5f, 2f)]
    [InlineData(1.5f, 2f, 10f, -6f)]
    [InlineData(0f, 2f, 0f, 0f)]
    [InlineData(1f, 2f, 10f, 0f)]
    [InlineData(-0.5f, 1f, 0f, -3f)]
    public void Parabola_RaisesTheClampedLineByTheUnclampedArc(float t, float height, float x, float y)
    {
        var point = ParabolaUtils.Parabola(Vector3.Zero, new Vector3(10f, 0f, 0f), height, t);

        Assert.Equal(x, point.X, 4);
        Assert.Equal(y, point.Y, 4);
        Assert.Equal(0f, point.Z);
    }

    [Fact]
    public void ContactRecords_RememberOnlyThePreviousPass()
    {
        var records = new ContactRecords<string>();
        records.BeginBody();
        records.WriteCollision("arrow", "orc");
        Assert.False(records.IsRegistered("arrow", "orc"));

        records.Flush();
        Assert.True(records.IsRegistered("arrow", "orc"));
        Assert.False(records.IsRegistered("arrow", "elf"));
        Assert.False(records.IsRegistered("bolt", "orc"));

        // Re-recorded in the next pass, the pair is still known after it; a pass without it forgets it.
        records.BeginBody();
        records.WriteCollision("arrow", "orc");
        records.Flush();
        Assert.True(records.IsRegistered("arrow", "orc"));
        records.BeginBody();
        records.Flush();
        Assert.False(records.IsRegistered("arrow", "orc"));
        Assert.True(records.HasPrevious);

        // A pass that examined no body leaves no records at all.
        records.Flush();
        Assert.False(records.HasPrevious);
    }

    [Fact]
    public void EventList_RaisesInOrder_SkipsHandlersRemovedMidRaise_AndDefersAdded()
    {
        var events = new EventList<Action>();
        var calls = new List<string>();
        Action? second = null;
        Action late = () => calls.Add("late");
        Action first = () =>
        {
            calls.Add("first");
            events.Remove(second);
            events.Add(late);
        };
        second = () => calls.Add("second");
        events.Add(first);
        events.Add(second);
        events.Add(() => calls.Add("third"));

        events.Raise();
        Assert.Equal(["first", "third"], calls);

        calls.Clear();
        events.Remove(first);
        events.Raise();
        Assert.Equal(["third", "late"], calls);
        Assert.Equal(2, events.Count);
    }
}
