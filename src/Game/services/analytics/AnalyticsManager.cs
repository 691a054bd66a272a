/*
 * Turns the game's typed reports into an event id plus a parameter map and hands them to each
 * registered provider. The typed Send methods fill a map from TakeBuffer and pass it to the map
 * overload of SendEvent, which does the fan-out. Those maps are shared and reused, so a provider
 * that needs the values after its SendEvent returns has to copy them. AnalyticsProviderGroup does
 * the same forwarding over a fixed list, so several providers can be registered as one.
 */
using Zyq.Toolbox;

namespace Zyq.Kovalin;

/// <summary>
/// Fans every event out to the registered providers, in registration order, on the calling thread. A
/// provider's error stops the fan-out and reaches the caller. Typed events reuse one parameter map per
/// event id, cleared each time it is taken.
/// </summary>
public sealed class AnalyticsManager : IAnalyticsManager, IAnalyticsProvider
{
    private readonly List<IAnalyticsProvider> _providers = [];
    /// <summary>
    /// Keyed by event id; an entry is made at the first event of its kind and kept for the
    /// manager's lifetime.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, object?>> _eventBuffer = new(StringComparer.Ordinal);

    public IReadOnlyList<IAnalyticsProvider> Providers => _providers;

    /// <summary>Initialises the provider when it needs it, then appends it.</summary>
    public void Register(IAnalyticsProvider analyticsProvider)
    {
        ArgumentNullException.ThrowIfNull(analyticsProvider);
        if (analyticsProvider is IAnalyticsInitializer initializer)
        {
            // Runs before the provider joins the list, so one whose Initialize throws is not
            // registered and gets no events.
            initializer.Initialize();
        }

        _providers.Add(analyticsProvider);
    }

    public void SendEvent(string eventName, string valueName, float value)
    {
        // Indexing reads Count afresh on each pass, so a provider registered during a send is
        // reached too, where a foreach would throw.
        for (var i = 0; i < _providers.Count; i++)
        {
            _providers[i].SendEvent(eventName, valueName, value);
        }
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        for (var i = 0; i < _providers.Count; i++)
        {
            _providers[i].SendEvent(eventName, eventParams);
        }
    }

    /// <summary>Sends (key, value) pairs as a parameter map.</summary>
    public void SendEvent(string eventName, IEnumerable<(string Key, object? Value)> eventParams)
    {
        // The map goes back to the pool when this method ends, so it is only valid during the
        // send.
        using var map = DictionaryPool<string, object?>.Get();
        foreach (var (key, value) in eventParams)
        {
            // A repeated key overwrites the earlier value instead of throwing.
            map[key] = value;
        }

        SendEvent(eventName, map);
    }

    public void SendFpsEvent(float minimumFps, float maximumFps, float averageFps)
    {
        var map = TakeBuffer(AnalyticsEvents.Fps.EventId);
        map[AnalyticsEvents.Fps.MinimumFpsId] = minimumFps;
        map[AnalyticsEvents.Fps.MaximumFpsId] = maximumFps;
        map[AnalyticsEvents.Fps.AverageFpsId] = averageFps;
        SendEvent(AnalyticsEvents.Fps.EventId, map);
    }

    public void SendLevelStartEvent(LevelStartEvent levelStartEvent)
    {
        var map = TakeBuffer(AnalyticsEvents.LevelStart.EventId);
        map[AnalyticsEvents.LevelStart.LevelId] = levelStartEvent.LevelId;
        // A default LevelStartEvent has a null name, which is sent as an empty string.
        map[AnalyticsEvents.LevelStart.LevelName] = levelStartEvent.LevelName ?? string.Empty;
        SendEvent(AnalyticsEvents.LevelStart.EventId, map);
    }

    public void SendLevelSummaryEvent(LevelSummaryEvent levelSummaryEvent)
    {
        var map = TakeBuffer(AnalyticsEvents.LevelSummary.EventId);
        map[AnalyticsEvents.LevelSummary.LevelId] = levelSummaryEvent.LevelId;
        map[AnalyticsEvents.LevelSummary.LevelName] = levelSummaryEvent.LevelName ?? string.Empty;
        // Sent as a number; AnalyticsServiceWrapper reads 1 as completed and anything else as
        // failed.
        map[AnalyticsEvents.LevelSummary.LevelResult] = levelSummaryEvent.Completed ? 1 : 0;
        // A missing count leaves its key out of the map, while a count of zero is still sent.
        if (levelSummaryEvent.CheckpointCount is { } count)
        {
            map[AnalyticsEvents.LevelSummary.CheckpointCount] = count;
        }

        if (levelSummaryEvent.CheckpointCleared is { } cleared)
        {
            map[AnalyticsEvents.LevelSummary.CheckpointCleared] = cleared;
        }

        SendEvent(AnalyticsEvents.LevelSummary.EventId, map);
    }

    /// <summary>
    /// Clearing removes optional keys left by the previous event, such as checkpoint counts. The
    /// returned map is valid until the next take for the same id.
    /// </summary>
    private Dictionary<string, object?> TakeBuffer(string eventId)
    {
        if (!_eventBuffer.TryGetValue(eventId, out var map))
        {
            map = new Dictionary<string, object?>(StringComparer.Ordinal);
            _eventBuffer.Add(eventId, map);
        }

        map.Clear();
        return map;
    }
}

/// <summary>Forwards every event to a list of providers, in order.</summary>
public sealed class AnalyticsProviderGroup(IEnumerable<IAnalyticsProvider> analyticsProviders) : IAnalyticsProvider
{
    /// <summary>
    /// Copied at construction, so later changes to the caller's collection do not alter the group.
    /// </summary>
    private readonly List<IAnalyticsProvider> _analyticsProviders = [.. analyticsProviders];

    public void SendEvent(string eventName, string valueName, float value)
    {
        foreach (var provider in _analyticsProviders)
        {
            provider.SendEvent(eventName, valueName, value);
        }
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        foreach (var provider in _analyticsProviders)
        {
            provider.SendEvent(eventName, eventParams);
        }
    }
}
