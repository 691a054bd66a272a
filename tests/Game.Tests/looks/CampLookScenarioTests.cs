/*
 * Checks in a three-team match that each camp's damage flash, added to its team colour, brightens
 * that colour without shifting its hue. The test does the adding itself, turns both colours into
 * hue angles and compares them around the colour circle.
 */
using Engine.Core;
using Gameplay;
using Gameplay.Tests;

namespace Game.Looks.Tests;

/// <summary>The camps' looks as the teams are given out in a real match.</summary>
[Collection("Engine")]
public sealed class CampLookScenarioTests
{
    /// <summary>Hue in degrees of an RGB colour (its alpha and brightness aside).</summary>
    private static float Hue(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var span = max - MathF.Min(c.R, MathF.Min(c.G, c.B));
        // A grey has no span and counts as hue 0, which avoids a division by zero. Pure green
        // gives 60 * (0 + 2) = 120; a red with more blue than green comes out negative and is
        // wrapped by adding 360.
        var hue = span <= 0f ? 0f
            : max == c.R ? 60f * ((c.G - c.B) / span)
            : max == c.G ? 60f * (((c.B - c.R) / span) + 2f)
            : 60f * (((c.R - c.G) / span) + 4f);
        return hue < 0f ? hue + 360f : hue;
    }

    private static float HueGap(float a, float b)
    {
        // Takes the short way round the circle: 350 and 10 differ by 340, which becomes 20.
        var gap = MathF.Abs(a - b) % 360f;
        return gap > 180f ? 360f - gap : gap;
    }

    [Fact]
    public void HitFlash_EveryCampOfAThreeTeamArena_BrightensItsTeamColourWithoutChangingItsHue()
    {
        using var match = MatchHarness.WithoutAi(arena: 2);
        match.Host.RunFrames(3);

        var teams = match.Teams.GetTeams();
        Assert.Equal(3, teams.Count);
        foreach (var team in teams)
        {
            var flash = match.Teams.GetSpawner(team).CampController.GetComponent<DamageFeedbackController>()!.hitColor;
            var painted = team.Color;
            // A channel already at 1 gains nothing while the others still rise, which is how a
            // flash can shift the hue.
            var lit = new Color(MathF.Min(1f, painted.R + flash.R), MathF.Min(1f, painted.G + flash.G), MathF.Min(1f, painted.B + flash.B));

            Assert.True(HueGap(Hue(painted), Hue(lit)) < 20f, team.Title + ": a flash of " + flash + " turns " + painted + " into " + lit);
            Assert.True(lit.R + lit.G + lit.B > painted.R + painted.G + painted.B + 0.3f, team.Title + ": a flash of " + flash + " hardly shows");
        }
    }
}
