using Engine.Core;
using Engine.Storage;
using Newtonsoft.Json.Linq;
using Zyq.Kovalin.Local;

namespace Halvex;

public enum HalvexErrorCode
{
    None = 0,
    RestoreFailed = 1,
    RegistrationFailed = 2,
    OtherError = 3,
}

/// <summary>What a session is opened with. The secret is held for the session only and never shown.</summary>
public sealed class SessionParameters
{
    public string? Server { get; init; }

    public string? ClientId { get; init; }

    public string? ClientSecret { get; init; }

    public string ClientVersion { get; init; } = string.Empty;

    public string DistributionChannel { get; init; } = string.Empty;

    public override string ToString() =>
        "SessionParameters(Server " + (Server ?? "unset") + ", ClientId " + (ClientId ?? "unset") + ", ClientSecret "
        + (string.IsNullOrEmpty(ClientSecret) ? "unset" : "set") + ", ClientVersion " + ClientVersion + ", Channel " + DistributionChannel + ")";
}

/// <summary>The player a session is signed in as.</summary>
public sealed class HalvexPlayer(string customerId)
{
    public string CustomerId { get; } = customerId;
}

/// <summary>The SDK's own logger switch (off in each new running engine until switched on).</summary>
public static class HalvexLogger
{
    public static bool Enabled => Switch.Current.Enabled;

    public static bool HttpLogging => Switch.Current.HttpLogging;

    public static void Enable(bool httpLogging)
    {
        var state = Switch.Current;
        state.Enabled = true;
        state.HttpLogging = httpLogging;
    }

    public static void Disable()
    {
        var state = Switch.Current;
        state.Enabled = false;
        state.HttpLogging = false;
    }

    private sealed class Switch
    {
        public bool Enabled;
        public bool HttpLogging;

        public static Switch Current => Runtime.Current.Service<Switch>();
    }
}

/// <summary>
/// A local publisher session. Registering makes a new customer id once and keeps it in the preference
/// store; a later launch restores it. Nothing goes over the network: every call is written as a JSON line
/// to analytics/session.jsonl, without the client secret.
/// </summary>
public sealed class HalvexSession : IDisposable
{
    public const string CustomerIdKey = "halvex_customer_id";
    public const string LogName = "session";

    private readonly SessionParameters _parameters;
    private readonly PreferenceStore _preferences;
    private readonly JsonLinesLog _log;

    public HalvexSession(SessionParameters parameters, PreferenceStore? preferences = null, DataFolder? folder = null)
    {
        _parameters = parameters;
        _preferences = preferences ?? PersistentStorage.Preferences;
        _log = new JsonLinesLog(LogName, folder);
    }

    public HalvexPlayer? CurrentPlayer { get; private set; }

    public bool IsDisposed { get; private set; }

    public bool IsSuspended { get; private set; }

    public bool HasRestorableSession => _preferences.GetString(CustomerIdKey).Length > 0;

    internal PreferenceStore Preferences => _preferences;

    public void Restore(Action<HalvexPlayer> onSuccess, Action<HalvexErrorCode> onError)
    {
        var id = _preferences.GetString(CustomerIdKey);
        if (!Guid.TryParseExact(id, "N", out _))
        {
            Write("restore", null, HalvexErrorCode.RestoreFailed);
            onError(HalvexErrorCode.RestoreFailed);
            return;
        }

        SignIn("restore", id, onSuccess);
    }

    public void RegisterPlayer(Action<HalvexPlayer> onSuccess, Action<HalvexErrorCode> onError)
    {
        var id = Guid.NewGuid().ToString("N");
        try
        {
            _preferences.SetString(CustomerIdKey, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not keep the new customer id in " + _preferences.FilePath + ": " + e.Message);
            Write("register", null, HalvexErrorCode.RegistrationFailed);
            onError(HalvexErrorCode.RegistrationFailed);
            return;
        }

        SignIn("register", id, onSuccess);
    }

    /// <summary>The SDK's per-frame work (nothing to do locally).</summary>
    public void Update()
    {
    }

    public void Suspend()
    {
        IsSuspended = true;
        Write("suspend", CurrentPlayer?.CustomerId, HalvexErrorCode.None);
    }

    public void Activate()
    {
        IsSuspended = false;
        Write("activate", CurrentPlayer?.CustomerId, HalvexErrorCode.None);
    }

    public void Dispose() => IsDisposed = true;

    private void SignIn(string call, string customerId, Action<HalvexPlayer> onSuccess)
    {
        CurrentPlayer = new HalvexPlayer(customerId);
        Write(call, customerId, HalvexErrorCode.None);
        onSuccess(CurrentPlayer);
    }

    private void Write(string call, string? customerId, HalvexErrorCode error)
    {
        var line = new JObject
        {
            ["call"] = call,
            ["customerId"] = customerId,
            ["server"] = _parameters.Server,
            ["clientId"] = _parameters.ClientId,
            ["clientVersion"] = _parameters.ClientVersion,
            ["channel"] = _parameters.DistributionChannel,
        };
        if (error != HalvexErrorCode.None)
        {
            line["error"] = error.ToString();
        }

        _log.Write(line);
    }
}

/// <summary>The publisher's analytics service for a session: writes each event as a JSON line to analytics/halvex.jsonl.</summary>
public sealed class HalvexAnalyticsService(HalvexSession session, DataFolder? folder = null) : IDisposable
{
    public const string LogName = "halvex";

    private readonly JsonLinesLog _log = new(LogName, folder);

    public bool IsDisposed { get; private set; }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        if (IsDisposed)
        {
            return;
        }

        _log.Write(new JObject
        {
            ["event"] = eventName,
            ["customerId"] = session.CurrentPlayer?.CustomerId,
            ["params"] = JsonLinesLog.ToJson(eventParams),
        });
    }

    public void Dispose() => IsDisposed = true;
}

public enum AdState
{
    Hidden = 0,
    Shown = 1,
    Expanded = 2,
    Ready = 3,
    Failed = 4,
}

/// <summary>The publisher's ads service. No ad network exists locally: no placement ever becomes ready.</summary>
public sealed class HalvexAdsService(HalvexSession session)
{
    private readonly HashSet<string> _placements = new(StringComparer.Ordinal);

    public HalvexSession Session { get; } = session;

    public Action<string, bool>? RewardResultHandler { get; private set; }

    public Action<string, AdState>? StateChangedHandler { get; private set; }

    public void AddPlacement(string placementId) => _placements.Add(placementId);

    public bool Show(string placementId) => false;

    public void SetRewardResultHandler(Action<string, bool> handler) => RewardResultHandler = handler;

    public void SetStateChangedHandler(Action<string, AdState> handler) => StateChangedHandler = handler;

    public AdState GetState(string placementId) => AdState.Failed;
}

public enum BillingErrorCode
{
    None = 0,
    StoreUnavailable = 1,
    OtherError = 2,
}

/// <summary>A product of the store.</summary>
public sealed class HalvexProduct(string id)
{
    public string Id { get; } = id;
}

/// <summary>A completed purchase.</summary>
public sealed class HalvexPurchase(HalvexProduct product)
{
    public HalvexProduct Product { get; } = product;
}

/// <summary>Extra data sent with a purchase.</summary>
public sealed class PurchaseMetadata
{
    public string? Placement { get; init; }
}

/// <summary>The publisher's billing service. No store exists locally: it initialises, but sells nothing.</summary>
public sealed class HalvexBillingService(HalvexSession session)
{
    public HalvexSession Session { get; } = session;

    public void Initialize(Action successCallback, Action<BillingErrorCode, string?> errorCallback, Action<HalvexPurchase> pendingPurchaseSuccessCallback) =>
        successCallback();

    public void RefreshCatalog(Action successCallback, Action<BillingErrorCode, string?> errorCallback) => successCallback();

    public IReadOnlyList<HalvexProduct> GetProducts() => [];

    public void RestorePurchases(Action successCallback, Action<BillingErrorCode, string?> errorCallback) => successCallback();

    public void Purchase(HalvexProduct product, PurchaseMetadata? metadata, IReadOnlyDictionary<string, string>? properties, Action<HalvexPurchase> success, Action<BillingErrorCode, string?> error) =>
        error(BillingErrorCode.StoreUnavailable, "There is no store on this device.");
}

public enum TosState
{
    Unknown = 0,
    NotAccepted = 1,
    Accepted = 2,
}

/// <summary>Shows the terms of service and reports whether the player accepted them.</summary>
public interface ITermsOfServicePresenter
{
    void Show(string termsText, Action<bool> onDismissed);
}

/// <summary>
/// The publisher's terms-of-service dialog. Acceptance is kept in the preference store. The dialog itself
/// is drawn by a presenter (the game's terms screen); a headless run may be set to accept by itself,
/// which then shows nothing.
/// </summary>
public sealed class HalvexTermsDialog(HalvexSession session, string text, ITermsOfServicePresenter? presenter, bool acceptAtOnce)
{
    public const string StateKey = "halvex_tos_state";

    public const string DefaultTerms =
        "Terms of Service\n\nBy playing you agree that the game keeps your progress and anonymous play statistics on this device.";

    public string Text => string.IsNullOrEmpty(text) ? DefaultTerms : text;

    public TosState State => (TosState)session.Preferences.GetInt(StateKey, (int)TosState.Unknown);

    public void Initialize(Action<HalvexErrorCode> onError, Action<TosState> onState)
    {
        if (session.CurrentPlayer == null)
        {
            onError(HalvexErrorCode.OtherError);
            return;
        }

        onState(State);
    }

    /// <summary>Shows the dialog; <paramref name="onDismissed"/> gets the state once the player closes it.</summary>
    public void Show(Action<TosState> onDismissed)
    {
        if (acceptAtOnce)
        {
            Debug.Log("Terms of service accepted by the headless setting.");
            Record(true);
            onDismissed(State);
            return;
        }

        if (presenter != null)
        {
            presenter.Show(Text, accepted =>
            {
                Record(accepted);
                onDismissed(State);
            });
            return;
        }

        Debug.LogWarning("The terms of service need a terms screen, and there is none; start-up waits for acceptance.");
    }

    private void Record(bool accepted) =>
        session.Preferences.SetInt(StateKey, (int)(accepted ? TosState.Accepted : TosState.NotAccepted));
}

public enum TrackingStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>The platform's tracking authorization. Not available on the desktop.</summary>
public static class HalvexTrackingAuthorization
{
    public static bool IsAvailable => OperatingSystem.IsIOS();

    public static TrackingStatus GetStatus() => TrackingStatus.Restricted;

    public static void Request(Action<TrackingStatus> onAnswer) => onAnswer(TrackingStatus.Restricted);
}
