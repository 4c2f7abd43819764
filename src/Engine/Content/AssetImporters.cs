namespace Engine;

/// <summary>Turns asset files into engine objects, one importer per <see cref="AssetKind"/>.</summary>
/// <remarks>
/// An import yields the main object first, then its sub-assets (a picture's sprites, a model's meshes). A file that
/// cannot be decoded yields nothing and a warning: content is downloaded, so bad data must not stop the caller.
/// Main thread only.
/// </remarks>
internal static class AssetImporters
{
    private static readonly Dictionary<AssetKind, Func<AssetSource, Object[]>> s_importers = new()
    {
        [AssetKind.Prefab] = TemplateImporter.Import,
        [AssetKind.Text] = TextAssetImporter.Import,
        [AssetKind.Audio] = AudioClipImporter.Import,
        [AssetKind.DataAsset] = DataAssetImporter.Import,
        [AssetKind.Texture] = TextureImporter.Import,
        [AssetKind.SpriteAtlas] = SpriteAtlasImporter.Import,
        [AssetKind.Material] = MaterialImporter.Import,
        [AssetKind.Font] = FontImporter.Import,
        [AssetKind.Model] = ModelImporter.Import,
    };

    /// <summary>Adds or replaces the importer of a kind.</summary>
    internal static void Register(AssetKind kind, Func<AssetSource, Object[]> importer) => s_importers[kind] = importer;

    internal static Object[] Import(AssetSource source)
    {
        if (source.Kind == AssetKind.Scene)
        {
            return [];
        }

        if (!s_importers.TryGetValue(source.Kind, out var importer))
        {
            source.Warn($"no importer for {source.Kind} assets");
            return [];
        }

        try
        {
            var objects = importer(source);
            foreach (var o in objects)
            {
                if (string.IsNullOrEmpty(o.name))
                {
                    o.name = source.Name;
                }
            }

            return objects;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            source.Warn($"cannot import: {e.Message}");
            return [];
        }
    }

    /// <summary>The first of <paramref name="objects"/> usable as <paramref name="type"/>; a template answers for its root's components.</summary>
    internal static Object? Select(Object[] objects, Type type)
    {
        foreach (var o in objects)
        {
            if (type.IsInstanceOfType(o))
            {
                return o;
            }
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            foreach (var o in objects)
            {
                if (o is GameObject go && go.GetComponent(type) is { } c)
                {
                    return c;
                }
            }
        }

        return null;
    }
}
