/*
 * Checks how colours are looked up on materials and renderers, and when a renderer appears in the
 * RenderLists service. A colour is resolved in layers: the block set for one material index comes
 * first, then the block set for the whole renderer, then the shared material. The tests build
 * renderers with the Renderer helper, set or clear blocks and read the result through
 * GetEffectiveColor. The listing test needs the running host, which supplies the service and
 * carries out the destruction of objects.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Rendering.Tests;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// Differs from the colours the blocks set, so a result equal to it can only have come from the
    /// material.
    /// </summary>
    private static readonly Color Team = new(0.2f, 0.4f, 1f);
    private static readonly Color Flash = new(1f, 1f, 1f);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order of the arguments gives the material indices. The object name matters as well: the
    /// test for a missing index looks for it in the error message.
    /// </summary>
    private static MeshRenderer Renderer(params Material[] materials)
    {
        var renderer = new SceneObject("Unit").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void PropertyIds_SameName_AreStableAndMaterialsStartWithColourAndEmission()
    {
        Assert.Equal(Material.ColorId, Material.PropertyToId("_Color"));
        Assert.Equal(Material.EmissionColorId, Material.PropertyToId("_EmissionColor"));
        Assert.NotEqual(Material.ColorId, Material.EmissionColorId);

        var material = new Material("Body", Team);
        Assert.True(material.HasProperty("_Color"));
        Assert.Equal(Team, material.GetColor(Material.ColorId));
        // Colours can be read by id or by name. A new material has black emission, while a
        // property it lacks reads as Color.Clear instead of throwing.
        Assert.Equal(Color.Black, material.GetColor("_EmissionColor"));
        Assert.False(material.HasProperty("_Missing"));
        Assert.Equal(Color.Clear, material.GetColor("_Missing"));
    }

    [Fact]
    public void PropertyBlock_OnOneMaterialIndex_OverridesThatSlotOnlyAndLeavesTheSharedMaterial()
    {
        var body = new Material("Body", Team);
        var trim = new Material("Trim", Color.Gray);
        var a = Renderer(body, trim);
        var b = Renderer(body, trim);

        var block = new MaterialPropertyBlock();
        block.SetColor(Material.EmissionColorId, Flash);
        // Only the emission of index 1 is overridden. The base colour at that index is not in the
        // block and still comes from the trim material, and the second renderer shares both
        // materials yet sees no change.
        a.SetPropertyBlock(block, 1);

        Assert.Equal(Flash, a.GetEffectiveColor(1, Material.EmissionColorId));
        Assert.Equal(Color.Black, a.GetEffectiveColor(0, Material.EmissionColorId));
        Assert.Equal(Color.Gray, a.GetEffectiveColor(1, Material.ColorId));
        Assert.Equal(Color.Black, b.GetEffectiveColor(1, Material.EmissionColorId));
        Assert.Equal(Color.Black, trim.EmissionColor);

        // The renderer keeps a copy: changing the block afterwards changes nothing until it is set again.
        block.SetColor(Material.EmissionColorId, Color.Red);
        Assert.Equal(Flash, a.GetEffectiveColor(1, Material.EmissionColorId));

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read, 1);
        Assert.Equal(Flash, read.GetColor(Material.EmissionColorId));
        // The block still holds Flash from the read above, so an empty result shows that reading
        // an index without a block clears the target rather than leaving or merging old values.
        a.GetPropertyBlock(read, 0);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void IndexBlock_WinsOverWholeRendererBlock_WhichWinsOverTheMaterial()
    {
        var renderer = Renderer(new Material("Body", Team), new Material("Head", Color.White));
        var whole = new MaterialPropertyBlock();
        whole.SetColor(Material.ColorId, Color.Red);
        renderer.SetPropertyBlock(whole);
        var perIndex = new MaterialPropertyBlock();
        perIndex.SetColor(Material.ColorId, Color.Green);
        // Index 0 now has both kinds of block and gives green; index 1 has only the whole-renderer
        // block and gives red.
        renderer.SetPropertyBlock(perIndex, 0);

        Assert.Equal(Color.Green, renderer.GetEffectiveColor(0, Material.ColorId));
        Assert.Equal(Color.Red, renderer.GetEffectiveColor(1, Material.ColorId));

        // Null removes one layer at a time: clearing the index block uncovers red, and clearing
        // the whole-renderer block then uncovers the team colour of the material.
        renderer.SetPropertyBlock(null, 0);
        Assert.Equal(Color.Red, renderer.GetEffectiveColor(0, Material.ColorId));
        renderer.SetPropertyBlock(null);
        Assert.Equal(Team, renderer.GetEffectiveColor(0, Material.ColorId));
        Assert.False(renderer.HasPropertyBlock());
    }

    [Fact]
    public void PropertyBlock_MissingMaterialIndex_FailsNamingTheRenderer()
    {
        var renderer = Renderer(new Material("Body", Team));
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorId, Color.Red);
        // The renderer has a single material, so 0 is the only valid index. The message must carry
        // both the object name and the index, so that the faulty caller can be found.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetPropertyBlock(block, 2));
        Assert.Contains("Unit", error.Message);
        Assert.Contains("2", error.Message);
    }

    [Fact]
    public void Renderers_EnabledOnActiveObjects_AreListed()
    {
        var lists = Runtime.Current.Service<RenderLists>();
        var renderer = Renderer(new Material("Body", Team));
        // No mesh has been assigned, so being listed depends only on the component being enabled
        // and its object active.
        Assert.Equal(1, lists.MeshCount);
        renderer.Enabled = false;
        Assert.Equal(0, lists.MeshCount);
        renderer.Enabled = true;
        renderer.SceneObject.SetActive(false);
        Assert.Equal(0, lists.MeshCount);
        renderer.SceneObject.SetActive(true);
        Assert.True(renderer.IsVisible);
        SceneObject.Destroy(renderer.SceneObject);
        // Destruction is checked after a frame has passed, so the list must have let go of the
        // renderer by then.
        _host.Step();
        Assert.Equal(0, lists.MeshCount);
    }
}
