/*
 * Pins down how materials are shared, copied and read. Renderers given one material refer to the
 * same object until one of them reads its material property, which swaps in a private copy. The
 * other tests cover properties stored by name, the render queue and unknown shader names, without
 * drawing anything.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class MaterialTests : EngineTest
{
    static MeshRenderer Renderer(Material m)
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube, null, m);
        return go.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void A_shared_material_change_shows_on_every_user_while_material_makes_a_private_copy_once()
    {
        var shared = new Material { name = "ground" };
        shared.SetColor("_Color", Color.red);
        var a = Renderer(shared);
        var b = Renderer(shared);

        a.sharedMaterial!.color = Color.green;
        Assert.Equal(Color.green, b.sharedMaterial!.color);

        // Reading material has a side effect: it replaces what sharedMaterial returns on this
        // renderer. Code that only wants to look should read sharedMaterial.
        Material own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);                 // copied only on first access
        Assert.Same(own, a.sharedMaterial);
        own.color = Color.blue;
        Assert.Equal(Color.green, b.sharedMaterial.color);
        Assert.Equal(Color.green, shared.color);

        // The earlier private copy is let go here, so the next read of material makes a new one
        // instead of bringing the old one back.
        a.sharedMaterial = shared;                     // assigning a shared one again shares again
        Assert.NotSame(own, a.material);
    }

    [Fact]
    public void Properties_round_trip_by_name_and_unset_ones_read_their_defaults()
    {
        var m = new Material(Material.SkyCubemapShader);
        var sky = Cubemap.CreateGradient(Color.blue, Color.white, Color.gray, width: 16, height: 8);
        m.SetTexture("_Cubemap", sky);
        m.SetColor("_Tint", new Color(0.5f, 0.6f, 0.7f));
        m.SetFloat("_Exposure", 1.3f);
        m.SetFloat("_Rotation", 45f);
        Assert.Same(sky, m.GetCubemap("_Cubemap"));
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), m.GetColor("_Tint"));
        Assert.Equal(1.3f, m.GetFloat("_Exposure"));
        Assert.Equal(45f, m.GetFloat("_Rotation"));
        Assert.Equal(Color.black, m.GetColor("_EmissionColor"));
        Assert.Equal(Color.white, new Material().GetColor("_Tint"));

        // The copy has its own property values but refers to the same cubemap object.
        var copy = new Material(m);
        copy.SetFloat("_Exposure", 0.2f);
        Assert.Equal(1.3f, m.GetFloat("_Exposure"));
        Assert.Same(sky, copy.GetCubemap("_Cubemap"));
    }

    [Fact]
    public void Colour_is_the_tint_seen_through_IHasColor_and_queue_decides_transparency()
    {
        // An alpha of 0.25 alone leaves the material opaque; moving it to the transparent queue is
        // what changes that.
        IHasColor tint = new Material();
        tint.color = new Color(1f, 1f, 1f, 0.25f);
        var m = (Material)tint;
        Assert.Equal(0.25f, m.GetColor("_Color").a);
        Assert.False(m.transparent);
        m.renderQueue = Material.TransparentQueue;
        Assert.True(m.transparent);
    }

    [Fact]
    public void An_unknown_shader_name_is_kept_but_draws_as_lit()
    {
        // shader keeps the text as given, while kind is the resolved choice and falls back to Lit.
        var m = new Material("Made/Up");
        Assert.Equal("Made/Up", m.shader);
        Assert.Equal(ShaderKind.Lit, m.kind);
    }
}
