using Engine.Core;
using Zyq.Toolbox;

namespace Game.Tests;

public sealed class CollectionPoolTests
{
    // Element types private to this class keep its free stacks apart from every other test's.
    private sealed record Item(int Value);

    private sealed record Other(int Value);

    [Fact]
    public void A_double_release_keeps_one_copy_so_the_next_two_takes_are_one_reused_and_one_new()
    {
        var list = ListPool<Item>.Get();
        list.Dispose();
        list.Dispose();

        var first = ListPool<Item>.Get();
        var second = ListPool<Item>.Get();

        Assert.Same(list, first);
        Assert.NotSame(list, second);
        Assert.False(first.Pooled);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void A_released_collection_is_flagged_and_comes_back_empty()
    {
        var list = ListPool<Item>.Get(new[] { new Item(1), new Item(2) });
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
    public void Element_types_are_part_of_the_key()
    {
        var items = ListPool<Item>.Get();
        items.Dispose();

        using var others = ListPool<Other>.Get();
        using var itemSet = HashSetPool<Item>.Get();

        Assert.NotSame(items, others);
        Assert.NotSame((object)items, itemSet);
        using var again = ListPool<Item>.Get();
        Assert.Same(items, again);
    }

    [Fact]
    public void A_dictionary_from_content_with_a_repeated_key_fails_like_the_standard_dictionary()
    {
        var pairs = new[] { KeyValuePair.Create(new Item(1), 1), KeyValuePair.Create(new Item(1), 2) };

        Assert.Throws<ArgumentException>(() => DictionaryPool<Item, int>.Get(pairs));
        Assert.Throws<ArgumentException>(() => DictionaryPool<Item, int>.Get(new[] { (new Item(5), 1), (new Item(5), 2) }));

        using var fine = DictionaryPool<Item, int>.Get(new[] { KeyValuePair.Create(new Item(1), 1) });
        Assert.Single(fine);
    }

    [Fact]
    public void The_pooled_priority_queue_is_first_in_first_out()
    {
        using var queue = PriorityQueuePool<Item>.Get();
        queue.Enqueue(new Item(3));
        queue.Enqueue(new Item(1));
        queue.Enqueue(new Item(2));

        Assert.Equal(new[] { 3, 1, 2 }, new[] { queue.Dequeue().Value, queue.Dequeue().Value, queue.Dequeue().Value });
        Assert.IsType<CollectionPools.PriotityQueue<Item>>(queue);
    }

    [Fact]
    public void A_scope_left_by_an_error_still_releases_its_collection()
    {
        CollectionPools.List<Item>? taken = null;

        Assert.Throws<InvalidOperationException>((Action)(() =>
        {
            using var list = ListPool<Item>.Get();
            taken = list;
            throw new InvalidOperationException("inside the scope");
        }));

        Assert.True(taken!.Pooled);
        using var again = ListPool<Item>.Get();
        Assert.Same(taken, again);
    }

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
    public void Get_creates_when_empty_without_the_unpool_callback_and_reuses_the_last_returned_with_it()
    {
        var counting = new Counting();
        var pool = counting.Pool();

        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(2, counting.Created);
        Assert.Empty(counting.Unpooled);

        pool.Pool(a);
        pool.Pool(b);
        Assert.Equal(new[] { a, b }, counting.Pooled);

        Assert.Same(b, pool.Get());
        Assert.Equal(new[] { b }, counting.Unpooled);
        Assert.Equal(2, counting.Created);
        Assert.Equal(new[] { b }, pool.Unpooled);
    }

    [Fact]
    public void Pooling_a_foreign_object_logs_and_keeps_it_for_the_next_Get()
    {
        var counting = new Counting();
        var pool = counting.Pool();
        var foreign = new Thing();
        using var log = new LogCapture();

        pool.Pool(foreign);

        Assert.True(log.Sink.Contains(LogLevel.Error, "Pooling an object that was not created from this pool"));
        Assert.Equal(new[] { foreign }, counting.Pooled);
        Assert.Same(foreign, pool.Get());
        Assert.Equal(0, counting.Created);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void RetreiveAllUnpooled_walks_first_to_last_or_last_to_first(bool reverseLoop, int expectedIndex)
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
    public void ClearPool_returns_and_disposes_everything_and_the_pool_stays_usable()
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
        Assert.Equal(new[] { b, a, c }, counting.Disposed);
        var fresh = pool.Get();
        Assert.DoesNotContain(fresh, new[] { a, b, c });
    }

    [Fact]
    public void A_failing_pool_callback_reaches_the_caller_and_the_scratch_list_is_still_released()
    {
        var pool = new GenericPool<Thing>(() => new Thing(), poolAction: _ => throw new InvalidOperationException("pool callback"));
        pool.Get();

        Assert.Throws<InvalidOperationException>(() => pool.RetreiveAllUnpooled());

        // The walk's scratch list went back to its free stack: taking two lists of this type reuses one.
        using var first = ListPool<Thing>.Get();
        using var second = ListPool<Thing>.Get();
        Assert.False(first.Pooled);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_local_pool_tracks_only_its_own_objects_and_clears_them_back_into_the_source()
    {
        var counting = new Counting();
        var source = counting.Pool();
        var localPooled = new List<Thing>();
        var localUnpooled = new List<Thing>();
        var local = new LocalGenericPool<Thing>(source, localPooled.Add, localUnpooled.Add);

        var direct = source.Get();
        var viaLocal = local.Get();
        Assert.Equal(new[] { viaLocal }, local.Unpooled);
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
    public void A_local_pool_logs_a_foreign_object_and_still_hands_it_to_the_source()
    {
        var counting = new Counting();
        var source = counting.Pool();
        var local = new LocalGenericPool<Thing>(source);
        var direct = source.Get();
        using var log = new LogCapture();

        local.Pool(direct);

        Assert.Equal(1, log.Count(LogLevel.Error, "Pooling an object that was not created from this pool"));
        Assert.Empty(source.Unpooled);
        Assert.Equal(new[] { direct }, counting.Pooled);
    }
}
