using System.Numerics;
using Engine.Core;
using Gameplay.Data;
using Gameplay.Tests;

namespace Gameplay.PowerUps.Tests;

/// <summary>Shared steps of the power-up scenarios: the match's power-up manager, its pick-ups, and units put down where a test wants them.</summary>
internal static class PowerUpTestKit
{
    public static PowerUpManager PowerUps(this MatchHarness match) => MatchHarness.Injector.Get<PowerUpManager>()!;

    /// <summary>Keeps only the power-ups of <paramref name="kind"/> in the match content.</summary>
    public static void Only(this Game.Startup.GameplayScene.MatchContent content, PowerUpKind kind) =>
        content.PowerUps.powerUps.RemoveAll(p => p.Kind != kind);

    /// <summary>The power-up data of <paramref name="kind"/> in the match content.</summary>
    public static PowerUpData Data(this Game.Startup.GameplayScene.MatchContent content, PowerUpKind kind) =>
        content.PowerUps.powerUps.First(p => p.Kind == kind);

    /// <summary>Runs until at least one pick-up lies on a spot; fails after <paramref name="maxFrames"/>.</summary>
    public static PickUpController RunUntilPickUp(this MatchHarness match, int maxFrames = 60 * 20)
    {
        Assert.True(match.Host.RunUntil(() => match.PowerUps().SpawnInfos.Any(s => s.PickUpController != null), maxFrames), "no pick-up appeared");
        return match.PowerUps().SpawnInfos.First(s => s.PickUpController != null).PickUpController!;
    }

    /// <summary>
    /// Puts a unit of <paramref name="team"/> down at <paramref name="position"/> (on the floor); it lands on the
    /// next physics step. With <paramref name="still"/> it never walks off.
    /// </summary>
    public static UnitController PlaceAt(this MatchHarness match, TeamData team, Vector3 position, bool still = true, string uid = "warrior")
    {
        var mark = new SceneObject("Test Destination");
        mark.Transform.Position = new Vector3(position.X, 0f, position.Z);
        UnitController? made = null;
        void Catch(UnitController unit) => made = unit;
        match.Units.OnUnitAdded += Catch;
        match.Units.Create(new UnitCreateInfo
        {
            UnitData = match.Unit(uid),
            TeamData = team,
            Origin = mark.Transform.Position,
            Destination = mark.Transform,
            AttackPowerMultiplier = match.Teams.GetOpponentModel(team).AttackPowerMultiplier,
        });
        match.Units.OnUnitAdded -= Catch;
        if (still)
        {
            made!.speed = 0f;
        }

        return made!;
    }

    /// <summary>The effect instances the manager has handed out so far (active or back in the pool): the ones given a
    /// team, which the effects readied at set-up and never taken have not.</summary>
    public static List<T> Effects<T>()
        where T : PowerUpController
    {
        var found = new List<T>();
        SceneObject.FindAll(found, includeInactive: true);
        found.RemoveAll(effect => effect.TeamData == null);
        return found;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
