/*
 * Tests two kinds of pool: the static collection pools, whose collections go back on Dispose, and
 * the object pools, which are told through Pool and report to callbacks. The collection tests
 * release and take again, then compare references to see whether the same instance was reused. The
 * object tests record each callback in lists, so both the calls and their order can be checked. A
 * local pool sits on top of a source pool, and its tests compare what each of the two tracks.
 */
using Engine.Core;

namespace Zyq.Toolbox.Tests;

public sealed class CollectionPoolTests
{
    // Element types private to this class keep its free stacks apart from every other test's.
    private sealed record Item(int Value);

    /// <summary>
    /// Has the same shape as Item, so just the type itself can tell their pools apart.
    /// </summary>
    private sealed record Other(int Value);

    [Fact]
    public void CollectionPool_DoubleRelease_KeepsOneCopySoTheNextTwoTakesAreReusedThenNew()
    {
        var list = ListPool<Item>.Get();
        list.Dispose();
        // If the second release put the list on the free stack again, the next two takes would
        // both return this list and two users would share it.
        list.Dispose();

        var first = ListPool<Item>.Get();
        var second = ListPool<Item>.Get();

        Assert.Same(list, first);
        Assert.NotSame(list, second);
        // Taking a collection clears the flag that releasing it sets.
        Assert.False(first.Pooled);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void CollectionPool_Released_IsFlaggedAndComesBackEmpty()
    {
        var list = ListPool<Item>.Get(new[] { new Item(1), new Item(2) });
        // Records compare by value, so the two equal items collapse into one and the set holds 2.
        // The dictionary lookup by a new Item(1) works for the same reason.
        var set = HashSetPool<Item>.Get(new[] { new Item(1), new Item(1), new Item(2) });
        var dictionary = DictionaryPool<Item, int>.Get(new[] { (new Item(1), 1) });
        var stack = StackPool<Item>.Get();
        stack.Push(new Item(3));
        var queue = QueuePool<Item>.Get();
        queue.Enqueue(new Item(4));

        Assert.Equal(new[] { new Item(1), new Item(2) }, list);
        Assert.Equal(2, set.Count);
        Assert.Equal(1, dictionary[new Item(1)]);

        list.Dispose();
        set.Dispose();
        dictionary.Dispose();
        stack.Dispose();
        queue.Dispose();
        Assert.True(list.Pooled && set.Pooled && dictionary.Pooled && stack.Pooled && queue.Pooled);

        Assert.Empty(Reuse(ListPool<Item>.Get(), list));
        Assert.Empty(Reuse(HashSetPool<Item>.Get(), set));
        Assert.Empty(Reuse(DictionaryPool<Item, int>.Get(), dictionary));
        Assert.Empty(Reuse(StackPool<Item>.Get(), stack));
        Assert.Empty(Reuse(QueuePool<Item>.Get(), queue));
    }

    [Fact]
    public void CollectionPool_DifferentElementTypes_UseDifferentKeys()
    {
        var items = ListPool<Item>.Get();
        items.Dispose();

        using var others = ListPool<Other>.Get();
        using var itemSet = HashSetPool<Item>.Get();

        // The released list is still free here: another element type or another kind of collection
        // does not draw from its stack, which the last take confirms.
        Assert.NotSame(items, others);
        Assert.NotSame((object)items, itemSet);
        using var again = ListPool<Item>.Get();
        Assert.Same(items, again);
    }

    [Fact]
    public void PooledDictionary_RepeatedKeyFromContent_FailsLikeTheStandardDictionary()
    {
        var pairs = new[] { KeyValuePair.Create(new Item(1), 1), KeyValuePair.Create(new Item(1), 2) };

        Assert.Throws<ArgumentException>(() => DictionaryPool<Item, int>.Get(pairs));
        Assert.Throws<ArgumentException>(() => DictionaryPool<Item, int>.Get(new[] { (new Item(5), 1), (new Item(5), 2) }));

        // The next take must hold just its own pair, with nothing left over from the failed fills.
        using var fine = DictionaryPool<Item, int>.Get(new[] { KeyValuePair.Create(new Item(1), 1) });
        Assert.Single(fine);
    }

    [Fact]
    public void PooledPriorityQueue_EqualPriorities_IsFirstInFirstOut()
    {
        using var queue = PriorityQueuePool<Item>.Get();
        // Enqueued without a priority, so the items rank equal. The values 3, 1, 2 are out of
        // order to show that they do not influence the result.
        queue.Enqueue(new Item(3));
        queue.Enqueue(new Item(1));
        queue.Enqueue(new Item(2));

        Assert.Equal(new[] { 3, 1, 2 }, new[] { queue.Dequeue().Value, queue.Dequeue().Value, queue.Dequeue().Value });
        Assert.IsType<CollectionPools.PriotityQueue<Item>>(queue);
    }

    [Fact]
    public void PoolScope_LeftByAnError_StillReleasesItsCollection()
    {
        CollectionPools.List<Item>? taken = null;

        Assert.Throws<InvalidOperationException>((Action)(() =>
        {
            using var list = ListPool<Item>.Get();
            // Keeps a reference past the scope so that its released state can be read after the
            // exception has passed through the using.
            taken = list;
            throw new InvalidOperationException("inside the scope");
        }));

        Assert.True(taken!.Pooled);
        using var again = ListPool<Item>.Get();
        Assert.Same(taken, again);
    }

    /// <summary>
    /// Checks that the take returned the released instance, then gives it back before returning it,
    /// so the pool is left as it was found and the caller looks at a collection that is already
    /// released.
    /// </summary>
    private static T Reuse<T>(T taken, object released)
        where T : class, IDisposable
    {
        Assert.Same(released, taken);
        taken.Dispose();
        return taken;
    }
}

[Collection("Engine")]
public sealed class ObjectPoolTests
{
    private sealed class Thing
    {
        private static int _next;

        public int Id { get; } = Interlocked.Increment(ref _next);
    }

    /// <summary>
    /// Records what the pool does. The callbacks are passed in the order dispose, pool, unpool, and
    /// each list keeps its objects in the order the calls arrived.
    /// </summary>
    private sealed class Counting
    {
        public int Created;
        public List<Thing> Disposed = new();
        public List<Thing> Pooled = new();
        public List<Thing> Unpooled = new();

        public GenericPool<Thing> Pool() => new(
            () =>
            {
                Created++;
                return new Thing();
            },
            Disposed.Add,
            Pooled.Add,
            Unpooled.Add);
    }

    [Fact]
    public void Get_EmptyOrNot_CreatesWithoutUnpoolCallbackOrReusesTheLastReturnedWithIt()
    {
        var counting = new Counting();
        var pool = counting.Pool();

        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(2, counting.Created);
        // Objects made on demand do not trigger the unpool callback; it runs when a returned
        // object is handed out again.
        Assert.Empty(counting.Unpooled);

        pool.Pool(a);
        pool.Pool(b);
        Assert.Equal(new[] { a, b }, counting.Pooled);

        // The last one returned comes out first, so b is reused and a stays in the pool.
        Assert.Same(b, pool.Get());
        Assert.Equal(new[] { b }, counting.Unpooled);
        Assert.Equal(2, counting.Created);
        Assert.Equal(new[] { b }, pool.Unpooled);
    }

    [Fact]
    public void Pool_ForeignObject_LogsAndKeepsItForTheNextGet()
    {
        var counting = new Counting();
        var pool = counting.Pool();
        var foreign = new Thing();
        using var log = new LogCapture();

        // The error is logged, but the object is accepted all the same: the callback runs and the
        // next Get returns it without creating one.
        pool.Pool(foreign);

        Assert.True(log.Sink.Contains(LogLevel.Error, "Pooling an object that was not created from this pool"));
        Assert.Equal(new[] { foreign }, counting.Pooled);
        Assert.Same(foreign, pool.Get());
        Assert.Equal(0, counting.Created);
    }

    /// <summary>
    /// The object returned last is the next one out. Walking forwards returns 0, 1, 2 and leaves
    /// index 2 on top; walking backwards leaves index 0 there.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void RetreiveAllUnpooled_EitherDirection_WalksFirstToLastOrLastToFirst(bool reverseLoop, int expectedIndex)
    {
        var counting = new Counting();
        var pool = counting.Pool();
        var handedOut = new[] { pool.Get(), pool.Get(), pool.Get() };

        pool.RetreiveAllUnpooled(reverseLoop);

        Assert.Empty(pool.Unpooled);
        Assert.Equal(reverseLoop ? handedOut.Reverse() : handedOut, counting.Pooled);
        Assert.Same(handedOut[expectedIndex], pool.Get());
    }

    [Fact]
    public void ClearPool_ObjectsOut_ReturnsAndDisposesEverythingAndStaysUsable()
    {
        var counting = new Counting();
        var pool = counting.Pool();
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        pool.Pool(c);

        pool.ClearPool();

        Assert.Empty(pool.Unpooled);
        Assert.Equal(0, pool.PooledCount);
        // c was returned first, then clearing returns a and b in that order. Disposal takes them
        // from the top: b, a, c.
        Assert.Equal(new[] { b, a, c }, counting.Disposed);
        var fresh = pool.Get();
        Assert.DoesNotContain(fresh, new[] { a, b, c });
    }

    [Fact]
    public void PoolCallback_Fails_ReachesTheCallerAndTheScratchListIsStillReleased()
    {
        var pool = new GenericPool<Thing>(() => new Thing(), poolAction: _ => throw new InvalidOperationException("pool callback"));
        // One object has to be out, or the walk would have nothing to return and the failing
        // callback would not run.
        pool.Get();

        Assert.Throws<InvalidOperationException>(() => pool.RetreiveAllUnpooled());

        // The walk's scratch list went back to its free stack: taking two lists of this type reuses one.
        using var first = ListPool<Thing>.Get();
        using var second = ListPool<Thing>.Get();
        Assert.False(first.Pooled);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void LocalPool_Cleared_TracksOnlyItsOwnAndReturnsThemToTheSource()
    {
        var counting = new Counting();
        var source = counting.Pool();
        var localPooled = new List<Thing>();
        var localUnpooled = new List<Thing>();
        var local = new LocalGenericPool<Thing>(source, localPooled.Add, localUnpooled.Add);

        // Taken straight from the source, so the local pool does not track it and clearing the
        // local pool must leave it out.
        var direct = source.Get();
        var viaLocal = local.Get();
        Assert.Equal(new[] { viaLocal }, local.Unpooled);
        // The local callback runs even for a newly created object, unlike the source's, which
        // records viaLocal on its second trip, at the end of the test.
        Assert.Equal(new[] { viaLocal }, localUnpooled);

        local.ClearPool();

        Assert.Empty(local.Unpooled);
        Assert.Equal(new[] { viaLocal }, localPooled);
        Assert.Equal(new[] { direct }, source.Unpooled);
        Assert.Empty(counting.Disposed);
        Assert.Same(viaLocal, local.Get());
        Assert.Equal(new[] { viaLocal }, counting.Unpooled);
    }

    [Fact]
    public void LocalPool_ForeignObject_LogsAndStillHandsItToTheSource()
    {
        var counting = new Counting();
        var source = counting.Pool();
        var local = new LocalGenericPool<Thing>(source);
        var direct = source.Get();
        using var log = new LogCapture();

        // The object is unknown to the local pool but was handed out by the source. One of the two
        // complains, hence a single error, and the source takes it back normally.
        local.Pool(direct);

        Assert.Equal(1, log.Count(LogLevel.Error, "Pooling an object that was not created from this pool"));
        Assert.Empty(source.Unpooled);
        Assert.Equal(new[] { direct }, counting.Pooled);
    }
}
