/*
 * Initialize leads to InitializeInternal, either directly or, where tracking consent is asked,
 * through one of the four authorization callbacks. InitializeInternal starts the SDK on the main
 * thread, sets the flag and then flushes the queue. Until that flag is set, the map form of
 * SendEvent only stores events; afterwards it picks an SDK call by event id. The queue and the
 * flag are plain fields without locking.
 */
using System.Globalization;
using Engine.Core;
using GameAnalyticsSdk;
using Zyq.Toolbox;

namespace Zyq.Kovalin;

/// <summary>
/// Translates events into the game-analytics SDK's design and progression events. Map-form events sent
/// before the SDK is initialised wait in a queue (one per event id, the latest kept) and go out, in queue
/// order, right after initialisation; value-form events go out at once.
/// </summary>
public sealed class AnalyticsServiceWrapper : IAnalyticsProvider, IAnalyticsInitializer, ITrackingAuthorizationListener
{
    private const string DefaultLevelName = "Level";

    private readonly bool _logEnabled;
    private readonly IGameAnalyticsSdk _sdk;
    private bool _initialized;
    /// <summary>
    /// Null until an event has to wait, and null again once flushed.
    /// </summary>
    private Dictionary<string, Dictionary<string, object?>>? _eventQueue;

    public AnalyticsServiceWrapper(bool logEnabled, IGameAnalyticsSdk? sdk = null)
    {
        _logEnabled = logEnabled;
        // Without an SDK passed in, events go to the local implementation.
        _sdk = sdk ?? new LocalGameAnalytics();
    }

    public bool IsInitialized => _initialized;

    /// <summary>True on platforms that ask the player before tracking (iOS); never on the desktop.</summary>
    internal static bool AsksForTracking => OperatingSystem.IsIOS();

    public void Initialize()
    {
        if (_logEnabled)
        {
            EnsureSettingsObject();
        }

        if (AsksForTracking)
        {
            // Initialisation continues in whichever OnTracking callback the SDK makes; map events
            // queue until then.
            _sdk.RequestTrackingAuthorization(this);
            return;
        }

        InitializeInternal();
    }

    /// <summary>
    /// Joins both names with a colon, so "fps" and "minimum" become "fps:minimum".
    /// </summary>
    public void SendEvent(string eventName, string valueName, float value) =>
        _sdk.NewDesignEvent(eventName + ":" + valueName, value);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        if (!_initialized)
        {
            _eventQueue ??= new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
            // A copy is needed because AnalyticsManager clears and refills its map for the next
            // event of the same id. Two "fps" events before initialisation therefore leave just
            // the second one's values.
            _eventQueue[eventName] = new Dictionary<string, object?>(eventParams, StringComparer.Ordinal);
            return;
        }

        switch (eventName)
        {
            case AnalyticsEvents.Fps.EventId:
                _sdk.NewDesignEvent("fps:minimum", ToFloat(eventParams, AnalyticsEvents.Fps.MinimumFpsId));
                _sdk.NewDesignEvent("fps:maximum", ToFloat(eventParams, AnalyticsEvents.Fps.MaximumFpsId));
                _sdk.NewDesignEvent("fps:average", ToFloat(eventParams, AnalyticsEvents.Fps.AverageFpsId));
                break;
            case AnalyticsEvents.LevelStart.EventId:
                _sdk.NewProgressionEvent(ProgressionStatus.Start, ProgressionId(eventParams));
                break;
            case AnalyticsEvents.LevelSummary.EventId:
                // A missing or null result counts as not completed and is reported as Fail.
                var completed = eventParams.TryGetValue(AnalyticsEvents.LevelSummary.LevelResult, out var result) && Convert.ToInt32(result, CultureInfo.InvariantCulture) == 1;
                _sdk.NewProgressionEvent(completed ? ProgressionStatus.Complete : ProgressionStatus.Fail, ProgressionId(eventParams));
                break;
            default:
                _sdk.NewDesignEvent(eventName, eventParams);
                break;
        }
    }

    /// <summary>
    /// All four answers start the SDK, so a refusal does not hold events back.
    /// </summary>
    public void OnTrackingNotDetermined() => InitializeInternal();

    public void OnTrackingRestricted() => InitializeInternal();

    public void OnTrackingDenied() => InitializeInternal();

    public void OnTrackingAuthorized() => InitializeInternal();

    /// <summary>"{name}_{id}", the name being "Level" when empty.</summary>
    private static string ProgressionId(IReadOnlyDictionary<string, object?> eventParams)
    {
        // The LevelStart keys also serve summaries, because both events use the same "level_name"
        // and "level_id" strings. Name "Maple" with id 3 gives "Maple_3"; an empty name gives
        // "Level_3".
        var name = eventParams.TryGetValue(AnalyticsEvents.LevelStart.LevelName, out var value) ? value as string : null;
        eventParams.TryGetValue(AnalyticsEvents.LevelStart.LevelId, out var id);
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}", string.IsNullOrEmpty(name) ? DefaultLevelName : name, id);
    }

    /// <summary>
    /// Converts boxed numbers of any type; an absent or null value becomes 0.
    /// </summary>
    private static float ToFloat(IReadOnlyDictionary<string, object?> eventParams, string key) =>
        eventParams.TryGetValue(key, out var value) && value != null ? Convert.ToSingle(value, CultureInfo.InvariantCulture) : 0f;

    /// <summary>
    /// Reuses a settings component already in the scene, even an inactive one, and only renames its
    /// object. Otherwise it creates one that survives scene loads.
    /// </summary>
    private static void EnsureSettingsObject()
    {
        var settings = SceneObject.FindFirst<GameAnalyticsSettings>(includeInactive: true);
        if (settings == null)
        {
            var holder = new SceneObject(GameAnalyticsSettings.ServiceName);
            holder.AddComponent<GameAnalyticsSettings>();
            SceneObject.DontDestroyOnLoad(holder);
        }
        else
        {
            settings.SceneObject.Name = GameAnalyticsSettings.ServiceName;
        }
    }

    private void InitializeInternal()
    {
        var task = EngineThreading.ExecuteOnMainThread(() =>
        {
            _sdk.Initialize();
            // Set after the SDK has started but before the flush, since SendEvent would otherwise
            // put the queued events back in a queue. If Initialize throws, the flag stays false
            // and map events go on waiting.
            _initialized = true;
            SendQueuedEvents();
        });
        // Nobody awaits the task, so this continuation is what brings a failure to the log.
        task.ContinueWith(
            t => Debug.LogError("The game-analytics service could not be initialised: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void SendQueuedEvents()
    {
        if (_eventQueue == null)
        {
            return;
        }

        var queued = _eventQueue;
        // Detached before sending, so a later flush cannot send the same events twice.
        _eventQueue = null;
        foreach (var (eventName, eventParams) in queued)
        {
            SendEvent(eventName, eventParams);
        }
    }
}
