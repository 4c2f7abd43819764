using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Framework.Resources;

namespace ContentPacker;

/// <summary>Turns a content source folder into the served tree: bundles, plain files, manifest, server reply and package.</summary>
/// <remarks>
/// Output layout: "Android/&lt;slot&gt;/&lt;md5&gt;&lt;name&gt;" for every content file, "Android/trunk/abfiles" (the
/// server's manifest reply: one LZ4 block of {"abfiles", "version"}), "abfiles" (the manifest text), and
/// "package/streamlist" with "package/abs/&lt;md5&gt;&lt;name&gt;" for the files packed into the app, and
/// "tiles/&lt;source&gt;/&lt;z&gt;/&lt;x&gt;/&lt;y&gt;.jpg" for the globe pictures named under "tiles". The same input
/// gives byte-identical output.
/// </remarks>
public static class Packer
{
    /// <summary>Marks a folder the packer wrote, so that it may empty it on the next run.</summary>
    public const string MarkerFile = ".contentpack";

    /// <exception cref="PackException">Bad input, or an output folder the packer did not write; the message names the file.</exception>
    public static PackResult Run(string source, string output, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(output);
        if (!Directory.Exists(source))
        {
            throw new PackException($"{source}: the source folder is missing");
        }

        var description = PackDescription.Load(source);
        var slots = new SlotPlanner(source, Path.Combine(source, PackDescription.FileName)).Plan(description);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var packaged = new List<string>();
        var parsedSlots = new Dictionary<string, AssetManifestSlot>();
        foreach (var slot in slots)
        {
            var metas = new List<FileMeta>();
            foreach (var bundle in slot.Bundles)
            {
                var bytes = WriteBundle(bundle);
                var meta = Meta(bundle.Name, bytes, user: false, (ulong)bundle.Description.Offset, bundle.Assets.Select(a => a.AssetPath).Order(StringComparer.Ordinal).ToArray());
                Place(files, packaged, slot.Key, meta, bytes, bundle.Description.Packaged);
                metas.Add(meta);
            }

            foreach (var file in slot.Files.OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                var meta = Meta(file.Name, file.Bytes, user: true, 0, []);
                Place(files, packaged, slot.Key, meta, file.Bytes, file.Packaged);
                metas.Add(meta);
            }

            var depends = slot.Bundles.Where(b => b.Dependencies.Count > 0).ToDictionary(b => b.Name, b => b.Dependencies.ToArray());
            parsedSlots.Add(slot.Key, new AssetManifestSlot(slot.Key, metas, depends, slot.Atlases));
        }

        var manifest = new ResourceManifest(description.Version, description.MaxFileSize, parsedSlots);
        var text = manifest.ToString();
        var reread = ResourceManifest.ParseString(text);
        files["abfiles"] = System.Text.Encoding.UTF8.GetBytes(text);
        var reply = ServerReply.Build(text, description.FullVersion, description.AppUrl);
        files["Android/trunk/abfiles"] = reply.Compressed;
        if (reply.Ratio > 3)
        {
            log?.WriteLine($"note: the server reply compresses {reply.Ratio.ToString("F1", CultureInfo.InvariantCulture)}:1, beyond a 3x decompression buffer");
        }

        // The shell reads the first line as the splash bundle.
        var ordered = packaged.OrderBy(p => p.EndsWith(AppConstSplash, StringComparison.Ordinal) ? 0 : 1).ToList();
        files["package/streamlist"] = System.Text.Encoding.UTF8.GetBytes(string.Concat(ordered.Select(p => p + "\n")));
        foreach (var tiles in description.Tiles)
        {
            TileCutter.Cut(source, tiles, files, log);
        }

        PackOutput.Write(output, files);
        log?.WriteLine($"packed {files.Count} files into {output}");
        return new PackResult(reread, text, files.Keys.ToArray());
    }

    private const string AppConstSplash = "splashab";

    private static byte[] WriteBundle(PlannedBundle bundle)
    {
        var writer = new BundleWriter(bundle.Name);
        writer.Dependencies.AddRange(bundle.Dependencies);
        foreach (var asset in bundle.Assets)
        {
            writer.Add(asset.AssetPath, asset.Kind, asset.Bytes, asset.Meta);
        }

        var zip = writer.ToArray();
        var bytes = new byte[bundle.Description.Offset + zip.Length];
        zip.CopyTo(bytes, bundle.Description.Offset);
        return bytes;
    }

    private static FileMeta Meta(string name, byte[] bytes, bool user, ulong offset, string[] paths) => new()
    {
        name = name,
        md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
        len = checked((uint)bytes.Length),
        user = user,
        offset = offset,
        files = paths,
    };

    private static void Place(SortedDictionary<string, byte[]> files, List<string> packaged, string slot, FileMeta meta, byte[] bytes, bool inPackage)
    {
        var longName = meta.GetLongName();
        files[$"Android/{slot}/{longName}"] = bytes;
        if (inPackage)
        {
            files[$"package/abs/{longName}"] = bytes;
            packaged.Add(longName);
        }
    }
}

/// <summary>What a pack wrote: the manifest as read back from its own text, the text, and the relative paths of the files.</summary>
public sealed record PackResult(ResourceManifest Manifest, string ManifestText, IReadOnlyList<string> Files);
