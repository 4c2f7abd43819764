/*
 * Checks how Shader.Find turns JSON files into shaders and how a level-of-detail cap picks the
 * variant whose passes run. Each test writes files into a temporary folder that the constructor
 * makes the static search folder, then looks the shader up by name. Variants are sorted from
 * highest to lowest level, and the first one within the cap is active. The choice follows the caps
 * as they change, so a material needs no rebuilding.
 */
namespace Engine.Tests.Rendering;

public sealed class ShaderFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder as it was
    /// before the change.
    /// </summary>
    private readonly string _previous = Shader.SearchFolder;
    private readonly FrameHost _host = FrameHost.Start();

    public ShaderFileTests()
    {
        Shader.SearchFolder = _temp.Path;
        // A shader cached under the same name by an earlier test would otherwise be returned
        // without reading the new file.
        Shader.ClearCache();
    }

    public void Dispose()
    {
        // The folder and cache are static and outlive the test, so both are reset before the
        // temporary folder goes away.
        Shader.SearchFolder = _previous;
        Shader.ClearCache();
        _host.Dispose();
        _temp.Dispose();
    }

    private void Write(string name, string json)
    {
        string path = System.IO.Path.Combine(_temp.Path, name + ".json");
        // A shader name may contain slashes: Test/Two becomes Two.json inside a Test folder, which
        // must exist before the file is written.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void A_Shader_File_Gives_Its_Queue_Properties_And_Passes()
    {
        Write("Test/Two", """
            { "queue": 2450, "properties": ["_Strength", "_Tint"],
              "passes": [ { "name": "A", "vertex": "v", "fragment": "f0" }, { "name": "B", "fragment": "f1" } ] }
            """);

        var shader = Shader.Find("Test/Two")!;
        var material = new Material(shader);

        Assert.True(shader.fromFile);
        Assert.Equal(2450, shader.renderQueue);
        Assert.Equal(2, material.passCount);
        Assert.Equal(["A", "B"], shader.passes.Select(p => p.name));
        // The second pass names no vertex function, and that reads as an empty string, not null.
        Assert.Equal("", shader.passes[1].vertex);
        Assert.True(material.HasProperty("_Strength"));
        // The file does not list _MainTex, yet the material has it.
        Assert.True(material.HasProperty("_MainTex"));
        Assert.False(material.HasProperty("_Other"));
    }

    /// <summary>
    /// The first text is cut off and cannot be parsed. The second is valid JSON but an array where
    /// an object is needed. Both must lead to the same fallback.
    /// </summary>
    [Theory]
    [InlineData("Broken", "{ \"passes\": [ ")]
    [InlineData("Wrong", "[1, 2, 3]")]
    public void An_Unreadable_Shader_File_Is_Logged_And_The_Name_Still_Resolves_With_One_Pass(string name, string json)
    {
        Write(name, json);

        var shader = Shader.Find(name)!;

        Assert.False(shader.fromFile);
        Assert.Equal(1, shader.passCount);
        Assert.Contains(_host.Log.Entries, e => e.Text.Contains($"Shader '{name}'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Name_Leaving_The_Shader_Folder_Reads_No_File()
    {
        Directory.CreateDirectory(System.IO.Path.Combine(_temp.Path, "inner"));
        Shader.SearchFolder = System.IO.Path.Combine(_temp.Path, "inner");
        // Write still uses the outer folder, so the file really exists one level above the search
        // folder. It has two passes, and a count of 1 below proves that it was not read.
        Write("Outside", """{ "passes": [ { "name": "A" }, { "name": "B" } ] }""");

        var shader = Shader.Find("../Outside")!;

        Assert.False(shader.fromFile);
        Assert.Equal(1, shader.passCount);
    }

    /// <summary>
    /// The levels are out of order and 200 appears twice, so sorting and the handling of equal
    /// levels both show in the results.
    /// </summary>
    private const string Variants = """
        { "properties": ["_Tint"], "drawsMeshes": true,
          "subShaders": [
            { "lod": 100, "passes": [ { "name": "Cheap", "fragment": "c" } ] },
            { "lod": 300, "passes": [ { "name": "Full", "fragment": "f" }, { "name": "FullOutline", "fragment": "o" } ] },
            { "lod": 200, "passes": [ { "name": "Middle", "fragment": "m" } ] },
            { "lod": 200, "passes": [ { "name": "MiddleLater", "fragment": "m2" } ] }
          ] }
        """;

    /// <summary>
    /// The columns are the global cap, the shader's own cap (-1 for none), the first pass expected
    /// and the number of passes. With a cap of 150 the levels 300, 200 and 200 are too high, so 100
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(Shader.UnlimitedLOD, -1, "Full", 2)]
    [InlineData(300, -1, "Full", 2)]
    [InlineData(299, -1, "Middle", 1)]       // the highest not above the cap; of two equal ones the first listed
    [InlineData(200, -1, "Middle", 1)]
    [InlineData(150, -1, "Cheap", 1)]
    [InlineData(100, -1, "Cheap", 1)]
    [InlineData(50, -1, "Cheap", 1)]         // below every variant: the cheapest still draws
    [InlineData(300, 100, "Cheap", 1)]       // the shader's own cap wins over the global one
    [InlineData(100, 300, "Full", 2)]
    public void The_Highest_Variant_Within_The_Cap_Runs(int global, int own, string firstPass, int passCount)
    {
        Write("Test/Variants", Variants);
        var shader = Shader.Find("Test/Variants")!;

        // The caps are set after the shader is loaded, so the variant has to be chosen when it is
        // read, not while the file is parsed.
        Shader.globalMaximumLOD = global;
        shader.maximumLOD = own;

        Assert.Equal([300, 200, 200, 100], shader.variants.Select(v => v.lod));
        // Reports the highest level the shader offers, whatever the caps allow.
        Assert.Equal(300, shader.lod);
        Assert.True(shader.drawsMeshes);
        Assert.Equal(firstPass, shader.passes[0].name);
        Assert.Equal(passCount, new Material(shader).passCount);
        Assert.Equal(firstPass == "Full", shader.fullVariantActive);
    }

    [Fact]
    public void A_Material_Made_Before_A_Change_Of_The_Cap_Follows_It_Without_Being_Made_Again()
    {
        Write("Test/Variants", Variants);
        Shader.globalMaximumLOD = 300;
        var material = new Material(Shader.Find("Test/Variants")!);
        material.SetFloat("_Tint", 0.5f);
        // Kept so that the end of the test can show that raising the cap brings back the same pass
        // object, not a newly parsed one.
        var full = material.shader.passes[0];

        Shader.globalMaximumLOD = 100;

        Assert.Equal("Cheap", material.shader.passes[0].name);
        Assert.Equal(1, material.passCount);
        // Property values belong to the material and survive the switch of variant.
        Assert.Equal(0.5f, material.GetFloat("_Tint"));
        Shader.globalMaximumLOD = 300;
        Assert.Same(full, material.shader.passes[0]);
        Assert.Equal(2, material.passCount);
    }

    [Fact]
    public void Top_Level_Passes_Are_One_Variant_Beside_The_Sub_Shaders_And_A_File_Without_Either_Has_None()
    {
        Write("Test/Mixed", """
            { "lod": 250, "passes": [ { "name": "Top", "fragment": "t" } ],
              "subShaders": [ { "lod": 400, "passes": [ { "name": "Best", "fragment": "b" } ] }, { "lod": "high", "passes": [] } ] }
            """);
        Write("Test/Plain", """{ "queue": 2100 }""");
        var mixed = Shader.Find("Test/Mixed")!;
        var plain = Shader.Find("Test/Plain")!;

        Assert.Equal([400, 250, 0], mixed.variants.Select(v => v.lod));
        Assert.False(mixed.drawsMeshes);
        Shader.globalMaximumLOD = 300;
        Assert.Equal("Top", mixed.passes[0].name);
        // Levels 400 and 250 are above 10, which leaves the variant of level 0 with its empty pass
        // list. passCount still reports 1.
        Shader.globalMaximumLOD = 10;
        Assert.Empty(mixed.passes);           // the variant of a level given as no number counts as 0
        Assert.Equal(1, mixed.passCount);
        // With neither passes nor sub-shaders there is nothing to choose from, so the active
        // variant is null, but a material still counts one pass.
        Assert.Empty(plain.variants);
        Assert.Null(plain.activeVariant);
        Assert.Equal(1, plain.passCount);
    }
}
