/*
 * Scenario tests for how a unit gains, keeps and loses its target, played in a live arena. Units
 * are landed at chosen spots, the host is stepped so that the first target is picked, and Target
 * is then read back; the last test sets the target by hand instead. Units that would walk out of
 * position get speed 0.
 */
using System.Numerics;

namespace Gameplay.Tests;

[Collection("Engine")]
public sealed class TargetingScenarioTests
{
    [Fact]
    public void MeleeUnit_SwitchesToAnEnemyThatBumpsIntoIt_WhenThatOneIsNearer()
    {
        using var arena = new ArenaFixture();
        var far = arena.Land("Brute", arena.Red, new Vector3(0f, 0f, 9f));
        far.speed = 0f;
        var warrior = arena.Land("Warrior", arena.Blue, new Vector3(0f, 0f, 0f));
        arena.Host.Step();
        Assert.Same(far, warrior.Target);
        var changes = new List<UnitController?>();
        warrior.OnTargetChanged += changes.Add;

        // Lands about 1.2 units from the warrior's landing point, against 9 for the first target.
        var bumper = arena.Land("Warrior", arena.Red, new Vector3(1.2f, 0f, -0.2f), origin: new Vector3(4f, 2f, -0.2f));
        Assert.True(arena.Host.RunUntil(() => warrior.Target == bumper, 120), "the warrior never switched to the enemy touching it");

        // Recording began after the first pick, so only the switch is listed: the old target is
        // cleared to null before the new one is set.
        Assert.Equal([null, bumper], changes);
    }

    [Fact]
    public void RangedUnit_KeepsItsTarget_WhenANearerEnemyComesUp()
    {
        using var arena = new ArenaFixture();
        var first = arena.Land("Brute", arena.Red, new Vector3(0f, 0f, 5f));
        first.speed = 0f;
        var archer = arena.Land("Archer", arena.Blue, new Vector3(0f, 0f, 0f));
        archer.speed = 0f;
        arena.Host.Step();
        Assert.Same(first, archer.Target);

        // Comes to rest about 1.6 units from the archer, while the kept target stands 5 away.
        var nearer = arena.Land("Warrior", arena.Red, new Vector3(-1.5f, 0f, 0.5f), origin: new Vector3(-5f, 2f, 0.5f));
        nearer.speed = 0f;
        arena.Host.RunFrames(30);

        Assert.Same(first, archer.Target);
        Assert.True(archer.GetUnitDistance(nearer) < archer.GetUnitDistance(first));
    }

    [Fact]
    public void TargetIsDropped_WhenItFalls_DiesOrIsSwitchedOff()
    {
        using var arena = new ArenaFixture();
        var hunter = arena.Land("Warrior", arena.Blue, new Vector3(0f, 0f, -2f));
        var victims = new[]
        {
            arena.Land("Brute", arena.Red, new Vector3(-4f, 0f, 6f)),
            arena.Land("Brute", arena.Red, new Vector3(0f, 0f, 6f)),
            arena.Land("Brute", arena.Red, new Vector3(4f, 0f, 6f)),
        };
        Action<UnitController>[] endings =
        [
            v => v.Fall(),
            v => v.ChangeHp(-v.Hp),
            v => v.IsActive = false,
        ];

        for (var i = 0; i < victims.Length; i++)
        {
            // No frame runs between the ending and the check, so the hunter must drop its target
            // within the call itself.
            hunter.ChangeTarget(victims[i]);
            endings[i](victims[i]);
            Assert.Null(hunter.Target);
        }
    }
}
