/*
 * Builds each unit model and adds up the triangles of its mesh renderers twice, with the full
 * meshes and with their distant versions, to check that the far total is 0.3 to 0.7 of the near
 * one.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Gameplay.Data;

namespace Game.Looks.Tests;

[Collection("Engine")]
public sealed class UnitLooksTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Models() => new(UnitLooks.Models);

    [Theory]
    [MemberData(nameof(Models))]
    public void Build_EveryModel_DrawsAboutHalfTheTrianglesFromAfar(string model)
    {
        var root = new SceneObject("Unit");
        UnitLooks.Build(new UnitLookData { Model = model }, root);

        var near = 0;
        var far = 0;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, true);
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh!;
            near += mesh.TriangleCount;
            // A mesh without a distant version counts in full on both sides, so it pulls the ratio
            // towards 1.
            far += (mesh.Distant ?? mesh).TriangleCount;
            Assert.True(mesh.Distant == null || mesh.Distant.TriangleCount <= mesh.TriangleCount, mesh + ": its distant version is not cheaper");
        }

        // Comes before the ratio because zero near triangles would make it 0 / 0, which is NaN.
        Assert.True(near > 0, model + " drew nothing");
        Assert.InRange(far / (double)near, 0.3, 0.7);
    }
}
