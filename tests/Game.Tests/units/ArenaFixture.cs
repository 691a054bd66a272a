/*
 * Boots the test arena in a headless host and gives unit tests short ways to put fighters into it.
 * The constructor starts the game, stores the arena settings in a static property, boots the scene
 * and then looks up the arena and both teams. Throw creates a unit that is still in flight, and
 * Land builds on it by stepping frames until the unit is active. Dispose must run before another
 * arena is booted.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Game.Samples;
using Game.Startup;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>Boots the test arena headless (temporary data folder, fixed seed and frame time) and helps place units.</summary>
internal sealed class ArenaFixture : IDisposable
{
    private readonly TempDataFolder _data = new("units");
    private readonly List<SceneObject> _markers = [];

    /// <param name="withContent">Content to boot with instead of the shipped content.</param>
    public ArenaFixture(TestArenaSettings? settings = null, int seed = 1, ContentDatabase? withContent = null)
    {
        Host = GameBoot.Start(_data.Path, seed, scene: null, content: withContent);
        // The settings are static and must be in place before Boot builds the arena. With none
        // given, no units are spawned and the test places its own.
        TestArenaScene.Settings = settings ?? new TestArenaSettings { UnitsPerTeam = 0 };
        Host.Boot(TestArenaScene.Name);
        Arena = SceneObject.FindFirst<TestArena>() ?? throw new InvalidOperationException("The test arena did not build.");
        var content = GameSetup.Content!;
        Blue = content.Get<TeamData>("BlueTeam");
        Red = content.Get<TeamData>("RedTeam");
    }

    public HeadlessHost Host { get; }

    public TestArena Arena { get; }

    public UnitManager Units => Arena.UnitManager;

    public TeamData Blue { get; }

    public TeamData Red { get; }

    /// <summary>
    /// Reads the loaded game content, so a fixture must have been constructed first.
    /// </summary>
    public static UnitData Kind(string id) => GameSetup.Content!.Get<UnitData>(id);

    /// <summary>Throws one unit of <paramref name="kind"/> from above <paramref name="landing"/> straight down onto it and returns it.</summary>
    public UnitController Throw(string kind, TeamData team, Vector3 landing, Vector3? origin = null, float multiplier = 1f)
    {
        // The new unit is picked up from OnUnitAdded, which has to be raised before Create
        // returns. By default it starts 2 up and 3 back, toward -Z for blue and +Z otherwise: a
        // blue landing at z = 1 starts at z = -2.
        UnitController? added = null;
        void Capture(UnitController unit) => added = unit;
        Units.OnUnitAdded += Capture;
        try
        {
            Units.Create(new UnitCreateInfo
            {
                UnitData = Kind(kind),
                TeamData = team,
                Origin = origin ?? landing + new Vector3(0f, 2f, team == Blue ? -3f : 3f),
                Destination = Marker(landing),
                AttackPowerMultiplier = multiplier,
            });
        }
        finally
        {
            // Detached even when Create throws, so later units do not reach this handler.
            Units.OnUnitAdded -= Capture;
        }

        return added ?? throw new InvalidOperationException("Create raised no OnUnitAdded.");
    }

    /// <summary>Throws and runs frames until the unit has landed and activated.</summary>
    public UnitController Land(string kind, TeamData team, Vector3 landing, Vector3? origin = null)
    {
        var unit = Throw(kind, team, landing, origin);
        // 300 frames are five seconds at 60 frames a second; a unit that misses the floor fails
        // here by name.
        Assert.True(Host.RunUntil(() => unit.IsActive, 300), unit.Name + " never landed");
        return unit;
    }

    public Transform Marker(Vector3 position)
    {
        var marker = new SceneObject("Marker " + _markers.Count);
        marker.Transform.Position = position;
        _markers.Add(marker);
        return marker.Transform;
    }

    public void Dispose()
    {
        Host.Dispose();
        Debug.ClearSinks();
        _data.Dispose();
    }
}
