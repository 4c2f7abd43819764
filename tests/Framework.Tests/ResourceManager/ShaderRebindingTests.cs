/*
 * Checks that ReplaceShaders points the materials of a loaded asset at the shader currently found
 * by name. Each test builds a font, text or renderer on the SDF shader, clears the shader cache so
 * that Shader.Find returns a new object, runs the replacement and compares shader references.
 */
using Engine;
using Engine.UI;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>Loaded assets' materials find their shaders again by name, distance-field text and fonts included.</summary>
public sealed class ShaderRebindingTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose()
    {
        // The shader cache is static, so shaders found here would otherwise carry over into the
        // next test.
        Shader.ClearCache();
        _host.Dispose();
    }

    private static SdfFontAsset Font()
    {
        var font = ScriptableObject.CreateInstance<SdfFontAsset>();
        font.sourceFont = Engine.Resources.GetBuiltinResource<Font>("Arial.ttf");
        return font;
    }

    [Theory]
    [InlineData("template with a distance-field text")]
    [InlineData("template with a text on its own material")]
    [InlineData("font asset")]
    public void Distance_Field_Materials_Are_Bound_To_The_Shader_Found_Again(string asset)
    {
        var font = Font();
        var text = new GameObject("Label", typeof(RectTransform)).AddComponent<SdfText>();
        text.font = font;
        var own = new Material(Shader.Find("SDF")!);
        // Only the second case contains "own"; in the others the text draws with its font's
        // material.
        if (asset.Contains("own", StringComparison.Ordinal))
        {
            text.fontSharedMaterial = own;
        }

        var template = new GameObject("Template");
        text.transform.SetParent(template.transform, false);
        // An inactive child makes sure the search through the template does not stop at active
        // objects.
        text.gameObject.SetActive(false);
        var stale = text.material.shader;
        Shader.ClearCache();
        var current = Shader.Find("SDF")!;
        // Guards the test itself: if Find still returned the old object, the later checks would
        // pass without any rebinding.
        Assert.NotSame(stale, current);

        object result = ShaderRebinding.ReplaceShaders(asset == "font asset" ? font : template)!;

        Assert.Same(asset == "font asset" ? font : template, result);
        Assert.Same(current, text.material.shader);
        Assert.True(current.fromFile);
        Assert.Equal(asset.Contains("own", StringComparison.Ordinal) ? own : font.material, text.material);
        // In the own-material case the text does not use the font's material, and nothing is
        // claimed about that one.
        if (asset != "template with a text on its own material")
        {
            Assert.Same(current, font.material!.shader);
        }
    }

    [Theory]
    [InlineData(typeof(ParticleSystemRenderer))]
    [InlineData(typeof(LineRenderer))]
    [InlineData(typeof(TrailRenderer))]
    public void Particle_Line_And_Trail_Renderers_In_A_Template_Are_Bound_To_The_Shader_Found_Again(Type kind)
    {
        var template = new GameObject("Effect");
        template.SetActive(false);
        var renderer = (Renderer)template.AddComponent(kind);
        renderer.sharedMaterial = new Material(Shader.Find("SDF")!);
        var stale = renderer.sharedMaterial.shader;
        Shader.ClearCache();
        var current = Shader.Find("SDF")!;
        // The renderer still holds the old shader at this point, so the final check can only pass
        // through the replacement.
        Assert.NotSame(stale, current);

        ShaderRebinding.ReplaceShaders(template);

        Assert.Same(current, renderer.sharedMaterial!.shader);
    }
}
