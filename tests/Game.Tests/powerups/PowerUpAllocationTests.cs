using System.Numerics;
using Engine.Core;
using Gameplay.Tests;

namespace Gameplay.PowerUps.Tests;

/// <summary>
/// Taking a pick-up and playing its effect out make nothing outside the physics step once the match has played one:
/// a count of bytes on the frame's thread, not a time. The second take of the match is measured from the touch to
/// the effect's return to its pool (the first also pays for what the process makes on first use).
/// </summary>
[Collection("Engine")]
public sealed class PowerUpAllocationTests
{
    [Theory]
    [InlineData(PowerUpKind.Log)]
    [InlineData(PowerUpKind.SuperNova)]
    public void SecondTake_TouchToTheEffectsEnd_AllocatesNothingOutsidePhysics(PowerUpKind kind)
    {
        // No gates: their rise, three seconds in, is not what is measured here.
        using var match = MatchHarness.WithoutAi(info => (info.PowerUpDelay, info.MultiplierEnabled) = (0f, false), arena: 0, content: c => c.Only(kind));
        match.RunUntilRoundStarts();
        // An enemy for the nova to aim at, away from the player's lane.
        match.PlaceAt(match.EnemyTeams[0], new Vector3(5.5f, 0f, 11f));
        var taker = match.PlaceAt(match.PlayerTeam, new Vector3(-5.5f, 0f, -11f));
        match.Host.RunFrames(1);
        var manager = match.PowerUps();
        var takes = 0;
        manager.OnPowerUpTaken += (_, _) => takes++;

        PlayOut(match, manager, taker, null);
        var measured = PlayOut(match, manager, taker, new OutsidePhysicsBytes(Runtime.Current));

        Assert.Equal(2, takes);
        Assert.Equal(0, measured);
    }

    /// <summary>Touches the next pick-up with <paramref name="taker"/> and steps until its effect is back in its pool; the bytes made meanwhile.</summary>
    private static long PlayOut(MatchHarness match, PowerUpManager manager, UnitController taker, OutsidePhysicsBytes? bytes)
    {
        var pickUp = match.RunUntilPickUp();
        bytes?.Start();
        pickUp.Touch(taker);
        for (var frame = 0; frame < 600 && manager.ActivePowerUps > 0; frame++)
        {
            match.Host.Step();
        }

        var made = bytes?.Stop() ?? 0;
        Assert.Equal(0, manager.ActivePowerUps);
        return made;
    }
}
