/*
 * Checks small rule helpers directly, with no arena or host: layer masks, the throw parabola,
 * contact records and EventList. For EventList the reference is a plain C# delegate: RunScenario
 * plays one script through IEventUnderTest, once over DelegateEvent and once over ListEvent, and
 * both must give the same log. A last test measures that a warmed-up list allocates nothing while
 * its handlers unsubscribe during a raise.
 */
using System.Numerics;

namespace Gameplay.Tests;

public sealed class UnitRulesTests
{
    /// <summary>
    /// Bit 0 is passed over, so bits 0 and 5 give 5, and −1, with all bits set, gives 1. An empty
    /// mask and bit 0 alone both give 0. Bit 31 makes the int negative and must still be found.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1 << 0, 0)]
    [InlineData(1 << 3, 3)]
    [InlineData((1 << 0) | (1 << 5), 5)]
    [InlineData((1 << 9) | (1 << 4), 4)]
    [InlineData(1 << 31, 31)]
    [InlineData(-1, 1)]
    public void ToLayerValue_SeveralBitsSet_IsTheLowestAboveLayerZero(int mask, int layer)
    {
        Assert.Equal(layer, mask.ToLayerValue());
        Assert.Equal(layer, new Engine.Physics.LayerMask(mask).ToLayerValue());
    }

    /// <summary>
    /// The rows fit a height of 4 · height · t · (1 − t): at t = 1.5 and height 2 that is −6, below
    /// the line, while X stops at the end point, 10. Before the start, t = −0.5 likewise holds X at
    /// 0 and dips to −3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 5f, 2f)]
    [InlineData(1.5f, 2f, 10f, -6f)]
    [InlineData(0f, 2f, 0f, 0f)]
    [InlineData(1f, 2f, 10f, 0f)]
    [InlineData(-0.5f, 1f, 0f, -3f)]
    public void Parabola_AnyProgress_RaisesTheClampedLineByTheUnclampedArc(float t, float height, float x, float y)
    {
        var point = ParabolaUtils.Parabola(Vector3.Zero, new Vector3(10f, 0f, 0f), height, t);

        Assert.Equal(x, point.X, 4);
        Assert.Equal(y, point.Y, 4);
        Assert.Equal(0f, point.Z);
    }

    /// <summary>
    /// Collisions are written to the current pass, but IsRegistered answers from the one closed by
    /// the last Flush, hence the false before it. BeginBody counts even without a collision: such a
    /// pass forgets the pair yet leaves HasPrevious true.
    /// </summary>
    [Fact]
    public void ContactRecords_SeveralPasses_RememberOnlyThePreviousOne()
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

    /// <summary>The same subscribe / unsubscribe / raise script, run on an event list or on a plain delegate.</summary>
    private interface IEventUnderTest
    {
        void Add(Action handler);

        void Remove(Action handler);

        void Clear();

        void Raise();
    }

    /// <summary>
    /// Delegates are immutable: adding or removing builds a new one, so a raise under way keeps
    /// calling the handlers it started with.
    /// </summary>
    private sealed class DelegateEvent : IEventUnderTest
    {
        private Action? _event;

        public void Add(Action handler) => _event += handler;

        public void Remove(Action handler) => _event -= handler;

        public void Clear() => _event = null;

        public void Raise() => _event?.Invoke();
    }

    private sealed class ListEvent : IEventUnderTest
    {
        public readonly EventList<Action> List = new(2);

        public void Add(Action handler) => List.Add(handler);

        public void Remove(Action handler) => List.Remove(handler);

        public void Clear() => List.Clear();

        public void Raise() => List.Raise();
    }

    /// <summary>Subscribes a, b, c (or the scenario's own set), then raises three times; returns the calls, one raise a line.</summary>
    private static string RunScenario(IEventUnderTest events, string scenario)
    {
        var log = new List<string>();
        var raise = 0;
        // Stops the nested raise from recursing without end: handler a runs again inside it while
        // raise is still 1.
        var nested = false;
        Action? a = null, b = null, c = null, d = null;
        b = () => log.Add("b");
        c = () => log.Add("c");
        d = () => log.Add("d");
        switch (scenario)
        {
            case "an earlier handler removes a later one":
                a = () => { log.Add("a"); events.Remove(c!); };
                break;
            case "a handler adds another":
                // A new d joins on every raise but is first heard on the following one, so the
                // third raise logs two of them although three are subscribed by its end.
                a = () => { log.Add("a"); events.Add(d!); };
                break;
            case "every handler removes itself":
                a = () => { log.Add("a"); events.Remove(a!); };
                b = () => { log.Add("b"); events.Remove(b!); };
                c = () => { log.Add("c"); events.Remove(c!); };
                break;
            case "a handler clears the list":
                a = () => { log.Add("a"); events.Clear(); events.Add(d!); };
                break;
            case "a handler removes one and raises again":
                // The inner raise sees the list without c and logs "ab" between the brackets; the
                // outer one then carries on with b and c from its own older list, giving
                // "a[ab]bc".
                a = () =>
                {
                    log.Add("a");
                    if (raise == 1 && !nested)
                    {
                        nested = true;
                        events.Remove(c!);
                        log.Add("[");
                        events.Raise();
                        log.Add("]");
                    }
                };
                break;
            case "a handler removes and re-adds another":
                a = () => { log.Add("a"); events.Remove(b!); events.Add(b!); };
                break;
            case "a later handler removes an earlier one subscribed twice":
                a = () => log.Add("a");
                c = () => { log.Add("c"); events.Remove(a!); };
                // With the common Add below, a is subscribed twice. Each Remove takes one
                // subscription away, so the calls go from "aabc" to "abc" to "bc".
                events.Add(a);
                break;
        }

        events.Add(a!);
        events.Add(b);
        events.Add(c);
        var lines = new List<string>();
        // The handlers capture this counter, so it is declared outside the loop. The log is
        // cleared after each raise; a raise that calls nobody leaves an empty entry, as in
        // "abc||".
        for (raise = 1; raise <= 3; raise++)
        {
            events.Raise();
            lines.Add(string.Concat(log));
            log.Clear();
        }

        return string.Join("|", lines);
    }

    [Theory]
    [InlineData("an earlier handler removes a later one", "abc|ab|ab")]
    [InlineData("a handler adds another", "abc|abcd|abcdd")]
    [InlineData("every handler removes itself", "abc||")]
    [InlineData("a handler clears the list", "abc|d|d")]
    [InlineData("a handler removes one and raises again", "a[ab]bc|ab|ab")]
    [InlineData("a handler removes and re-adds another", "abc|acb|acb")]
    [InlineData("a later handler removes an earlier one subscribed twice", "aabc|abc|bc")]
    public void EventList_HandlersChangedDuringARaise_RaisesOverTheListAsItWasLikeADelegate(string scenario, string expected)
    {
        Assert.Equal(expected, RunScenario(new DelegateEvent(), scenario));
        Assert.Equal(expected, RunScenario(new ListEvent(), scenario));
    }

    [Fact]
    public void EventList_CrowdThatUnsubscribesDuringTheRaise_AllocatesNothingOnceWarm()
    {
        // The targeting pattern: many units listen to one target's death and each unsubscribes while it is raised.
        var events = new EventList<Action>(4);
        var calls = 0;
        var handlers = new Action[200];
        for (var i = 0; i < handlers.Length; i++)
        {
            Action? self = null;
            self = () =>
            {
                calls++;
                events.Remove(self);
            };
            handlers[i] = self;
        }

        void Cycle()
        {
            foreach (var handler in handlers)
            {
                events.Add(handler);
            }

            events.Raise();
        }

        // Two unmeasured cycles let first-use allocations happen before the counter is read. Each
        // cycle ends with an empty list because every handler removes itself, so the measured one
        // repeats the same work.
        Cycle();
        Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3 * handlers.Length, calls);
        Assert.Equal(0, events.Count);
    }
}
