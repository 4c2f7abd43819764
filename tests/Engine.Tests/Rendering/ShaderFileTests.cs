namespace Engine.Tests.Rendering;

public sealed class ShaderFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _previous = Shader.SearchFolder;
    private readonly FrameHost _host = FrameHost.Start();

    public ShaderFileTests()
    {
        Shader.SearchFolder = _temp.Path;
        Shader.ClearCache();
    }

    public void Dispose()
    {
        Shader.SearchFolder = _previous;
        Shader.ClearCache();
        _host.Dispose();
        _temp.Dispose();
    }

    private void Write(string name, string json)
    {
        string path = System.IO.Path.Combine(_temp.Path, name + ".json");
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
        Assert.Equal("", shader.passes[1].vertex);
        Assert.True(material.HasProperty("_Strength"));
        Assert.True(material.HasProperty("_MainTex"));
        Assert.False(material.HasProperty("_Other"));
    }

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
        Write("Outside", """{ "passes": [ { "name": "A" }, { "name": "B" } ] }""");

        var shader = Shader.Find("../Outside")!;

        Assert.False(shader.fromFile);
        Assert.Equal(1, shader.passCount);
    }
}
