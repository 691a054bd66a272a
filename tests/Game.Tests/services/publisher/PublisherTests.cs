/*
 * Exercises the publisher wrapper from start-up to shutdown: session and customer id, terms of
 * service, ads, purchases, analytics and the social SDK, followed by the loading of its settings.
 * Launch imitates a new process by replacing the host while keeping the data folder, so whatever
 * survives between launches has to come from disk. Tests usually configure the wrapper inside
 * Launch, call Initialize with a callback and step frames until it should have run. Results are
 * read from captured log entries and from the JSON lines files the local SDKs write.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Halvex;
using Newtonsoft.Json.Linq;
using KovalinLogLevel = Zyq.Kovalin.LogLevel;

namespace Zyq.Kovalin.Tests;

/// <summary>A terms screen the test answers for the player.</summary>
internal sealed class TestTermsPresenter : ITermsOfServicePresenter
{
    /// <summary>
    /// The callback of the open screen; null means that no screen is open.
    /// </summary>
    private Action<bool>? _pending;

    public int Shown { get; private set; }

    public string? Text { get; private set; }

    public bool IsOpen => _pending != null;

    public void Show(string termsText, Action<bool> onDismissed)
    {
        Shown++;
        Text = termsText;
        _pending = onDismissed;
    }

    public void Answer(bool accepted)
    {
        var pending = _pending ?? throw new InvalidOperationException("The terms screen is not open.");
        // Cleared before the call because a refusal makes the caller show the screen again from
        // inside it; clearing afterwards would wipe out the new callback.
        _pending = null;
        pending(accepted);
    }
}

/// <summary>A data folder that refuses to replace files, like a read-only preferences file.</summary>
internal sealed class DeniedReplaceFolder(string root) : DataFolder(root)
{
    /// <summary>
    /// Every replace fails, whatever the path, while reading still works on the real folder. That
    /// lets a launch see what earlier launches stored.
    /// </summary>
    protected override void BeforeReplace(string temporaryPath, string targetPath) =>
        throw new UnauthorizedAccessException("Access to the path '" + targetPath + "' is denied.");
}

[Collection("Engine")]
public sealed class PublisherTests : IDisposable
{
    /// <summary>
    /// Distinctive enough that finding it in a log or file can only mean that the setting leaked.
    /// </summary>
    private const string Secret = "s3cr3t-Value-7f2c9a";

    private readonly TempDataFolder _data = new();
    /// <summary>
    /// Replaced on each launch, and null before the first one or after a test has disposed it
    /// itself.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _data.Dispose();
    }

    private static PublisherSettings Settings(bool acceptHeadless = false) => new()
    {
        ProductionServer = "https://publisher.invalid/prod",
        StageServer = "https://publisher.invalid/stage",
        DevelopmentServer = "https://publisher.invalid/dev",
        ClientId = "camp-rush-desktop",
        ClientSecret = Secret,
        AcceptTermsWhenHeadless = acceptHeadless,
    };

    /// <summary>Starts a new process over the same data folder and creates the wrapper on the process-wide object.</summary>
    private HalvexWrapper Launch(Action<HalvexWrapper>? configure = null, PublisherSettings? settings = null)
    {
        // The old host is disposed before the new one starts, so no engine state passes from one
        // launch to the next.
        _host?.Dispose();
        _host = new HeadlessHost(new HostOptions { DataPath = _data.Path, Seed = 1 });
        Zyq.Toolbox.ToolboxStartup.Run();
        var holder = new SceneObject("ProjectContext");
        // The holder stays inactive while the component is added, so its start-up code does not
        // run before the settings and preferences are in place.
        holder.SetActive(false);
        var wrapper = holder.AddComponent<HalvexWrapper>();
        wrapper.Settings = settings ?? Settings();
        // A fresh store per launch forces values to be read from the file again instead of from
        // memory.
        wrapper.Preferences = new PreferenceStore(new DataFolder(_data.Path));
        // Runs after the defaults, so a test can replace any of them, such as the preferences.
        configure?.Invoke(wrapper);
        // Activation creates the session, which is why CustomerId can be read as soon as Launch
        // returns, before Initialize.
        holder.SetActive(true);
        return wrapper;
    }

    [Fact]
    public void Terms_SecondLaunch_AreShownOnlyThenAndStartUpWaitsForAcceptance()
    {
        var presenter = new TestTermsPresenter();
        var completions = new List<int>();

        for (var launch = 1; launch <= 3; launch++)
        {
            var wrapper = Launch(w => w.TermsPresenter = presenter);
            // A for loop has a single variable shared by all closures, so the callback needs its
            // own copy to report the right launch.
            var thisLaunch = launch;
            wrapper.Initialize(() => completions.Add(thisLaunch));
            _host!.RunFrames(3);
            Assert.Equal(launch, wrapper.SessionCount);

            if (launch == 2)
            {
                Assert.True(presenter.IsOpen);
                // Frames have run, yet start-up is still held back by the unanswered terms.
                Assert.DoesNotContain(2, completions);
                presenter.Answer(false);
                Assert.True(presenter.IsOpen); // declined: the dialog comes back
                presenter.Answer(true);
                _host.RunFrames(2);
            }

            // By the end of each pass the launches so far have completed once each, in order, the
            // second one only after acceptance.
            Assert.Equal(Enumerable.Range(1, launch), completions);
        }

        // Both showings belong to the second launch: the first display and the one after the
        // refusal.
        Assert.Equal(2, presenter.Shown);
        Assert.Contains("Terms of Service", presenter.Text);
    }

    [Fact]
    public void Terms_HeadlessRun_AcceptedOnlyWhenTheSettingSaysSo()
    {
        // Uses up the first launch, which shows no terms, so the next one is the launch that asks.
        Launch().Initialize(() => { });

        using var log = new LogCapture();
        var completed = false;
        Launch().Initialize(() => completed = true);
        _host!.RunFrames(5);
        // With no screen and no permission to accept, start-up waits instead of accepting
        // silently, and says so in one warning.
        Assert.False(completed);
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Warning, "terms of service need a terms screen"));

        // The launch above raised the count to 2; setting it back to 1 makes the next launch the
        // second again, now with acceptance allowed.
        new PreferenceStore(new DataFolder(_data.Path)).SetInt(HalvexWrapper.SessionCountKey, 1);
        Launch(settings: Settings(acceptHeadless: true)).Initialize(() => completed = true);
        _host!.RunFrames(2);
        Assert.True(completed);
    }

    [Fact]
    public void Terms_HeadlessRunWithATermsScreen_WarnsOnceThatItWaitsForAccept()
    {
        var presenter = new TestTermsPresenter();
        using var log = new LogCapture();
        Launch(w => w.TermsPresenter = presenter).Initialize(() => { });
        _host!.RunFrames(3);
        // The first launch asks for no terms, so there is nothing to warn about yet.
        Assert.Equal(0, log.Count(Engine.Core.LogLevel.Warning, PublisherSettings.AcceptTermsVariable));

        var completed = false;
        Launch(w => w.TermsPresenter = presenter).Initialize(() => completed = true);
        _host!.RunFrames(3);
        // Refusing reopens the screen, and the single warning below shows that reopening does not
        // repeat it.
        presenter.Answer(false);
        _host.RunFrames(3);
        Assert.False(completed);
        Assert.True(presenter.IsOpen);
        var warning = Assert.Single(log.Sink.Entries, e => e.Level == Engine.Core.LogLevel.Warning && e.Message.Contains(PublisherSettings.AcceptTermsVariable, StringComparison.Ordinal));
        Assert.Contains("waits for its Accept button", warning.Message);

        presenter.Answer(true);
        _host.RunFrames(2);
        Assert.True(completed);

        // Forgets the stored answer, so the terms are open again for the next launch.
        new PreferenceStore(new DataFolder(_data.Path)).DeleteKey(HalvexTermsDialog.StateKey);
        Launch(w => w.TermsPresenter = presenter, Settings(acceptHeadless: true)).Initialize(() => { });
        _host!.RunFrames(3);
        // Still the one warning from before: a launch whose settings allow acceptance adds none.
        Assert.Single(log.Sink.Entries, e => e.Level == Engine.Core.LogLevel.Warning && e.Message.Contains(PublisherSettings.AcceptTermsVariable, StringComparison.Ordinal));
    }

    [Fact]
    public void StartUp_PreferencesFileUnwritable_IsNotStopped()
    {
        // This launch can still write, so the count of 1 and the customer id are on disk before
        // writing starts to fail.
        Launch().Initialize(() => { });
        var presenter = new TestTermsPresenter();
        using var log = new LogCapture();
        var completed = false;

        var wrapper = Launch(w =>
        {
            w.TermsPresenter = presenter;
            w.Preferences = new PreferenceStore(new DeniedReplaceFolder(_data.Path));
        });
        wrapper.Initialize(() => completed = true);
        _host!.RunFrames(3);
        // The count goes from the stored 1 to 2 in memory although it cannot be saved.
        Assert.Equal(2, wrapper.SessionCount);
        presenter.Answer(true);
        _host.RunFrames(2);

        Assert.True(completed);
        Assert.Matches("^[0-9a-f]{32}$", wrapper.CustomerId);
        // The failure is reported once for the whole launch, naming the file, and start-up carries
        // on.
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Error, "Could not write preferences file " + Path.Combine(_data.Path, PreferenceStore.FileName)));
    }

    [Fact]
    public void CustomerId_LaterLaunches_IsMadeOnceAndRestored()
    {
        using var log = new LogCapture();
        // Minimal logging is needed for the session messages checked below.
        var first = Launch(w => w.logLevel = KovalinLogLevel.Minimal);
        var id = first.CustomerId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Information, "Halvex.Session successfully initialized. Player " + id + "  registered."));

        var second = Launch(w => w.logLevel = KovalinLogLevel.Minimal);
        Assert.Equal(id, second.CustomerId);
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Information, "Halvex.Session successfully initialized. Player " + id + " restored"));

        // Both launches append to the same file, so it holds the registration followed by the
        // restore.
        var lines = File.ReadAllLines(Path.Combine(_data.Path, "analytics", "session.jsonl")).Select(JObject.Parse).ToList();
        Assert.Equal(["register", "restore"], lines.Select(l => (string)l["call"]!));
        Assert.All(lines, l => Assert.Equal("GooglePlay", (string)l["channel"]!));
        Assert.All(lines, l => Assert.Equal("https://publisher.invalid/prod", (string)l["server"]!));
    }

    [Fact]
    public void CustomerId_StoredIdCannotBeRestored_IsReplacedSoStartUpCompletes()
    {
        // Planted before the launch, so the session finds an id that it cannot restore.
        new PreferenceStore(new DataFolder(_data.Path)).SetString(HalvexSession.CustomerIdKey, "not-an-id");
        using var log = new LogCapture();

        var wrapper = Launch(w => w.logLevel = KovalinLogLevel.Minimal);
        var completed = false;
        wrapper.Initialize(() => completed = true);
        _host!.RunFrames(2);

        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Error, "Failed to initialize Session, restore failed: RestoreFailed"));
        // The failed restore falls back to a new registration with 32 lowercase hex digits, so a
        // damaged id does not block start-up.
        Assert.Matches("^[0-9a-f]{32}$", wrapper.CustomerId);
        Assert.True(completed);
    }

    [Fact]
    public void CustomerId_BeforeTheSessionExists_IsNone()
    {
        _host = new HeadlessHost(new HostOptions { DataPath = _data.Path, Seed = 1 });
        var holder = new SceneObject("ProjectContext");
        holder.SetActive(false);
        // The holder is never activated here, so no session or ads provider is created and both
        // properties must answer null instead of throwing.
        var wrapper = holder.AddComponent<HalvexWrapper>();

        Assert.Null(wrapper.CustomerId);
        Assert.Null(wrapper.AdsProvider);
    }

    [Fact]
    public void AdsAndPurchases_Disabled_RefuseAtOnce()
    {
        var wrapper = Launch();
        Assert.IsType<DisabledAdsProvider>(wrapper.AdsProvider);
        Assert.False(wrapper.AdsProvider!.Show("rewarded"));
        Assert.Equal(AdState.Failed, wrapper.AdsProvider.GetState("rewarded"));

        BillingErrorCode? code = null;
        // Preset to a non-null text, so the null seen below proves that the error callback
        // assigned it.
        string? message = "unset";
        wrapper.IapProvider!.Purchase(new HalvexProduct("coins_pack"), _ => Assert.Fail("no purchase"), (c, m) => (code, message) = (c, m));
        // No frame has run since the purchase, so the refusal must come from within the call
        // itself.
        Assert.Equal(BillingErrorCode.OtherError, code);
        Assert.Null(message);
        var initialised = false;
        wrapper.IapProvider.Initialize(() => initialised = true, (_, _) => Assert.Fail("no error"), _ => { });
        // Disabled purchases still report success at once, so code waiting on them is not held up.
        Assert.True(initialised);
        Assert.Empty(wrapper.IapProvider.GetProducts());
    }

    [Fact]
    public void Ads_Enabled_ForwardToTheSdkAndWarnAboutTheMissingAddOn()
    {
        using var log = new LogCapture();
        var wrapper = Launch(w => w.adsEnabled = true);

        Assert.IsType<HalvexAdsProvider>(wrapper.AdsProvider);
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Error, "[ADS]"));
        // The enabled provider forwards to an SDK without an add-on, so asking for a state gives
        // Failed rather than an exception.
        Assert.Equal(AdState.Failed, wrapper.AdsProvider!.GetState("x"));
    }

    [Fact]
    public void Events_PublisherAnalyticsOn_GoThereAndAreLoggedWhenAsked()
    {
        using var log = new LogCapture();
        var wrapper = Launch(w => w.logLevel = KovalinLogLevel.Minimal);
        var manager = new AnalyticsManager();
        manager.Register(wrapper);

        manager.SendLevelStartEvent(new LevelStartEvent(3, string.Empty));
        manager.SendEvent("boot", "seconds", 1.5f);

        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Information, "Sending event level_start with parameters level_id=3,level_name="));
        // A single value is logged in the same form as a map with one pair.
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Information, "Sending event boot with parameters seconds=1.5"));
        var lines = File.ReadAllLines(Path.Combine(_data.Path, "analytics", "halvex.jsonl")).Select(JObject.Parse).ToList();
        Assert.Equal(["level_start", "boot"], lines.Select(l => (string)l["event"]!));
        // Numbers stay numbers in the file, and each line also carries the customer id.
        Assert.Equal(3, (int)lines[0]["params"]!["level_id"]!);
        Assert.Equal(wrapper.CustomerId, (string)lines[0]["customerId"]!);
    }

    [Fact]
    public void Events_PublisherAnalyticsOff_StillReachTheGameAnalyticsProvider()
    {
        // The wrapper stays registered and drops the events itself, so the manager and the
        // providers behind it are unaffected.
        var wrapper = Launch(w => w.analyticsEnabled = false);
        var sdk = new RecordingGameAnalytics();
        var manager = new AnalyticsManager();
        manager.Register(wrapper);
        manager.Register(new AnalyticsServiceWrapper(logEnabled: false, sdk));

        manager.SendLevelSummaryEvent(new LevelSummaryEvent(2, true, string.Empty));

        Assert.False(File.Exists(Path.Combine(_data.Path, "analytics", "halvex.jsonl")));
        Assert.Equal(["initialize", "progression Complete Level_2"], sdk.Calls);
    }

    [Fact]
    public void SocialSdk_WithoutTrackingAuthorization_StartsAndInitialisationCompletes()
    {
        var wrapper = Launch();
        var completed = false;
        wrapper.Initialize(() => completed = true);
        // One frame is enough for initialisation to complete when neither terms nor a tracking
        // answer is awaited.
        _host!.Step();

        Assert.True(completed);
        Assert.False(wrapper.TrackingEnabled);
        var calls = File.ReadAllLines(Path.Combine(_data.Path, "analytics", "social.jsonl")).Select(l => (string)JObject.Parse(l)["call"]!);
        // The order is part of the check: the SDK is initialised, advertiser id collection is set,
        // and the app activation comes last.
        Assert.Equal(["init", "advertiser_id_collection", "activate_app"], calls);
    }

    [Fact]
    public void ClientSecret_ThroughStartUp_IsNeverLoggedNorWritten()
    {
        using var log = new LogCapture();
        // Three launches with full logging and every feature on take start-up through registering,
        // the terms and restoring.
        for (var launch = 0; launch < 3; launch++)
        {
            var wrapper = Launch(w =>
            {
                w.logLevel = KovalinLogLevel.Full;
                w.adsEnabled = true;
                w.iapEnabled = true;
            }, Settings(acceptHeadless: true));
            var manager = new AnalyticsManager();
            manager.Register(wrapper);
            manager.Register(new AnalyticsServiceWrapper(logEnabled: true));
            wrapper.Initialize(() => { });
            manager.SendLevelStartEvent(new LevelStartEvent(launch, "Arena"));
            _host!.RunFrames(3);
        }

        // Shut down before the files are read, so output written during disposal is covered too;
        // the null keeps Dispose from disposing the host again.
        _host!.Dispose();
        _host = null;
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
        var files = Directory.GetFiles(_data.Path, "*", SearchOption.AllDirectories);
        // Makes sure that files were found at all, since the check after it would pass on an empty
        // folder.
        Assert.Contains(files, f => f.EndsWith("session.jsonl", StringComparison.Ordinal));
        Assert.All(files, f => Assert.DoesNotContain(Secret, File.ReadAllText(f)));
        // The text form of the settings must leave the secret out as well, because it could end up
        // in a log message.
        Assert.DoesNotContain(Secret, Settings().ToString());
    }
}

[Collection("Engine")]
public sealed class PublisherSettingsTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Settings_EnvironmentVariableSet_OverridesTheSettingsFile()
    {
        File.WriteAllText(Path.Combine(_data.Path, PublisherSettings.FileName),
            "{\"ProductionServer\":\"https://file/prod\",\"ClientId\":\"file-id\",\"ClientSecret\":\"file-secret\",\"AcceptTermsWhenHeadless\":true}");
        // Only two settings are given as variables, so the asserts can tell overridden values from
        // those kept from the file.
        var variables = new Dictionary<string, string> { [PublisherSettings.ClientSecretVariable] = "env-secret", [PublisherSettings.StageServerVariable] = "https://env/stage" };

        // Variables come from a lookup function, so the test does not touch the real process
        // environment.
        var settings = PublisherSettings.Load(new DataFolder(_data.Path), name => variables.GetValueOrDefault(name));

        Assert.Equal("https://file/prod", settings.GetServerEndpoint(Zyq.Kovalin.Environment.Production));
        Assert.Equal("https://env/stage", settings.GetServerEndpoint(Zyq.Kovalin.Environment.Stage));
        // Named neither in the file nor in a variable, so the endpoint is null and no other server
        // is used in its place.
        Assert.Null(settings.GetServerEndpoint(Zyq.Kovalin.Environment.Development));
        Assert.Equal("file-id", settings.ClientId);
        Assert.Equal("env-secret", settings.ClientSecret);
        Assert.True(settings.AcceptTermsWhenHeadless);
    }

    [Fact]
    public void SettingsFile_Unreadable_IsReportedWithoutItsContent()
    {
        // The text breaks off inside the secret, so a parser message quoting its input would
        // reveal it.
        File.WriteAllText(Path.Combine(_data.Path, PublisherSettings.FileName), "{\"ClientSecret\":\"half-a-secret");
        using var log = new LogCapture();

        var settings = PublisherSettings.Load(new DataFolder(_data.Path), _ => null);

        Assert.Null(settings.ClientSecret);
        // The error has to name the file's path, which is enough to find the problem without
        // quoting the content.
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Error, "Publisher settings file " + Path.Combine(_data.Path, PublisherSettings.FileName)));
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.Contains("half-a-secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("repeated key", "a key given twice")]
    [InlineData("fifo", "it is a fifo, not a regular file")]
    [InlineData("folder", "it is a folder, not a regular file")]
    public void Load_SettingsFileThatCannotBeUsed_EnvironmentOnlyNamedWithoutItsContent(string entry, string named)
    {
        var path = Path.Combine(_data.Path, PublisherSettings.FileName);
        switch (entry)
        {
            // Valid enough to parse leniently, but ambiguous: the loader must reject the file and
            // not pick either value.
            case "repeated key":
                File.WriteAllText(path, "{\"ClientSecret\":\"first-secret\",\"ClientSecret\":\"second-secret\"}");
                break;
            case "fifo":
                // Opening a pipe that has no writer normally blocks, so the loader has to
                // recognise it before reading. Waiting for mkfifo ensures that the pipe exists
                // when Load runs.
                System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
                break;
            // The remaining case puts a folder where the file is expected.
            default:
                Directory.CreateDirectory(path);
                break;
        }

        using var log = new LogCapture();

        var settings = PublisherSettings.Load(new DataFolder(_data.Path), _ => null);

        Assert.Null(settings.ClientSecret);
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Error, "Publisher settings file " + path));
        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Error, named));
        // Both planted values end in "-secret", so this one search covers whichever of them might
        // be quoted.
        Assert.DoesNotContain(log.Sink.Entries, e => e.Message.Contains("-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void EnumerationValues_OutsideTheirRange_NameTheArgument()
    {
        var settings = new PublisherSettings();
        // Casting lets an undefined number into an enumeration, so the lookup must reject it by
        // argument name instead of returning some default.
        Assert.Equal("environment", Assert.Throws<ArgumentOutOfRangeException>(() => settings.GetServerEndpoint((Zyq.Kovalin.Environment)7)).ParamName);
        Assert.Equal("platform", Assert.Throws<ArgumentOutOfRangeException>(() => PublisherSettings.GetDistributionChannel((Platform)5)).ParamName);
        Assert.Equal("GooglePlay", PublisherSettings.GetDistributionChannel(Platform.Android));
        Assert.Equal("Apple", PublisherSettings.GetDistributionChannel(Platform.Apple));
    }
}
