using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Storage;
using Halvex;
using SocialSdk;
using Zyq.Toolbox;
using Debug = Engine.Core.Debug;

namespace Zyq.Kovalin;

/// <summary>
/// The game's one connection to the publisher's services. When its object is created it counts the
/// launch and opens the session (restoring the earlier player or registering a new one); on
/// <see cref="Initialize"/> it shows the terms of service on launch <see cref="tosSessionCount"/>, asks for
/// tracking authorization where the platform has it, starts the social SDK, and completes once the session
/// has a current player. It is also the first analytics provider. Server endpoints and credentials come
/// from <see cref="PublisherSettings"/>; the client secret is never logged.
/// </summary>
public sealed class HalvexWrapper : Behaviour, IKovalin, IAnalyticsProvider
{
    public const string SessionCountKey = "kovalin_session_count";

    public Environment environment = Environment.Production;
    public LogLevel logLevel = LogLevel.None;
    public bool enableHalvexLogger;
    public bool enableHalvexHttpLogger;
    public bool adsEnabled;
    public bool analyticsEnabled = true;
    public bool iapEnabled;
    public bool tosEnabled = true;
    public int tosSessionCount = 2;

    private HalvexSession? _session;
    private HalvexAnalyticsService? _analytics;
    private bool _trackingEnabled;
    private WaitUntil? _waitForSessions;
    private int _sessionCount;

    /// <summary>Settings to use instead of reading them at creation (the data folder's file and the environment).</summary>
    public PublisherSettings? Settings { get; set; }

    /// <summary>The preference store the launch count and the session are kept in; the persistent one unless set.</summary>
    public PreferenceStore? Preferences { get; set; }

    /// <summary>The data folder the local services write to; the persistent one unless set.</summary>
    public DataFolder? Storage { get; set; }

    /// <summary>The screen that shows the terms of service; set by the UI once it has one.</summary>
    public ITermsOfServicePresenter? TermsPresenter { get; set; }

    /// <summary>The social-network SDK; a local one unless set.</summary>
    public ISocialSdk? SocialSdk { get; set; }

    public string? CustomerId => _session?.CurrentPlayer?.CustomerId;

    public IAdsProvider? AdsProvider { get; private set; }

    public IIapProvider? IapProvider { get; private set; }

    /// <summary>This launch's number, counted from 1.</summary>
    public int SessionCount => _sessionCount;

    public bool TrackingEnabled => _trackingEnabled;

    internal HalvexSession? Session => _session;

    private bool HasCurrentPlayer => _session?.CurrentPlayer != null;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (tosEnabled && _sessionCount == tosSessionCount)
        {
            StartRoutine(ShowTermsOfService(() => InitializeInternal(onComplete)));
            return;
        }

        InitializeInternal(onComplete);
    }

    public void SendEvent(string eventName, string valueName, float value)
    {
        using var map = DictionaryPool<string, object?>.Get();
        map[valueName] = value;
        SendEvent(eventName, map);
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        if (!analyticsEnabled)
        {
            return;
        }

        if (logLevel >= LogLevel.Minimal)
        {
            Debug.Log(DescribeEvent(eventName, eventParams));
        }

        if (_analytics != null)
        {
            _analytics.LogEvent(eventName, eventParams);
            return;
        }

        var copy = new Dictionary<string, object?>(eventParams, StringComparer.Ordinal);
        StartRoutine(LogWhenSessionIsUp(eventName, copy));
    }

    protected override void OnCreated()
    {
        if (enableHalvexLogger)
        {
            HalvexLogger.Enable(enableHalvexHttpLogger);
        }
        else
        {
            HalvexLogger.Disable();
        }

        var preferences = Preferences ??= PersistentStorage.Preferences;
        // The counter stops at the largest value it can hold rather than wrapping round to a negative count.
        var stored = preferences.GetInt(SessionCountKey, 0);
        _sessionCount = stored == int.MaxValue ? stored : Math.Max(stored, 0) + 1;
        preferences.SetInt(SessionCountKey, _sessionCount);
        _waitForSessions = new WaitUntil(() => HasCurrentPlayer);
#if DEBUG
        if (logLevel == LogLevel.Full)
        {
            HalvexLogger.Enable(httpLogging: false);
        }
#endif

        var settings = Settings ??= PublisherSettings.Load(Storage);
        if (string.IsNullOrEmpty(settings.ClientId) || string.IsNullOrEmpty(settings.ClientSecret))
        {
            Debug.LogWarning("Publisher client id or client secret is not set (" + PublisherSettings.ClientIdVariable + ", "
                + PublisherSettings.ClientSecretVariable + " or " + PublisherSettings.FileName + " in the data folder); the local session runs without them.");
        }

        var parameters = new SessionParameters
        {
            Server = settings.GetServerEndpoint(environment),
            ClientId = settings.ClientId,
            ClientSecret = settings.ClientSecret,
            ClientVersion = Application.Version,
            DistributionChannel = PublisherSettings.GetDistributionChannel(Platform.Android),
        };
        _session = new HalvexSession(parameters, preferences, Storage);
        if (_session.HasRestorableSession)
        {
            _session.Restore(
                player => OnSessionUp("Halvex.Session successfully initialized. Player " + player.CustomerId + " restored"),
                error =>
                {
                    LogFailure("Failed to initialize Session, restore failed: " + error);

                    // Without a player start-up would wait forever; a stored id that cannot be restored is replaced,
                    // after the preferences file holding it is copied aside.
                    var storedId = preferences.GetString(HalvexSession.CustomerIdKey);
                    preferences.KeepCopyBeforeNextWrite("held the customer id '" + storedId + "', which could not be restored and is replaced");
                    Debug.LogWarning("The stored publisher session (customer id '" + storedId + "' in " + preferences.FilePath
                        + ") could not be restored (" + error + "); registering a new player.");
                    RegisterPlayer();
                });
        }
        else
        {
            if (preferences.HasKey(HalvexSession.CustomerIdKey))
            {
                preferences.KeepCopyBeforeNextWrite("held an empty customer id, which is replaced");
                Debug.LogWarning("The stored publisher customer id in " + preferences.FilePath + " is empty; registering a new player.");
            }

            RegisterPlayer();
        }
    }

    private void RegisterPlayer() =>
        _session!.RegisterPlayer(
            player => OnSessionUp("Halvex.Session successfully initialized. Player " + player.CustomerId + "  registered."),
            error => LogFailure("Failed to init Session, unable to register player: " + error));

    protected override void OnEveryFrame() => _session?.Update();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _session?.Suspend();
        }
        else
        {
            _session?.Activate();
        }
    }

    protected override void OnDestroyed()
    {
        _analytics?.Dispose();
        _session?.Dispose();
    }

    private void OnSessionUp(string message)
    {
        if (logLevel >= LogLevel.Minimal)
        {
            Debug.Log(message);
        }

        AdsProvider = adsEnabled ? new HalvexAdsProvider(_session!) : new DisabledAdsProvider();
        IapProvider = iapEnabled ? new HalvexIapProvider(_session!) : new DisabledIapProvider();
        _analytics = analyticsEnabled ? new HalvexAnalyticsService(_session!, Storage) : null;
    }

    private void LogFailure(string message)
    {
        if (logLevel >= LogLevel.Minimal)
        {
            Debug.LogError(message);
        }
    }

    private IEnumerator ShowTermsOfService(Action onAccepted)
    {
        yield return _waitForSessions;
        var answeredByInput = Runtime.Current.TryGetService<TermsAnsweredByInput>(out _);
        var headlessAccept = Application.IsHeadless && Settings!.AcceptTermsWhenHeadless && !answeredByInput;
        if (Application.IsHeadless && Settings!.AcceptTermsWhenHeadless && answeredByInput)
        {
            Debug.Log("Terms of service: the scripted input answers the terms screen, as in the window; "
                + PublisherSettings.AcceptTermsVariable + " is not used in this run.");
        }

        var dialog = new HalvexTermsDialog(_session!, string.Empty, TermsPresenter, headlessAccept);
        var warnedHeadless = false;
        void CheckState(TosState state)
        {
            if (state == TosState.Accepted)
            {
                onAccepted();
                return;
            }

            if (!warnedHeadless && Application.IsHeadless && !headlessAccept && !answeredByInput && TermsPresenter != null)
            {
                warnedHeadless = true;
                Debug.LogWarning("Headless run: the terms of service screen is open and nobody can see it; start-up waits for its Accept button. Set "
                    + PublisherSettings.AcceptTermsVariable + "=1 to accept the terms by themselves in headless runs.");
            }

            dialog.Show(CheckState);
        }

        dialog.Initialize(error => Debug.LogError("The terms of service dialog could not be initialised: " + error), CheckState);
    }

    private void InitializeInternal(Action onComplete)
    {
        RequestTrackingAuthorization(() => StartSocialSdk(() => StartRoutine(CompleteWhenSessionIsUp(onComplete))));
    }

    private void RequestTrackingAuthorization(Action next)
    {
        if (!HalvexTrackingAuthorization.IsAvailable)
        {
            next();
            return;
        }

        var status = HalvexTrackingAuthorization.GetStatus();
        _trackingEnabled = status == TrackingStatus.Authorized;
        if (status != TrackingStatus.NotDetermined)
        {
            next();
            return;
        }

        HalvexTrackingAuthorization.Request(answer =>
        {
            _trackingEnabled = answer == TrackingStatus.Authorized;
            next();
        });
    }

    private void StartSocialSdk(Action next)
    {
        var social = SocialSdk ??= new LocalSocialSdk(Storage);
        if (social.IsInitialized)
        {
            next();
            return;
        }

        var continued = false;
        try
        {
            social.Init(() =>
            {
                if (social.IsInitialized)
                {
                    social.SetAdvertiserIdCollectionEnabled(true);
                    social.ActivateApp();
                }
                else
                {
                    Debug.LogError("The social SDK failed to initialise.");
                }

                continued = true;
                next();
            });
        }
        catch (Exception e)
        {
            Debug.LogError("The social SDK could not be initialised: " + e);
            if (!continued)
            {
                next();
            }
        }
    }

    private IEnumerator CompleteWhenSessionIsUp(Action onComplete)
    {
        yield return _waitForSessions;
        onComplete();
    }

    private IEnumerator LogWhenSessionIsUp(string eventName, Dictionary<string, object?> eventParams)
    {
        yield return _waitForSessions;
        _analytics?.LogEvent(eventName, eventParams);
    }

    private static string DescribeEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        var text = new StringBuilder("Sending event ").Append(eventName);
        if (eventParams.Count > 0)
        {
            text.Append(" with parameters ");
            var first = true;
            foreach (var (key, value) in eventParams)
            {
                if (!first)
                {
                    text.Append(',');
                }

                first = false;
                text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}={1}", key, value);
            }
        }

        return text.ToString();
    }
}
