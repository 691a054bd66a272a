/*
 * Drives the real game through GameBoot over a temporary data folder and observes it through the
 * injector, the active scene and the files it saves. Calling BootAndRun twice in a test stands for
 * two launches by one player, since the host is disposed in between and the folder stays. Other
 * tests begin with a player past onboarding, so the game opens at home and they can go into a
 * match and back. The last test needs no host, because loading alone refuses the content.
 */
using Engine.Core;
using Engine.Hosting;
using Home;
using League;
using Project;
using Zyq.ContextManagement;
using Zyq.Data;
using Zyq.Injection;
using Zyq.Kovalin;

namespace Game.Startup.Tests;

/// <summary>Boots the real game headless in a temporary data folder, as the command line does.</summary>
[Collection("Engine")]
public sealed class StartupScenarioTests : IDisposable
{
    private readonly TempDataFolder _data = new("start");

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Holds plain values taken while the host runs, so two launches can be compared after both
    /// hosts are gone. League rows are flattened to rank:nickname:score, which makes them compare
    /// by value.
    /// </summary>
    private sealed record Snapshot(bool IsNewPlayer, string[] LeagueRows, string? CustomerId, string Scene, int ProjectContexts);

    private Snapshot BootAndRun(int frames)
    {
        using var host = GameBoot.Start(_data.Path, seed: 5);
        // No frame has run yet, so the boot scene must still be the active one.
        Assert.Equal(Startup.BootScene.Name, SceneManager.ActiveSceneName);
        host.RunFrames(frames);

        var injector = InjectionContainer.Instance.Injector;
        var player = injector.Get<PlayerModel>()!;
        var league = injector.Get<LeagueModel>()!;
        var contexts = new List<ProjectContext>();
        // Inactive objects count too, so a duplicate context that was merely switched off would
        // still show.
        SceneObject.FindAll(contexts, includeInactive: true);
        return new Snapshot(
            player.IsNewPlayer,
            league.LeagueSave.LeagueEntries.Select(e => e.Rank + ":" + e.Nickname + ":" + e.Score).ToArray(),
            injector.Get<IKovalin>()!.CustomerId,
            SceneManager.ActiveSceneName!,
            contexts.Count);
    }

    [Fact]
    public void Startup_FirstThenSecondStart_PlaysOnboardingSavesAtAutosaveThenRestores()
    {
        // These 360 frames have to cover boot, the move into gameplay and the autosave, because
        // both save files are looked for below.
        var first = BootAndRun(frames: 60 * 6);

        Assert.Equal(Startup.GameplayScene.Name, first.Scene);
        Assert.Equal(1, first.ProjectContexts);
        Assert.True(first.IsNewPlayer);
        Assert.Equal(10, first.LeagueRows.Length);
        Assert.False(string.IsNullOrEmpty(first.CustomerId));
        Assert.True(File.Exists(Path.Combine(_data.Path, "Save", "player.sav")));
        Assert.True(File.Exists(Path.Combine(_data.Path, "Save", "league.sav")));

        var second = BootAndRun(frames: 10);

        Assert.False(second.IsNewPlayer);
        Assert.Equal(first.LeagueRows, second.LeagueRows);
        Assert.Equal(first.CustomerId, second.CustomerId);
    }

    [Fact]
    public void GameplayScene_LeftThenEnteredAgain_UnbindsItsCurrencyModelAndTheNextMatchBindsAFreshOne()
    {
        // With a player past onboarding, boot leads to the home scene instead of straight into
        // gameplay.
        Home.Tests.HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 5);
        host.RunFrames(3);
        Assert.Equal(Startup.HomeScene.Name, SceneManager.ActiveSceneName);

        Home.Tests.HomeInput.PlayFromHome(host);
        var firstMatch = InjectionContainer.Instance.Injector.Get<Zyq.Currency.CurrencyModel>(InjectConstant.Gameplay);
        Assert.NotNull(firstMatch);

        // Home from the match's top bar, once the intro has handed over to the round.
        LeaveByHomeButton(host);
        // The currency model is bound under the Gameplay key, and leaving the scene must remove
        // it; otherwise the next match could pick up the old one.
        Assert.Null(InjectionContainer.Instance.Injector.Get<Zyq.Currency.CurrencyModel>(InjectConstant.Gameplay));
        var homeFrame = InjectionContainer.Instance.Injector.Get<Zyq.UiFramework.UIFrame>();
        Assert.NotNull(homeFrame);

        Home.Tests.HomeInput.PlayFromHome(host);
        var secondMatch = InjectionContainer.Instance.Injector.Get<Zyq.Currency.CurrencyModel>(InjectConstant.Gameplay);
        Assert.NotNull(secondMatch);
        Assert.NotSame(firstMatch, secondMatch);
        var matchFrame = InjectionContainer.Instance.Injector.Get<Zyq.UiFramework.UIFrame>();
        Assert.NotNull(matchFrame);
        // Home and match each bind their own UIFrame under the same type without a key, so the
        // lookup has to follow the scene change.
        Assert.NotSame(homeFrame, matchFrame);
        // The project root must survive three scene changes without being created a second time.
        Assert.Single(host.Runtime.Roots, r => r.Name == ProjectInitializer.ProjectFilename);
    }

    /// <summary>
    /// Expects a match to be under way or starting, and returns with the home scene active.
    /// </summary>
    private static void LeaveByHomeButton(HeadlessHost host)
    {
        Gameplay.UI.GameInfoScreen? screen = null;
        // The condition also assigns screen, so once it holds the variable is set and the
        // null-forgiving use below is sound. It allows 600 frames for the screen to open.
        Assert.True(host.RunUntil(() => (screen = SceneObject.FindFirst<Gameplay.UI.GameInfoScreen>()) is { IsOpened: true }, 600));
        host.RunFrames(2);
        host.Input.Click(Widgets.Centre(screen!.homeButton));
        // UiInput handles a click early in a frame and LoadScene is the frame's last step, so the
        // switch shows only after frames have run.
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == Startup.HomeScene.Name, 10));
        host.RunFrames(2);
    }

    // The tree the game runs: the engine's default tree plus the toolbox's three lifecycle systems. The README's
    // frame-order section shows this same text.
    private const string GameFrameLoop = """
        Root System List
        	Engine.Core.FrameLoopPhases+TimeUpdate
        		Engine.Core.FrameLoopPhases+TimeUpdate+FrameTime
        		Engine.Core.FrameLoopPhases+TimeUpdate+AudioUpdate
        	Zyq.Toolbox.Lifecycle+SecondPassedSystem
        	Engine.Core.FrameLoopPhases+Initialization
        		Engine.Core.FrameLoopPhases+Initialization+MainThreadQueue
        	Engine.Core.FrameLoopPhases+EarlyUpdate
        		Engine.Core.FrameLoopPhases+EarlyUpdate+PollInput
        		Engine.Core.FrameLoopPhases+EarlyUpdate+UiInput
        	Engine.Core.FrameLoopPhases+FixedUpdate
        		Engine.Core.FrameLoopPhases+FixedUpdate+BehaviourPhysicsStep
        		Engine.Core.FrameLoopPhases+FixedUpdate+PhysicsSimulation
        		Engine.Core.FrameLoopPhases+FixedUpdate+PhysicsStepRoutines
        	Engine.Core.FrameLoopPhases+PreUpdate
        	Zyq.Toolbox.Lifecycle+DelayedFrameSystem
        	Engine.Core.FrameLoopPhases+Update
        		Engine.Core.FrameLoopPhases+Update+FirstFrame
        		Engine.Core.FrameLoopPhases+Update+BehaviourUpdate
        		Zyq.Toolbox.Lifecycle+UpdateSystem
        		Engine.Core.FrameLoopPhases+Update+Routines
        	Engine.Core.FrameLoopPhases+PreLateUpdate
        		Engine.Core.FrameLoopPhases+PreLateUpdate+AfterUpdates
        		Engine.Core.FrameLoopPhases+PreLateUpdate+TweenUpdate
        		Engine.Core.FrameLoopPhases+PreLateUpdate+UiLayout
        	Engine.Core.FrameLoopPhases+PostLateUpdate
        		Engine.Core.FrameLoopPhases+PostLateUpdate+Render
        		Engine.Core.FrameLoopPhases+PostLateUpdate+EndOfFrameRoutines
        		Engine.Core.FrameLoopPhases+PostLateUpdate+DestroyObjects
        		Engine.Core.FrameLoopPhases+PostLateUpdate+LoadScene
        """;

    [Fact]
    public void TheRunningGame_StepsTheFrameLoopTheReadmeShows_FromTheFirstFrameToAMatchAndBack()
    {
        Home.Tests.HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 5);
        // Compares the whole text, so a system that moved, changed parent or was added fails, not
        // just one that is missing.
        Assert.Equal(GameFrameLoop, FrameLoop.Describe(FrameLoop.GetCurrent()));

        host.RunFrames(3);
        Home.Tests.HomeInput.PlayFromHome(host);
        host.RunFrames(30);
        LeaveByHomeButton(host);

        Assert.Equal(Startup.HomeScene.Name, SceneManager.ActiveSceneName);
        // Checked again because scene changes must neither add the lifecycle systems twice nor
        // drop them.
        Assert.Equal(GameFrameLoop, FrameLoop.Describe(FrameLoop.GetCurrent()));
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md")).Replace("\r\n", "\n", StringComparison.Ordinal);
        // A deliberate change to the loop therefore means editing the constant and the README
        // block together.
        Assert.Contains("```text\n" + GameFrameLoop + "\n```", readme);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the drive root until a folder holds
    /// CampRush.slnx, so it does not depend on the working directory or the depth of the build
    /// output.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "CampRush.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No CampRush.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void BrokenContent_StopsStartUp_NamingTheFileAndField()
    {
        using var content = new TempDataFolder("content");
        foreach (var file in Directory.GetFiles(ContentDatabase.DefaultFolder))
        {
            File.Copy(file, Path.Combine(content.Path, Path.GetFileName(file)));
        }

        var league = Path.Combine(content.Path, "league.json");
        // Puts text where a number belongs, so the value has the wrong type and not merely a wrong
        // size.
        File.WriteAllText(league, File.ReadAllText(league).Replace("\"MinParticipants\": 200", "\"MinParticipants\": \"many\"", StringComparison.Ordinal));

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(content.Path));
        Assert.Contains("league.json", error.Message);
        Assert.Contains("MinParticipants", error.Message);
    }
}
