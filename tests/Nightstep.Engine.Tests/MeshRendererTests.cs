/*
 * Checks how a MeshRenderer shares or owns its material and where it gets its mesh. Reading
 * Material gives the renderer its own copy, which then also replaces its SharedMaterial, while
 * other users of the shared one see no change. World is static, so each test resets it before
 * creating entities.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

public class MeshRendererTests
{
    /// <summary>
    /// The non-default-looking value of 1 lets a test prove that a copied material keeps the
    /// settings of its source.
    /// </summary>
    private static Material Indicator()
    {
        var m = new Material(Shader.Find(Shader.FloorIndicator)!);
        m.SetFloat("_BlendDistanceMin", 1f);
        return m;
    }

    [Fact]
    public void Material_WhenRead_MakesThisRendererItsOwnCopyOnce()
    {
        World.Reset();
        var shared = Indicator();
        var a = new Entity("a").AddComponent<MeshRenderer>();
        var b = new Entity("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This first read makes the copy, so red lands there and the shared material stays white;
        // later reads must return the same object.
        a.Material!.SetColor("_ToColor", Color.Red);

        Assert.NotSame(shared, a.Material);
        Assert.Same(a.Material, a.Material);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(1f, a.Material.GetFloat("_BlendDistanceMin"));
        Assert.Equal(Color.White, shared.GetColor("_ToColor"));
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void Instantiate_WhenTheSourceHadItsOwnMaterial_CopyStartsFromItButNeverSharesIt()
    {
        World.Reset();
        var template = Entity.CreateTemplate("Cone");
        template.AddComponent<MeshFilter>();
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Indicator();
        // The template now owns a green material. Both instances start green, and painting the
        // first red must leave the second and the template green.
        renderer.Material!.SetColor("_FromColor", Color.Green);

        var first = World.Instantiate(template).GetComponent<MeshRenderer>()!;
        var second = World.Instantiate(template).GetComponent<MeshRenderer>()!;
        first.Material!.SetColor("_FromColor", Color.Red);

        Assert.Equal(Color.Red, first.Material.GetColor("_FromColor"));
        Assert.Equal(Color.Green, second.Material!.GetColor("_FromColor"));
        Assert.Equal(Color.Green, renderer.Material.GetColor("_FromColor"));
        Assert.NotSame(second.Material, renderer.Material);
    }

    /// <summary>
    /// The filter is added after the renderer, so the mesh cannot be settled once at creation;
    /// without a filter it is null.
    /// </summary>
    [Fact]
    public void Mesh_FollowsTheSiblingFilter()
    {
        World.Reset();
        var e = new Entity("e");
        var renderer = e.AddComponent<MeshRenderer>();
        Assert.Null(renderer.Mesh);
        var filter = e.AddComponent<MeshFilter>();
        var mesh = new Mesh();
        filter.Mesh = mesh;
        Assert.Same(mesh, renderer.Mesh);
    }
}
