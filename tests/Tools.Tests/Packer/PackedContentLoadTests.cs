/*
 * Packs the sample source into a temporary folder, then opens the resulting bundles through the
 * engine and compares what loads with known facts about the samples. The constructor runs the
 * packer and keeps its manifest, which Open needs to turn a short bundle name into a file name and
 * a start offset. One test covers the assets and their references across bundles, the other a
 * scene loaded by name.
 */
using Engine;
using Framework.Resources;

namespace Tools.Tests.Packer;

/// <summary>The engine opens what the packer wrote and loads every asset kind from it.</summary>
public sealed class PackedContentLoadTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly WorldScope _world = new();
    private readonly ResourceManifest _manifest;

    /// <summary>
    /// Field initialisers run first, so the world is already up when the packer runs.
    /// </summary>
    public PackedContentLoadTests() => _manifest = ContentPacker.Packer.Run(SampleSource.Folder, _temp.Path).Manifest;

    public void Dispose()
    {
        // Bundles go first, while the world still exists, and the packed folder goes last because
        // the bundles were opened from files in it.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            b.Unload(true);
        }

        _world.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The slot is the folder below Android, such as common or en. The bundle's data begins at the
    /// manifest's offset within the file, so opening needs both lookups.
    /// </summary>
    private AssetBundle Open(string slot, string name) =>
        AssetBundle.LoadFromFile(_temp.Combine("Android", slot, _manifest.GetLongName(name)), 0, _manifest.GetOffset(name))
        ?? throw new InvalidOperationException("cannot open " + name);

    [Fact]
    public void Every_Asset_Kind_Loads_From_The_Packed_Bundles()
    {
        // Opened along with the UI bundle because the panel's cube uses a mesh stored here.
        var baseBundle = Open("common", "base.ab");
        var ui = Open("common", "ui.ab");

        Assert.NotNull(baseBundle.LoadAsset<Font>("dejavusans.ttf"));
        var sdf = baseBundle.LoadAsset<SdfFontAsset>("dejavusans sdf.asset")!;
        Assert.Equal(("SDF", 48), (sdf.material!.shader.name, sdf.pointSize));
        Assert.Equal(24, baseBundle.LoadAsset<Mesh>("cube.obj")!.vertexCount);
        Assert.Equal(16, ui.LoadAsset<Texture2D>("icons_atlas.png")!.width);
        // Other textures in the bundle have sprites too, hence the filter; the order of the names
        // is checked as well.
        Assert.Equal(["home", "back"], ui.LoadAllAssets<Sprite>().Where(s => s.texture.name == "icons_atlas").Select(s => s.name));
        Assert.Equal(4, ui.LoadAsset<SpriteAtlas>("icons.spriteatlas")!.spriteCount);
        // Same instance, not just equal content: the material must point at the texture the bundle
        // hands out, not at a second copy.
        Assert.Same(ui.LoadAsset<Texture2D>("red.png"), ui.LoadAsset<Material>("panel.mat")!.mainTexture);
        Assert.Equal(800, ui.LoadAsset<AudioClip>("beep.wav")!.samples);

        var panel = Engine.Object.Instantiate(ui.LoadAsset<GameObject>("panel.prefab")!);
        var cube = panel.transform.Find("Cube")!;
        // This reference crosses from the UI bundle into the base bundle.
        Assert.Same(baseBundle.LoadAsset<Mesh>("cube.obj"), cube.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(ui.LoadAsset<Material>("panel.mat"), cube.GetComponent<MeshRenderer>()!.sharedMaterial);

        Assert.Contains("hello=Hello", Open("en", "texts_en.ab").LoadAsset<TextAsset>("texts.txt")!.text, StringComparison.Ordinal);
        // Read straight from disk, since the script is packed as a plain file and not as a bundle.
        Assert.Contains("launch", File.ReadAllText(_temp.Combine("Android", "common", _manifest.GetLongName("launch.lua"))), StringComparison.Ordinal);
    }

    [Fact]
    public void The_Packed_Scene_Loads_By_Name_Once_Its_Bundle_Is_Open()
    {
        // The returned bundles are not kept; Dispose finds them through the engine's list of
        // loaded ones.
        Open("common", "base.ab");
        Open("common", "sample_vessa.ab");

        SceneManager.LoadScene("sample");
        // The scene is examined only after a frame has been stepped.
        _world.Host.Step();

        Assert.Equal("sample", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Main Camera")!.GetComponent<Camera>());
        Assert.NotNull(GameObject.Find("Floor")!.GetComponent<MeshFilter>()!.sharedMesh);
    }
}
