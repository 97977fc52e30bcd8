/*
 * Covers who owns materials and meshes: when a renderer gets a private material, how alpha maps to
 * colour, and when a mesh reports that no filter holds it. The ownership tests need a HeadlessHost
 * because they create components, while the alpha test works on a bare material.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class MaterialAndMeshFilterTests
{
    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_once()
    {
        using var host = new HeadlessHost();
        var shared = new Material(new Color(1, 0, 0)) { TextureOffset = new Vector2(0, 0.5f) };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read puts the copy in the renderer's shared slot too, which is why
        // SharedMaterial returns it below while b still has the original.
        var own = a.Material!;
        own.TextureOffset = new Vector2(0, -1f);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(new Vector2(0, 0.5f), shared.TextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(shared.Color, own.Color);
    }

    [Fact]
    public void Alpha_is_the_colours_alpha_and_below_one_makes_the_material_transparent()
    {
        IHasAlpha m = new Material(new Color(0.2f, 0.4f, 0.6f));
        Assert.Equal(1f, m.Alpha);
        m.Alpha = 0.25f;
        var material = (Material)m;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), material.Color);
        Assert.True(material.IsTransparent);
    }

    [Fact]
    public void A_mesh_is_orphaned_when_the_last_filter_holding_it_goes()
    {
        using var host = new HeadlessHost();
        var mesh = Primitives.Cube();
        int orphaned = 0;
        mesh.Orphaned += _ => orphaned++;
        var first = new SceneObject("First").AddComponent<MeshFilter>();
        var second = new SceneObject("Second").AddComponent<MeshFilter>();
        first.Mesh = mesh;
        second.Mesh = mesh;

        SceneObject.Destroy(first.SceneObject);
        // The object marked by Destroy goes in this step; the second filter still holds the mesh,
        // so nothing is reported.
        host.Step();
        Assert.Equal(0, orphaned);
        // Assigning another mesh lets go of the old one just as destroying the filter does.
        second.Mesh = Primitives.Quad();
        Assert.Equal(1, orphaned);
        // A mesh can be taken up again after being orphaned, and the event then fires a second
        // time.
        second.Mesh = mesh;
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Equal(2, orphaned);
        Assert.False(mesh.IsDisposed);
    }
}
