/*
 * Checks how AnalyticsManager fans events out to providers and how AnalyticsServiceWrapper turns
 * them into game-analytics calls. Recording fakes stand in for the providers and the SDK and keep
 * what they receive, in order, so tests compare whole call lists. The manager tests cover the
 * content of event maps, buffer reuse and failure; the wrapper tests cover queuing before
 * initialisation, the translation into progression and design events, and the local SDK's JSON
 * lines file. Registering a provider that can be initialised also initialises it, which is why
 * many expected lists begin with "initialize".
 */
using Engine.Core;
using Engine.Hosting;
using GameAnalyticsSdk;
using Newtonsoft.Json.Linq;

namespace Zyq.Kovalin.Tests;

/// <summary>Records what a provider receives: the map it was handed and a copy of its content at that moment.</summary>
internal sealed class RecordingProvider(string name, List<string>? order = null) : IAnalyticsProvider
{
    /// <summary>
    /// Map keeps the reference so tests can see buffers being reused; Copy keeps the content, which
    /// the next event with the same id would otherwise overwrite.
    /// </summary>
    public List<(string Event, IReadOnlyDictionary<string, object?> Map, Dictionary<string, object?> Copy)> Maps { get; } = [];

    public List<(string Event, string ValueName, float Value)> Values { get; } = [];

    /// <summary>
    /// Thrown by the map overload only; the single-value overload ignores it.
    /// </summary>
    public Exception? Fail { get; set; }

    public void SendEvent(string eventName, string valueName, float value)
    {
        order?.Add(name + ":" + eventName);
        Values.Add((eventName, valueName, value));
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        // Logged before the throw, so a failing call still shows in the shared order.
        order?.Add(name + ":" + eventName);
        if (Fail != null)
        {
            throw Fail;
        }

        Maps.Add((eventName, eventParams, new Dictionary<string, object?>(eventParams)));
    }
}

/// <summary>
/// Implements the initialiser interface as well, and logs without its name, so a test can see that
/// registration triggers Initialize before any event arrives.
/// </summary>
internal sealed class InitializingProvider(List<string> order) : IAnalyticsProvider, IAnalyticsInitializer
{
    public void Initialize() => order.Add("initialize");

    public void SendEvent(string eventName, string valueName, float value) => order.Add("value");

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams) => order.Add("map");
}

/// <summary>A game-analytics SDK that remembers its calls in order.</summary>
internal sealed class RecordingGameAnalytics : IGameAnalyticsSdk
{
    public List<string> Calls { get; } = [];

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        Calls.Add("initialize");
    }

    /// <summary>
    /// Only notes the request and never answers the listener.
    /// </summary>
    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) => Calls.Add("tracking");

    /// <summary>
    /// The invariant culture keeps 58.5 from being written as "58,5" on some machines, which would
    /// break the expected strings.
    /// </summary>
    public void NewDesignEvent(string eventId, float value) => Calls.Add("design " + eventId + "=" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void NewDesignEvent(string eventId, IReadOnlyDictionary<string, object?> customFields) =>
        Calls.Add("design " + eventId + " {" + string.Join(",", customFields.Select(p => p.Key + "=" + p.Value)) + "}");

    public void NewProgressionEvent(ProgressionStatus status, string progressionId) => Calls.Add("progression " + status + " " + progressionId);
}

[Collection("Engine")]
public sealed class AnalyticsManagerTests
{
    [Fact]
    public void LevelSummary_SomeKeysWithoutValues_SendsOnlyThoseWithValues()
    {
        var manager = new AnalyticsManager();
        var provider = new RecordingProvider("p");
        manager.Register(provider);

        manager.SendLevelSummaryEvent(new LevelSummaryEvent(4, true, string.Empty));
        manager.SendLevelSummaryEvent(new LevelSummaryEvent(5, false, "Arena", 3, 2));

        // An empty level name is still a value and is sent, while checkpoint counts that were not
        // given leave no key behind. Completion becomes 1 and failure 0.
        Assert.Equal(new Dictionary<string, object?> { ["level_id"] = 4, ["level_name"] = "", ["level_result"] = 1 }, provider.Maps[0].Copy);
        Assert.Equal(
            new Dictionary<string, object?> { ["level_id"] = 5, ["level_name"] = "Arena", ["level_result"] = 0, ["checkpoint_count"] = 3, ["checkpoint_cleared"] = 2 },
            provider.Maps[1].Copy);
        Assert.All(provider.Maps, m => Assert.Equal("level_summary", m.Event));
    }

    [Fact]
    public void Events_OfOneId_ReuseTheirBufferAndCarryOnlyTheirOwnValues()
    {
        var manager = new AnalyticsManager();
        var provider = new RecordingProvider("p");
        manager.Register(provider);

        // The first summary fills the checkpoint keys and the second omits them, so a buffer that
        // was reused but not cleared would carry the 9s over.
        manager.SendLevelSummaryEvent(new LevelSummaryEvent(1, true, "A", 9, 9));
        manager.SendLevelSummaryEvent(new LevelSummaryEvent(2, true, "B"));
        manager.SendLevelStartEvent(new LevelStartEvent(7, "X"));
        manager.SendLevelStartEvent(new LevelStartEvent(8, string.Empty));

        // Buffers are kept per event id: both summaries share one map and both level starts share
        // another. A provider that keeps the map must therefore copy it.
        Assert.Same(provider.Maps[0].Map, provider.Maps[1].Map);
        Assert.Same(provider.Maps[2].Map, provider.Maps[3].Map);
        Assert.NotSame(provider.Maps[0].Map, provider.Maps[2].Map);
        Assert.False(provider.Maps[1].Copy.ContainsKey("checkpoint_count"));
        Assert.Equal(new Dictionary<string, object?> { ["level_id"] = 8, ["level_name"] = "" }, provider.Maps[3].Copy);
    }

    [Fact]
    public void FanOut_SeveralProvidersOneFailing_FollowsRegistrationOrderAndStopsAtTheFailure()
    {
        var order = new List<string>();
        var manager = new AnalyticsManager();
        manager.Register(new InitializingProvider(order));
        var first = new RecordingProvider("first", order);
        var second = new RecordingProvider("second", order);
        manager.Register(first);
        manager.Register(second);

        manager.SendEvent("custom", "amount", 2f);
        manager.SendEvent("pairs", [("a", 1), ("b", "two")]);
        Assert.Equal(["initialize", "value", "first:custom", "second:custom", "map", "first:pairs", "second:pairs"], order);
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1, ["b"] = "two" }, second.Maps[0].Copy);

        order.Clear();
        first.Fail = new InvalidOperationException("provider down");
        // The exception reaches the caller unwrapped, and the second provider is not called for
        // that event.
        var error = Assert.Throws<InvalidOperationException>(() => manager.SendFpsEvent(30, 60, 55));
        Assert.Equal("provider down", error.Message);
        Assert.Equal(["map", "first:fps"], order);
    }
}

[Collection("Engine")]
public sealed class AnalyticsServiceWrapperTests : IDisposable
{
    private readonly TempDataFolder _data = new();
    private readonly HeadlessHost _host;
    private readonly RecordingGameAnalytics _sdk = new();

    public AnalyticsServiceWrapperTests()
    {
        // The host points at the temporary folder, which is where the local SDK's file is later
        // read from.
        _host = new HeadlessHost(new HostOptions { DataPath = _data.Path, Seed = 1 });
        Zyq.Toolbox.ToolboxStartup.Run();
    }

    public void Dispose()
    {
        // The host goes first, so the folder is deleted only after the engine using it has shut
        // down.
        _host.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Events_BeforeInitialisation_AreDeliveredRightAfterWithTheirOwnValues()
    {
        var wrapper = new AnalyticsServiceWrapper(logEnabled: false, _sdk);
        var map = new Dictionary<string, object?> { ["level_id"] = 3, ["level_name"] = "" };
        wrapper.SendEvent("level_start", map);
        // Changed after sending: the delivery below still says Level_3, so the wrapper must hold
        // its own copy of a queued map.
        map["level_id"] = 99;
        wrapper.SendEvent("shop_open", new Dictionary<string, object?> { ["tab"] = "units" });
        wrapper.SendEvent("fps", "minimum", 24f);
        // Single-value events go straight to the SDK even before initialisation; only the two map
        // events wait.
        Assert.Equal(["design fps:minimum=24"], _sdk.Calls);

        wrapper.Initialize();

        Assert.True(wrapper.IsInitialized);
        // The queue is emptied right after the SDK starts, in sending order. A level start becomes
        // a progression event, and an id without such a mapping becomes a design event with its
        // fields.
        Assert.Equal(["design fps:minimum=24", "initialize", "progression Start Level_3", "design shop_open {tab=units}"], _sdk.Calls);
    }

    [Fact]
    public void QueuedEvent_LaterEventOfTheSameId_IsReplaced()
    {
        var wrapper = new AnalyticsServiceWrapper(logEnabled: false, _sdk);
        wrapper.SendEvent("level_start", new Dictionary<string, object?> { ["level_id"] = 1, ["level_name"] = "" });
        // The queue holds one entry per event id, so the start of level 2 replaces that of level 1
        // and just one progression event arrives.
        wrapper.SendEvent("level_start", new Dictionary<string, object?> { ["level_id"] = 2, ["level_name"] = "" });

        wrapper.Initialize();

        Assert.Equal(["initialize", "progression Start Level_2"], _sdk.Calls);
    }

    /// <summary>
    /// An empty name falls back to "Level" as prefix, so level 4 gives Level_4, while "Canyon" with
    /// level 2 gives Canyon_2.
    /// </summary>
    [Theory]
    [InlineData(true, "", 4, "progression Complete Level_4")]
    [InlineData(false, "", 4, "progression Fail Level_4")]
    [InlineData(true, "Canyon", 2, "progression Complete Canyon_2")]
    public void LevelSummary_Sent_BecomesAProgressionEvent(bool completed, string name, int level, string expected)
    {
        var manager = new AnalyticsManager();
        manager.Register(new AnalyticsServiceWrapper(logEnabled: false, _sdk));

        manager.SendLevelSummaryEvent(new LevelSummaryEvent(level, completed, name));

        Assert.Equal(["initialize", expected], _sdk.Calls);
    }

    [Fact]
    public void Fps_Sent_BecomesThreeDesignEventsWithColonJoinedValues()
    {
        var manager = new AnalyticsManager();
        manager.Register(new AnalyticsServiceWrapper(logEnabled: false, _sdk));

        // One event with three values fans out into three design events, each id being the event
        // name and the value name joined by a colon.
        manager.SendFpsEvent(20f, 61f, 58.5f);
        manager.SendEvent("match", "duration", 93.25f);

        Assert.Equal(["initialize", "design fps:minimum=20", "design fps:maximum=61", "design fps:average=58.5", "design match:duration=93.25"], _sdk.Calls);
    }

    [Fact]
    public void SettingsObject_LogEnabled_ExistsUnderTheServiceName()
    {
        new AnalyticsServiceWrapper(logEnabled: true, _sdk).Initialize();
        var settings = SceneObject.FindFirst<GameAnalyticsSettings>();
        Assert.NotNull(settings);
        Assert.Equal("GameAnalytics", settings!.SceneObject.Name);

        // The new name shows that the second start finds the existing object by its component and
        // names it again, where a search by name would have created a duplicate.
        settings.SceneObject.Name = "Renamed";
        new AnalyticsServiceWrapper(logEnabled: true, new RecordingGameAnalytics()).Initialize();
        var all = new List<GameAnalyticsSettings>();
        SceneObject.FindAll(all, includeInactive: true);
        Assert.Single(all);
        Assert.Equal("GameAnalytics", all[0].SceneObject.Name);
    }

    [Fact]
    public void LocalSdk_EventsReceived_WritesThemAsJsonLines()
    {
        var manager = new AnalyticsManager();
        // With no SDK passed in, the wrapper uses the local one, which appends each call to a file
        // in the data folder.
        manager.Register(new AnalyticsServiceWrapper(logEnabled: false));

        manager.SendLevelStartEvent(new LevelStartEvent(1, string.Empty));
        manager.SendEvent("shop", [("item", "archer"), ("price", 300)]);

        // Each line must parse as a JSON object on its own.
        var lines = File.ReadAllLines(Path.Combine(_data.Path, "analytics", "gameanalytics.jsonl")).Select(JObject.Parse).ToList();
        Assert.Equal(["initialize", "progression", "design"], lines.Select(l => (string)l["call"]!));
        Assert.Equal("Level_1", (string)lines[1]["id"]!);
        Assert.Equal("Start", (string)lines[1]["status"]!);
        Assert.Equal(300, (int)lines[2]["fields"]!["price"]!);
        Assert.All(lines, l => Assert.True(DateTime.TryParse((string)l["time"]!, out _)));
    }
}
