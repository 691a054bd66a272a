/*
 * Packs the recipe for one scene object into a template: save manager, league manager, publisher
 * wrapper, and a context that refers to all three.
 */
using Engine.Core;
using Gameplay;
using League;
using Project;
using Zyq.ContextManagement;
using Zyq.Kovalin;
using Zyq.Save;

namespace Game.Startup;

/// <summary>Builds the process-wide context object registered in the resources as "ProjectContext".</summary>
public static class ProjectContextTemplate
{
    /// <summary>Seconds between automatic saves.</summary>
    public const int AutoSaveSeconds = 5;

    /// <summary>
    /// The object and its content lookups are made inside the factory, so a problem with the league
    /// or profile data shows up when the factory runs. The arenas are passed in and captured.
    /// </summary>
    public static Template<ProjectContext> Create(ContentDatabase content, ArenaConfigData arenas) =>
        new(ProjectInitializer.ProjectFilename, () =>
        {
            var root = new SceneObject(ProjectInitializer.ProjectFilename);
            var saves = root.AddComponent<SaveManager>();
            saves.autoSave = true;
            saves.autoSaveTime = AutoSaveSeconds;

            var league = root.AddComponent<LeagueManager>();
            league.leagueConfigData = content.Get<LeagueConfigData>("League");
            league.playerProfileData = content.Get<PlayerProfileData>("PlayerProfiles");

            var publisher = root.AddComponent<HalvexWrapper>();
            publisher.environment = Zyq.Kovalin.Environment.Production;
            publisher.tosEnabled = true;
            publisher.tosSessionCount = 2;
            publisher.TermsPresenter = new TermsOfServicePresenter();

            // Added after the others because its fields point at them; a new manager must be
            // created above and assigned here.
            var context = root.AddComponent<ProjectContext>();
            context.saveManager = saves;
            context.leagueManager = league;
            context.halvexWrapper = publisher;
            context.arenaConfigData = arenas;
            return context;
        });
}
