/*
 * Checks the vertices and indices that Image.BuildMesh writes for partial fills, rounded corners
 * and mesh modifiers. The constructor places one 100 by 50 image, and xUnit makes a new instance
 * for each test case, so settings don't leak between cases. A test sets properties on _image,
 * calls BuildMesh itself without running a frame, and reads the result from _mesh.
 */
using System.Numerics;
using Engine.Hosting;
using static Engine.UI.Tests.UiTestKit;

namespace Engine.UI.Tests;

public class ImageMeshTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1 });
    private readonly Image _image;
    private readonly UiMesh _mesh = new();

    public ImageMeshTests()
    {
        var canvas = Canvas.Create("Canvas");
        _image = At(UiObjects.Create<Image>("image", canvas.Transform), Vector2.Zero, new Vector2(100, 50));
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 0f, 50f)]
    [InlineData(true, 50f, 100f)]
    public void HorizontalFill_PartialAmount_ShowsItsShareFromTheChosenSide(bool fromEnd, float minX, float maxX)
    {
        _image.FillMethod = FillMethod.Horizontal;
        _image.FillAmount = 0.5f;
        _image.FillFromEnd = fromEnd;
        _image.BuildMesh(_mesh);

        // The rectangle's pivot is its top left here, so local x runs 0..100.
        Assert.Equal(minX, _mesh.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(maxX, _mesh.Vertices.Max(v => v.Position.X), 3);
        // A half fill from the left must end at u 0.5, not 1: the picture is cropped, not
        // squeezed.
        Assert.Equal(maxX / 100f, _mesh.Vertices.Max(v => v.Uv.X), 3);
    }

    [Fact]
    public void RadialFill_OfAQuarter_CoversTheTopRightQuadrantOnly()
    {
        _image.FillMethod = FillMethod.Radial360;
        _image.FillAmount = 0.25f;
        _image.BuildMesh(_mesh);

        Assert.NotEmpty(_mesh.Indices);
        // Y grows downward, so the top right quadrant is x 50..100, y 0..25.
        Assert.All(_mesh.Vertices, v => Assert.True(v.Position.X >= 50f - 1e-3f && v.Position.Y <= 25f + 1e-3f, "vertex " + v.Position));
        Assert.Contains(_mesh.Vertices, v => Vector2.Distance(v.Position, new Vector2(100, 25)) < 1e-3f);

        // The mesh still holds the quarter's triangles, so an empty index list proves that
        // BuildMesh replaces old content.
        _image.FillAmount = 0f;
        _image.BuildMesh(_mesh);
        Assert.Empty(_mesh.Indices);
    }

    [Fact]
    public void RoundedCorners_WithModifiers_KeepTheMeshInsideTheRectangleAndChangeIt()
    {
        _image.CornerRadius = 12f;
        _image.BuildMesh(_mesh);
        Assert.All(_mesh.Vertices, v => Assert.True(v.Position.X is >= 0 and <= 100 && v.Position.Y is >= 0 and <= 50));
        Assert.DoesNotContain(_mesh.Vertices, v => v.Position == Vector2.Zero); // the corner is cut

        _image.SceneObject.AddComponent<ShiftModifier>();
        _image.BuildMesh(_mesh);
        // The vertices lay in 0..100 before, so one left over or unshifted fails here.
        Assert.All(_mesh.Vertices, v => Assert.True(v.Position.X >= 1000f));
    }

    private sealed class ShiftModifier : Engine.Core.Behaviour, IMeshModifier
    {
        public void ModifyMesh(UiMesh mesh, Rect rect)
        {
            for (var i = 0; i < mesh.Vertices.Count; i++)
            {
                var v = mesh.Vertices[i];
                v.Position += new Vector2(1000, 0);
                // Stored back into the list, because a vertex held by value would otherwise keep
                // its old position.
                mesh.Vertices[i] = v;
            }
        }
    }
}
