/*
 * Checks how a material stores its properties, how it takes its render queue from its shader, and
 * what a copy shares with its source. Each test builds its own materials from a shader looked up
 * by name and reads back what it wrote. Only the test that destroys a texture starts a FrameHost.
 */
namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Properties_Keep_Their_Kind_And_Ids_Reach_The_Same_Slot()
    {
        var material = new Material(Shader.Find("Standard")!);
        material.SetFloat("_Glossiness", 0.25f);
        // Written by id and read back by name, while _Glossiness goes the other way, so both
        // directions of the lookup are covered.
        material.SetColor(Shader.PropertyToID("_EmissionColor"), Color.green);
        material.SetVector("_Offset", new Vector4(1f, 2f, 3f, 4f));
        var texture = new Texture2D(1, 1);
        material.mainTexture = texture;

        Assert.Equal(0.25f, material.GetFloat(Shader.PropertyToID("_Glossiness")));
        Assert.Equal(Color.green, material.GetColor("_EmissionColor"));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), material.GetVector("_Offset"));
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.True(material.HasProperty("_Glossiness"));
        // Nothing above sets _Color, so the material must report a property it was never given,
        // and white below is its starting value.
        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_Missing"));
        Assert.Equal(Color.white, material.color);
    }

    [Fact]
    public void A_Copy_Owns_Its_Properties()
    {
        var source = new Material(Shader.Find("Unlit/Color")!) { color = Color.red, renderQueue = 2450 };
        source.EnableKeyword("FOG_ON");

        var copy = new Material(source) { color = Color.blue };

        Assert.Equal(Color.red, source.color);
        Assert.Equal(Color.blue, copy.color);
        Assert.Equal(2450, copy.renderQueue);
        Assert.True(copy.IsKeywordEnabled("FOG_ON"));
        Assert.Same(source.shader, copy.shader);
    }

    [Theory]
    [InlineData("Standard", 2000)]
    [InlineData("Unlit/Texture", 2000)]
    [InlineData("Unlit/Transparent", 3000)]
    [InlineData("UI/Default", 3000)]
    public void The_Queue_Comes_From_The_Shader_Until_Set(string shaderName, int queue)
    {
        var material = new Material(Shader.Find(shaderName)!);
        Assert.Equal(queue, material.renderQueue);

        material.renderQueue = 1000;
        Assert.Equal(1000, material.renderQueue);
        // Setting -1 removes the override: a Standard material reads 2000, then 1000, then 2000
        // again.
        material.renderQueue = -1;
        Assert.Equal(queue, material.renderQueue);
    }

    [Fact]
    public void A_Destroyed_Texture_Reads_As_None()
    {
        using var host = FrameHost.Start();
        var texture = new Texture2D(1, 1);
        var material = new Material(Shader.Find("Standard")!) { mainTexture = texture };

        Object.DestroyImmediate(texture);

        // Assert.Null compares the reference itself, so the getter has to return a real null for a
        // destroyed texture.
        Assert.Null(material.mainTexture);
    }
}
