using System.Numerics;
using Gameplay.PowerUps.Tests;
using Gameplay.Tests;

namespace Gameplay.UI.Tests;

/// <summary>The pick-up pins over the real first arena.</summary>
[Collection("Engine")]
public sealed class PowerUpHintScreenScenarioTests
{
    [Fact]
    public void Pins_PickUpsComeAndGo_EachPinFollowsItsOwnPickUpUntilTakenOrTheRoundEnds()
    {
        using var match = MatchHarness.WithoutAi(info =>
        {
            info.PowerUpDelay = 0f;
            info.RoundTime = 4;
        }, arena: 0, content: c => c.PowerUps.SpawnTime = new Vector2(60f, 60f));
        var screen = match.Frame.Get<PowerUpHintScreen>();
        Assert.True(screen.IsOpened);
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        match.Host.RunFrames(2);
        var manager = match.PowerUps();

        var lying = manager.SpawnInfos.Select(s => s.PickUpController!).ToList();
        Assert.Equal(lying.Count, screen.Hints.Count);
        foreach (var pickUp in lying)
        {
            var pin = screen.Hints[pickUp];
            Assert.Same(pickUp.Transform, pin.Target);
            Assert.True(pin.SceneObject.ActiveInHierarchy);
        }

        // Taking one removes only its own pin.
        var taken = lying[1];
        var takenPin = screen.Hints[taken];
        var unit = match.PlaceAt(match.PlayerTeam, new Vector3(-5.5f, 0f, -11f));
        match.Host.RunFrames(1);
        taken.Touch(unit);
        Assert.False(screen.Hints.ContainsKey(taken));
        Assert.False(takenPin.SceneObject.ActiveSelf);
        Assert.Equal(lying.Count - 1, screen.Hints.Count);
        var left = screen.Hints.Values.ToList();
        Assert.All(left, pin => Assert.True(pin.SceneObject.ActiveInHierarchy));

        // The round end takes every remaining pin down, while the pick-ups themselves stay.
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 60 * 6), "the round did not end");
        Assert.Empty(screen.Hints);
        Assert.All(left, pin => Assert.False(pin.SceneObject.ActiveSelf));
        var still = manager.SpawnInfos.First(s => s.PickUpController != null).PickUpController!;
        Assert.True(still.SceneObject.ActiveInHierarchy);

        // A pick-up taken after the round end has no pin; taking it must not fail, and it still plays.
        still.Touch(unit);
        match.Host.RunFrames(2);
        Assert.Empty(screen.Hints);
        Assert.False(still.SceneObject.ActiveSelf);
        Assert.Equal(lying.Count - 2, manager.ActivePickUps);
        Assert.True(screen.IsOpened);
    }
}
