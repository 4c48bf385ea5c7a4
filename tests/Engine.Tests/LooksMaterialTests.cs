/*
 * Checks a material's named channels, the clamped values it resolves to for drawing, the copy a
 * renderer makes when its own material is written, and colour parsing from HTML text. Only the
 * renderer test places objects, so it alone resets the world.
 */
namespace Engine.Tests;

public class LooksMaterialTests
{
    [Fact]
    public void Channels_have_their_defaults_and_unknown_ones_read_neutral()
    {
        var m = new Material();
        Assert.Equal(Color.white, m.GetColor("_Color"));
        Assert.Equal(0f, m.GetFloat("_Hit"));
        Assert.Equal(1f, m.GetFloat("_Alpha"));
        Assert.True(m.HasProperty("_Hit"));
        Assert.False(m.HasProperty("_Glow"));
        Assert.Equal(0f, m.GetFloat("_Glow"));
        Assert.Equal(Color.white, m.GetColor("_Tint"));
        m.SetFloat("_Glow", 2f);
        Assert.True(m.HasProperty("_Glow"));
    }

    /// <summary>
    /// Hit and alpha are held to 0..1, so 3 becomes 1 and -1 becomes 0. A NaN hit has to come out
    /// as 0, because NaN fails every ordering comparison.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(3f, -1f, 1f, 0f)]
    [InlineData(float.NaN, 0.25f, 0f, 0.25f)]
    public void Resolve_clamps_hit_and_alpha_for_the_shader(float hit, float alpha, float wantHit, float wantAlpha)
    {
        var m = new Material();
        m.SetFloat("_Hit", hit);
        m.SetFloat("_Alpha", alpha);
        var (tint, h) = m.Resolve();
        Assert.Equal(wantHit, h);
        Assert.Equal(wantAlpha, tint.a);
    }

    [Fact]
    public void Writing_a_renderers_material_leaves_the_shared_one_alone()
    {
        World.Reset();
        var shared = new Material("enemy");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer a copy of its own, which later reads return again,
        // so the write reaches neither the shared material nor the other renderer.
        a.material.SetFloat("_Hit", 1f);
        Assert.Equal(1f, a.material.GetFloat("_Hit"));
        Assert.Equal(0f, shared.GetFloat("_Hit"));
        Assert.Equal(0f, b.sharedMaterial.GetFloat("_Hit"));
        Assert.Same(a.material, a.material);
    }

    [Theory]
    [InlineData("#ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128f / 255f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// In turn: no text, no leading #, digits that are not hex, and a wrong number of digits.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("ff0000")]
    [InlineData("#ggg000")]
    [InlineData("#12345")]
    public void Broken_html_colours_are_refused(string? text) => Assert.False(Color.TryParseHtml(text, out _));
}
