/*
 * Follows the game through start-up, saving, restarting and scene changes, using the real
 * registration and first scene on a headless host. Each boot creates its own host but uses the
 * test's data folder, so a second boot sees what the first one saved. State is read through the
 * injection container and the scene manager while the host is alive. The broken-content test needs
 * no host and loads an altered copy of the content directly.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Content;
using Home;
using League;
using Project;
using Zyq.ContextManagement;
using Zyq.Injection;
using Zyq.Kovalin;

namespace Game.Tests;

/// <summary>Boots the real game headless in a temporary data folder, as the command line does.</summary>
[Collection("Engine")]
public sealed class StartupScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test begins with an empty
    /// folder and only boots within one test share saves.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("camp-rush-start-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// Holds strings and numbers instead of models, so two boots can be compared after their hosts
    /// are gone.
    /// </summary>
    private sealed record Snapshot(bool IsNewPlayer, string[] LeagueRows, string? CustomerId, string Scene, int ProjectContexts);

    /// <summary>
    /// Registration must come before Boot. The snapshot is filled before the using declaration
    /// disposes the host on return.
    /// </summary>
    private Snapshot BootAndRun(int frames)
    {
        using var host = new HeadlessHost(new HostOptions { DataPath = _data.FullName, Seed = 5 });
        GameSetup.Register();
        host.Boot(GameSetup.FirstScene);
        Assert.Equal(InterimScenes.Boot, SceneManager.ActiveSceneName);
        host.RunFrames(frames);

        var injector = InjectionContainer.Instance.Injector;
        var player = injector.Get<PlayerModel>()!;
        var league = injector.Get<LeagueModel>()!;
        var contexts = new List<ProjectContext>();
        SceneObject.FindAll(contexts, includeInactive: true);
        return new Snapshot(
            player.IsNewPlayer,
            league.LeagueSave.LeagueEntries.Select(e => e.Rank + ":" + e.Nickname + ":" + e.Score).ToArray(),
            injector.Get<IKovalin>()!.CustomerId,
            SceneManager.ActiveSceneName!,
            contexts.Count);
    }

    /// <summary>
    /// The first run must last long enough, 360 frames, for the autosave to write both files. The
    /// second needs only a few frames, and matching league rows and customer id show that they were
    /// loaded rather than generated again.
    /// </summary>
    [Fact]
    public void FirstStart_GoesHome_AndSavesAtTheFirstAutosave_SecondStartRestores()
    {
        var first = BootAndRun(frames: 60 * 6);

        Assert.Equal(InterimScenes.Home, first.Scene);
        Assert.Equal(1, first.ProjectContexts);
        Assert.True(first.IsNewPlayer);
        Assert.Equal(10, first.LeagueRows.Length);
        Assert.False(string.IsNullOrEmpty(first.CustomerId));
        Assert.True(File.Exists(Path.Combine(_data.FullName, "Save", "player.sav")));
        Assert.True(File.Exists(Path.Combine(_data.FullName, "Save", "league.sav")));

        var second = BootAndRun(frames: 10);

        Assert.False(second.IsNewPlayer);
        Assert.Equal(first.LeagueRows, second.LeagueRows);
        Assert.Equal(first.CustomerId, second.CustomerId);
    }

    [Fact]
    public void LeavingTheGameplayScene_UnbindsItsCurrencyModel_AndTheNextMatchBindsAFreshOne()
    {
        using var host = new HeadlessHost(new HostOptions { DataPath = _data.FullName, Seed = 5 });
        GameSetup.Register();
        host.Boot(GameSetup.FirstScene);
        host.RunFrames(3);
        Assert.Equal(InterimScenes.Home, SceneManager.ActiveSceneName);

        host.Input.Tap(Engine.Input.Key.Enter);
        host.RunFrames(3);
        Assert.Equal(InterimScenes.Gameplay, SceneManager.ActiveSceneName);
        var firstMatch = InjectionContainer.Instance.Injector.Get<Zyq.Currency.CurrencyModel>(InjectConstant.Gameplay);
        Assert.NotNull(firstMatch);

        // Home from the match's top bar, once the intro has handed over to the round.
        LeaveByHomeButton(host);
        // The scene has been left, so the container must no longer hand out the old match's model.
        Assert.Null(InjectionContainer.Instance.Injector.Get<Zyq.Currency.CurrencyModel>(InjectConstant.Gameplay));
        var homeFrame = InjectionContainer.Instance.Injector.Get<Zyq.UiFramework.UIFrame>();
        Assert.NotNull(homeFrame);

        host.Input.Tap(Engine.Input.Key.Enter);
        host.RunFrames(3);
        var secondMatch = InjectionContainer.Instance.Injector.Get<Zyq.Currency.CurrencyModel>(InjectConstant.Gameplay);
        Assert.NotNull(secondMatch);
        // Comparing references proves a new object was bound; equal contents would not be enough
        // to fail.
        Assert.NotSame(firstMatch, secondMatch);
        var matchFrame = InjectionContainer.Instance.Injector.Get<Zyq.UiFramework.UIFrame>();
        Assert.NotNull(matchFrame);
        Assert.NotSame(homeFrame, matchFrame);
        // Scene changes must neither remove nor duplicate the project's root object.
        Assert.Single(host.Runtime.Roots, r => r.Name == ProjectInitializer.ProjectFilename);
    }

    /// <summary>
    /// Expects a running match and returns with Home active, failing if either wait runs out of
    /// frames.
    /// </summary>
    private static void LeaveByHomeButton(HeadlessHost host)
    {
        Gameplay.UI.GameInfoScreen? screen = null;
        // Each poll looks the screen up again and stores it, so the variable holds the opened
        // screen once the condition is true.
        Assert.True(host.RunUntil(() => (screen = SceneObject.FindFirst<Gameplay.UI.GameInfoScreen>()) is { IsOpened: true }, 600));
        host.RunFrames(2);
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        screen!.homeButton.Rect().GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their average is the button's centre: (100, 200) and
        // (140, 240) give (120, 220).
        host.Input.Click(new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == InterimScenes.Home, 10));
        host.RunFrames(2);
    }

    [Fact]
    public void BrokenContent_StopsStartUp_NamingTheFileAndField()
    {
        // The edit is made in a copy, so the content used by other tests stays intact.
        var content = Directory.CreateTempSubdirectory("camp-rush-content-");
        try
        {
            foreach (var file in Directory.GetFiles(ContentDatabase.DefaultFolder))
            {
                File.Copy(file, Path.Combine(content.FullName, Path.GetFileName(file)));
            }

            var league = Path.Combine(content.FullName, "league.json");
            // Relies on this exact text being in league.json. If the number or spacing changes
            // there, nothing is replaced, loading succeeds and the test fails for want of an
            // exception.
            File.WriteAllText(league, File.ReadAllText(league).Replace("\"MinParticipants\": 200", "\"MinParticipants\": \"many\"", StringComparison.Ordinal));

            var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(content.FullName));
            Assert.Contains("league.json", error.Message);
            Assert.Contains("MinParticipants", error.Message);
        }
        finally
        {
            content.Delete(recursive: true);
        }
    }
}
