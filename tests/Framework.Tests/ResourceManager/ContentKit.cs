using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>Where a content file of the kit lies when the manager starts.</summary>
internal enum Placement
{
    /// <summary>Downloaded into its slot folder and marked loaded.</summary>
    Local,

    /// <summary>Not on the device; the test completes its download.</summary>
    Missing,

    /// <summary>Shipped in the app package and listed in "streamlist".</summary>
    Packaged,
}

/// <summary>Builds small content sets: bundles and plain files of the "common" slot with their manifest, laid out
/// on disk as the resource manager expects them.</summary>
internal sealed class ContentKit
{
    private readonly List<(FileMeta Meta, byte[] Bytes, Placement Where)> _files = [];
    private readonly List<(FileMeta Meta, byte[] Bytes, Placement Where)> _langFiles = [];
    private string? _lang;
    private readonly Dictionary<string, string[]> _depends = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _atlases = new(StringComparer.Ordinal);

    /// <summary>A template of one object named <paramref name="name"/>.</summary>
    public static string Template(string name, bool active = true) =>
        $$"""{ "objects": [ { "id": 1, "name": "{{name}}", "active": {{(active ? "true" : "false")}} } ] }""";

    /// <summary>A PNG picture of the given size.</summary>
    public static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        return texture.EncodeToPNG();
    }

    /// <summary>Adds a bundle holding <paramref name="assets"/> (lower-case paths).</summary>
    public ContentKit Bundle(string name, Placement where, params (string Path, AssetKind Kind, byte[] Bytes)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (var (path, kind, bytes) in assets)
        {
            writer.Add(path, kind, bytes);
        }

        return Add(name, writer.ToArray(), where, user: false, assets.Select(a => a.Path).ToArray());
    }

    /// <summary>Adds a bundle holding templates of the given paths, each named like its file.</summary>
    public ContentKit Templates(string name, Placement where, params string[] paths) =>
        Bundle(name, where, paths.Select(p => (p, AssetKind.Prefab, Bytes(Template(Path.GetFileNameWithoutExtension(p))))).ToArray());

    /// <summary>Adds a plain file (a script, a text) whose asset path is its own name.</summary>
    public ContentKit Plain(string name, string text, Placement where = Placement.Local) =>
        Add(name, Bytes(text), where, user: true, []);

    /// <summary>Adds a bundle file written by the test itself, holding <paramref name="paths"/>.</summary>
    public ContentKit Raw(string name, byte[] bytes, Placement where, params string[] paths) =>
        Add(name, bytes, where, user: false, paths);

    /// <summary>Adds a plain file to a language slot (one language per kit).</summary>
    public ContentKit LangFile(string lang, string name, string text, Placement where)
    {
        _lang = lang;
        var bytes = Bytes(text);
        _langFiles.Add((NewMeta(name, bytes, user: true, []), bytes, where));
        return this;
    }

    public ContentKit Depends(string bundle, params string[] depends)
    {
        _depends[bundle] = depends;
        return this;
    }

    public ContentKit Atlas(string atlasName, params string[] sprites)
    {
        _atlases[atlasName] = sprites;
        return this;
    }

    public FileMeta Meta(string name) => _files.Concat(_langFiles).First(f => f.Meta.name == name).Meta;

    public byte[] BytesOf(string name) => _files.First(f => f.Meta.name == name).Bytes;

    /// <summary>A fresh manifest of the kit, every file marked as its placement says.</summary>
    public ResourceManifest Manifest()
    {
        var slots = new Dictionary<string, AssetManifestSlot>
        {
            [ResourceManifest.CommonKey] = new(ResourceManifest.CommonKey, Copies(_files), new(_depends), new(_atlases)),
        };
        if (_lang != null)
        {
            slots[_lang] = new AssetManifestSlot(_lang, Copies(_langFiles), new(), new());
        }

        return new ResourceManifest(1, 0, slots);
    }

    /// <summary>Writes the local manifest, the local copies, the packaged copies and the packaged list.</summary>
    public void Write()
    {
        string slotFolder = AppConst.ABPath + "/" + ResourceManifest.CommonKey;
        Directory.CreateDirectory(slotFolder);
        Directory.CreateDirectory(AppConst.StreamABPath);
        var streamlist = new StringBuilder();
        foreach (var (meta, bytes, where) in _files.Concat(_langFiles))
        {
            if (where == Placement.Local)
            {
                string folder = AppConst.ABPath + "/" + (_langFiles.Any(f => f.Meta == meta) ? _lang : ResourceManifest.CommonKey);
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(folder + "/" + meta.GetLongName(), bytes);
            }
            else if (where == Placement.Packaged)
            {
                File.WriteAllBytes(AppConst.StreamABPath + "/" + meta.GetLongName(), bytes);
                streamlist.Append(meta.GetLongName()).Append('\n');
            }
        }

        File.WriteAllText(Application.streamingAssetsPath + "/streamlist", streamlist.ToString());
        File.WriteAllText(AppConst.ManifestPath, Manifest().ToString());
    }

    /// <summary>Puts the downloaded copy of a file in place, as a finished download would.</summary>
    public void Deliver(string name)
    {
        var meta = Meta(name);
        File.WriteAllBytes(AppConst.ABPath + "/" + ResourceManifest.CommonKey + "/" + meta.GetLongName(), BytesOf(name));
    }

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private ContentKit Add(string name, byte[] bytes, Placement where, bool user, string[] paths)
    {
        _files.Add((NewMeta(name, bytes, user, paths), bytes, where));
        return this;
    }

    private static FileMeta NewMeta(string name, byte[] bytes, bool user, string[] paths) => new()
    {
        name = name,
        md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
        len = (uint)bytes.Length,
        user = user,
        files = paths.Length == 0 ? Const.string0 : paths,
    };

    private static List<FileMeta> Copies(List<(FileMeta Meta, byte[] Bytes, Placement Where)> files) => files.Select(f => new FileMeta
    {
        name = f.Meta.name,
        md5 = f.Meta.md5,
        len = f.Meta.len,
        user = f.Meta.user,
        loaded = f.Where == Placement.Local,
        files = f.Meta.files,
    }).ToList();
}
