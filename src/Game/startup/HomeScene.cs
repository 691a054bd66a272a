/*
 * Builds the boot and home scenes in code, and swaps the names authored in onboarding levels for
 * usable templates. For the home scene, Load gathers content from the database and the match
 * content, and Build turns that bundle into scene objects: context first, then camera, backdrop
 * and manager. The backdrop and the manager each carry an injector, whose list receives a
 * component after its data fields are set. Resolve works on the configuration objects themselves,
 * writing arena and overlay templates into each level it visits.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Looks;
using Gameplay.Data;
using Home;
using Zyq.Injection;
using Zyq.UI;

namespace Game.Startup;

/// <summary>
/// The home scene: its context, a camera over a backdrop of the arena look (a camp with the player's units
/// idling in front of it, each one reacting to its level-ups), and the home manager, created last so every
/// binding exists when its injection completes.
/// </summary>
public static class HomeScene
{
    public const string Name = "HomeScene";

    /// <summary>
    /// The view runs from height 8.5 down to 1.2 over 15.5 units of depth, a downward tilt of about
    /// 25 degrees. UnitRowZ lies between the two points' depths, so moving either point changes how
    /// the units are framed.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 8.5f, -19f);
    public static readonly Vector3 CameraLookAt = new(0f, 1.2f, -3.5f);

    /// <summary>Where the idle units stand, in front of the camp.</summary>
    public const float UnitRowZ = -6.5f;

    /// <summary>The content the home scene is built from.</summary>
    public sealed record HomeSceneContent(
        HomeScreens.HomeContent Screens,
        OnboardingConfigData Onboarding,
        TeamData PlayerTeam);

    /// <summary>
    /// Coins, profiles and the player's team come from the match content, so both sides work from
    /// one source; upgrades and onboarding are looked up by asset name.
    /// </summary>
    public static HomeSceneContent Load(ContentDatabase content, GameplayScene.MatchContent match) => new(
        new HomeScreens.HomeContent(match.Coins, content.Get<UnitUpgradeConfigData>("UnitUpgrades"), match.Profiles),
        content.Get<OnboardingConfigData>("Onboarding"),
        match.Teams.PlayerTeam);

    public static void Build(HomeSceneContent home)
    {
        UiSprites.RegisterTextIcons();
        new SceneObject("HomeContext").AddComponent<HomeContext>();
        var settings = Runtime.Current.Service<RenderLists>().Settings;
        settings.ShadowStrength = 0.4f;

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraLookAt);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = ArenaLook.Sky;
        camera.FieldOfView = 50f;
        camera.NearClip = 0.5f;
        camera.FarClip = 200f;
        cameraObject.AddComponent<AutoBinder>().infos.Add(new AutoBinder.BindInfo { Behaviour = camera });

        BuildBackdrop(home);

        var managerObject = new SceneObject("HomeManager");
        var manager = managerObject.AddComponent<HomeManager>();
        manager.uiSettingsData = HomeScreens.Settings(home.Screens);
        manager.playerProfileData = home.Screens.Profiles;
        manager.onboardingConfigData = home.Onboarding;
        manager.ambientSfx = null;
        managerObject.AddComponent<AutoInjector>().injectedBehaviors.Add(manager);
    }

    private static void BuildBackdrop(HomeSceneContent home)
    {
        var look = new ArenaLook();
        var backdrop = new SceneObject("Backdrop");
        look.BuildFloor(14f, 26f, 3, backdrop.Transform);
        var camp = look.BuildTower("Camp", new Vector3(0f, 0f, -1.5f), home.PlayerTeam.Color, null);
        camp.Transform.SetParent(backdrop.Transform, worldPositionStays: true);

        // One figure is made per row of the upgrade cost table, so an empty table leaves the camp
        // standing alone.
        var rows = home.Screens.Upgrades.UnitCosts;
        var material = Runtime.Current.Service<TeamMaterials>().For(home.PlayerTeam);
        var spacing = 1.8f;
        var injector = backdrop.AddComponent<AutoInjector>();
        for (var i = 0; i < rows.Count; i++)
        {
            var unit = rows[i].UnitData;
            var figure = new SceneObject("Home " + unit.Title);
            figure.Transform.SetParent(backdrop.Transform, worldPositionStays: false);
            // Centres the row on x = 0 and bends it into a shallow V, the outer units farther from
            // the camera. With three rows the offsets are -1, 0 and 1, giving x = -1.8, 0, 1.8 and
            // z = -5.9, -6.5, -5.9. With four they start at -1.5, so no unit stands in the middle.
            figure.Transform.Position = new Vector3((i - ((rows.Count - 1) / 2f)) * spacing, 0f, UnitRowZ + (MathF.Abs(i - ((rows.Count - 1) / 2f)) * 0.6f));
            figure.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, 180f, 0f));
            var animator = UnitLooks.BuildFigure(unit.Look, figure, material);
            var controller = figure.AddComponent<HomeUnitController>();
            controller.unitData = unit;
            controller.animator = animator;
            controller.levelUpEffects = [ProjectileLooks.ArrowSparks];
            injector.injectedBehaviors.Add(controller);
        }
    }
}

/// <summary>The boot scene: a plain camera and the boot context, which hands over to the home scene.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build()
    {
        var camera = new SceneObject("Boot Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.09f, 0.11f, 0.16f);
        new SceneObject("BootContext").AddComponent<Project.BootContext>();
    }
}

/// <summary>Turns the onboarding levels' authored arena and overlay names into the templates a match uses.</summary>
public static class OnboardingTemplates
{
    /// <summary>
    /// Resolve accepts this one overlay name, matched exactly, including case.
    /// </summary>
    public const string HoldToFire = "HoldToFire";

    public static void Resolve(ContentDatabase content, GameplayScene.MatchContent match)
    {
        var list = content.Get<ArenaListData>("Arenas").arenas;
        // Kept outside the callback so that levels of different configurations share one overlay
        // template, made when the first level asks for it.
        Template? holdToFire = null;
        content.CheckAll<OnboardingConfigData>((onboarding, validation) =>
        {
            for (var i = 0; i < onboarding.OnboardingLevels.Count; i++)
            {
                var level = onboarding.OnboardingLevels[i];
                if (level.Arena != null)
                {
                    var index = list.IndexOf(level.Arena);
                    // The index found in the authored list is used on the match's list, so both
                    // must keep the same order. An arena missing from the authored list gives -1
                    // and gets a template built for it here.
                    level.ArenaController = index >= 0 ? match.Arenas.arenas[index] : ArenaTemplates.Create(level.Arena, match.Config, match.Spawns);
                }

                // Cleared first, so a level with no overlay name, or an unknown one, ends without
                // a step instead of keeping an earlier value.
                level.OnboardingStep = null;
                if (level.OnboardingStepName == HoldToFire)
                {
                    level.OnboardingStep = holdToFire ??= MatchScreens.HoldToFireStep(match.Teams);
                }
                else if (level.OnboardingStepName != null)
                {
                    validation.Fail("onboardingLevels[" + i + "].OnboardingStep", "names no overlay: '" + level.OnboardingStepName + "' (known: " + HoldToFire + ")");
                }
            }
        });
    }
}
