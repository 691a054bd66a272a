using System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>The one triangle a contact shadow is drawn on must hold its whole disc and fade by true distance.</summary>
public sealed class ShadowTriangleTests
{
    [Fact]
    public void Corners_DiscOfRadiusOne_LiesInsideAndTouchesEveryEdge()
    {
        var corners = ShadowTriangle.Corners;
        Assert.Equal(3, corners.Length);
        for (var i = 0; i < 3; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 3];
            var edge = Vector2.Normalize(b - a);
            var inward = new Vector2(-edge.Y, edge.X);
            var towardCentre = -a;
            if (Vector2.Dot(inward, towardCentre) < 0)
            {
                inward = -inward;
            }

            // The centre is exactly the disc's radius from each edge: the disc fits, and no more than it is drawn.
            Assert.Equal(1f, Vector2.Dot(inward, towardCentre), 1e-5f);
        }
    }

    [Fact]
    public void Corners_AsDiscCoordinates_AreTwoRadiiFromTheCentre()
    {
        // The shader fades by the length of the interpolated corner value: it is a true distance only if the corners
        // are the positions themselves in disc units (equilateral, centred, twice the radius out).
        foreach (var corner in ShadowTriangle.Corners)
        {
            Assert.Equal(2f, corner.Length(), 1e-5f);
        }

        Assert.Equal(Vector2.Zero, ShadowTriangle.Corners[0] + ShadowTriangle.Corners[1] + ShadowTriangle.Corners[2]);
    }
}
