using Engine.Core;
using Engine.Storage;
using Newtonsoft.Json.Linq;
using Zyq.Kovalin.Local;

namespace GameAnalyticsSdk;

public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
    Fail = 2,
}

/// <summary>The four answers of a tracking-authorization request.</summary>
public interface ITrackingAuthorizationListener
{
    void OnTrackingNotDetermined();

    void OnTrackingRestricted();

    void OnTrackingDenied();

    void OnTrackingAuthorized();
}

/// <summary>The operations of the game-analytics service SDK the game uses.</summary>
public interface IGameAnalyticsSdk
{
    bool IsInitialized { get; }

    void Initialize();

    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);

    void NewDesignEvent(string eventId, float value);

    void NewDesignEvent(string eventId, IReadOnlyDictionary<string, object?> customFields);

    void NewProgressionEvent(ProgressionStatus status, string progressionId);
}

/// <summary>The SDK's settings component; its scene object carries the service's name.</summary>
public sealed class GameAnalyticsSettings : Behaviour
{
    public const string ServiceName = "GameAnalytics";
}

/// <summary>
/// A local game-analytics SDK: writes every call it receives as a JSON line to
/// analytics/gameanalytics.jsonl. Tracking authorization does not exist on the desktop.
/// </summary>
public sealed class LocalGameAnalytics(DataFolder? folder = null) : IGameAnalyticsSdk
{
    public const string LogName = "gameanalytics";

    private readonly JsonLinesLog _log = new(LogName, folder);

    public bool IsInitialized { get; private set; }

    public string FilePath => _log.FilePath;

    public void Initialize()
    {
        IsInitialized = true;
        _log.Write(new JObject { ["call"] = "initialize" });
    }

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) => listener.OnTrackingRestricted();

    public void NewDesignEvent(string eventId, float value) =>
        _log.Write(new JObject { ["call"] = "design", ["id"] = eventId, ["value"] = value });

    public void NewDesignEvent(string eventId, IReadOnlyDictionary<string, object?> customFields) =>
        _log.Write(new JObject { ["call"] = "design", ["id"] = eventId, ["fields"] = JsonLinesLog.ToJson(customFields) });

    public void NewProgressionEvent(ProgressionStatus status, string progressionId) =>
        _log.Write(new JObject { ["call"] = "progression", ["status"] = status.ToString(), ["id"] = progressionId });
}
