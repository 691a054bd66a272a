using Engine.Hosting;

namespace Engine.Core.Tests;

/// <summary>The every-frame order after behaviours leave between passes, in small numbers and in bulk.</summary>
public sealed class BehaviourListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    [Theory]
    // A few holes (left in place until the pass), then most of a big list (squeezed out between passes).
    [InlineData(10, new[] { 0, 3, 9 })]
    [InlineData(200, new[] { 1, 2, 5, 50, 99, 100, 101, 150, 199 })]
    [InlineData(200, null)]
    public void RemovedBetweenPasses_TheRestKeepTheirOrder_NewOnesComeLast(int count, int[]? removedOrNull)
    {
        // null: remove every index but multiples of 7, enough to trigger compaction outside a pass.
        var removed = removedOrNull ?? Enumerable.Range(0, count).Where(i => i % 7 != 0).ToArray();
        var objects = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            objects[i] = new SceneObject("o" + i);
            objects[i].AddComponent(new FrameLogger { Log = _log, Label = "o" + i });
        }

        _host.Step();
        foreach (var index in removed)
        {
            if (index % 2 == 0)
            {
                objects[index].SetActive(false);
            }
            else
            {
                SceneObject.Destroy(objects[index]);
            }
        }

        var late = new SceneObject("late");
        late.AddComponent(new FrameLogger { Log = _log, Label = "late" });
        // One of the switched-off ones comes back: it goes to the end, like any newly enabled behaviour.
        var back = removed.FirstOrDefault(i => i % 2 == 0, -1);
        if (back >= 0)
        {
            objects[back].SetActive(true);
        }

        _log.Clear();
        _host.Step();
        _log.Clear();
        _host.Step();

        var expected = Enumerable.Range(0, count).Where(i => !removed.Contains(i)).Select(i => "o" + i).ToList();
        expected.Add("late");
        if (back >= 0)
        {
            expected.Add("o" + back);
        }

        Assert.Equal(expected, _log);
    }

    [Fact]
    public void SceneOfManyBehaviours_Unloaded_LeavesNoneRunning()
    {
        SceneManager.Register("many", () =>
        {
            for (var i = 0; i < 3000; i++)
            {
                new SceneObject("m" + i).AddComponent(new FrameLogger { Log = _log, Label = "m" });
            }
        });
        SceneManager.Register("empty", static () => { });
        SceneManager.LoadScene("many");
        _host.Step();
        _host.Step();
        Assert.Contains("m", _log);

        SceneManager.LoadScene("empty");
        _host.Step();
        _log.Clear();
        _host.Step();
        Assert.Empty(_log);
    }

    private sealed class FrameLogger : Behaviour
    {
        public List<string> Log { get; init; } = [];

        public string Label { get; init; } = "";

        protected internal override void OnEveryFrame() => Log.Add(Label);
    }
}
