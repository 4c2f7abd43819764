using System.Globalization;
using Engine;

namespace Framework.Scenes;

/// <summary>The reading state of one tile file and the file-level read: header, root record, clean-up.</summary>
public sealed partial class ReaderOSGB
{
    public const int OSG_HEADER_L = 0x6C910EA1;
    public const int OSG_HEADER_H = 0x1AFB4545;

    internal int _sceneType;
    internal int _version;
    internal bool _useBrackets;
    internal bool _useSchemaData;
    internal bool _useDomains;
    internal string _currentFileName = string.Empty;
    internal readonly Dictionary<uint, GameObject> _sharedObjects = [];
    internal readonly Dictionary<uint, Texture2D?> _sharedTextures = [];
    internal readonly Dictionary<uint, Texture2D?> _sharedStateTextures = [];
    internal Texture2D? _preloadedTexture;
    internal Material? _template;

    private readonly List<Engine.Object> _created = [];

    /// <summary>Whether meshes get recomputed normals and colliders; off only to time the bare read.</summary>
    internal bool BuildShapes { get; set; } = true;

    /// <summary>The status line the header read writes (" version N, ATTR").</summary>
    public string StatusText { get; private set; } = string.Empty;

    /// <summary>The template material, made from <see cref="osgbShader"/> on first use.</summary>
    internal Material Template => _template ??= new Material(osgbShader ?? Shader.Find("Unlit/Texture") ?? Shader.Default);

    /// <summary>Remembers an object made for the file being read, so an abandoned file leaves none behind.</summary>
    internal T Track<T>(T obj)
        where T : Engine.Object
    {
        _created.Add(obj);
        return obj;
    }

    /// <summary>Reads one tile file's header and root record into a new scene object named after the file.</summary>
    /// <returns>The root scene object, or none (with a warning, except for version 80 and broken data, which the
    /// caller reports as unreadable).</returns>
    public GameObject? LoadSceneData(string fileName, OsgbInput reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ResetFileState();
        try
        {
            return ReadFile(fileName ?? string.Empty, reader);
        }
        catch (OsgbFormatException)
        {
            Abandon();
            return null;
        }
        finally
        {
            ResetFileState();
        }
    }

    private GameObject? ReadFile(string fileName, OsgbInput reader)
    {
        if (reader.ReadInt32() != OSG_HEADER_L || reader.ReadInt32() != OSG_HEADER_H)
        {
            EngineLog.Warning("Unmatched magic number");
            return null;
        }

        _sceneType = reader.ReadInt32();
        _version = reader.ReadInt32();
        int attributes = reader.ReadInt32();
        SetStatus(" version " + _version.ToString(CultureInfo.InvariantCulture) + ", " + attributes.ToString("X", CultureInfo.InvariantCulture));
        if (_version == 80)
        {
            return null;
        }

        _useDomains = (attributes & 1) != 0;
        _useSchemaData = (attributes & 2) != 0;
        _useBrackets = (attributes & 4) != 0;
        string compressor = reader.ReadString();
        if (compressor != "0")
        {
            EngineLog.Warning("Decompressor " + compressor + " not implemented");
            return null;
        }

        var root = Track(new GameObject(Path.GetFileNameWithoutExtension(fileName)));
        if (!ObjectBase.LoadObject(root, reader, this))
        {
            EngineLog.Warning("Failed to load scene");
            Abandon();
            return null;
        }

        _created.Clear();
        return root;
    }

    private void SetStatus(string status)
    {
        StatusText = status;
        if (text != null)
        {
            text.text = status;
        }
    }

    /// <summary>Each file starts with empty id maps and no texture, whatever the file before it left.</summary>
    private void ResetFileState()
    {
        _sharedObjects.Clear();
        _sharedTextures.Clear();
        _sharedStateTextures.Clear();
        _preloadedTexture = null;
    }

    private void Abandon()
    {
        for (int i = _created.Count - 1; i >= 0; i--)
        {
            var obj = _created[i];
            if (obj != null)
            {
                Engine.Object.DestroyImmediate(obj);
            }
        }

        _created.Clear();
    }

    /// <summary>The full path of <paramref name="name"/> under the folder of the file being read, or none (with the
    /// "Unable to find file" warning) when the name is rooted, climbs with "..", or leaves the tile-set folder.</summary>
    internal string? ResolveLocalFile(string name, bool warn)
    {
        string folder = Path.GetDirectoryName(_currentFileName) ?? string.Empty;
        string? full = IsPlainRelative(name) ? Path.GetFullPath(Path.Combine(folder, name)) : null;
        if (full == null || !IsInsideTileSet(full))
        {
            if (warn)
            {
                EngineLog.Warning("Unable to find file " + name);
            }

            return null;
        }

        return full;
    }

    /// <summary>A relative name without ".." segments.</summary>
    internal static bool IsPlainRelative(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name)
        && !name.Split('/', '\\').Any(p => p == "..");

    /// <summary>Whether <paramref name="path"/> lies inside the tile-set folder (or, with none set, the folder of
    /// the file being read).</summary>
    internal bool IsInsideTileSet(string path)
    {
        string root = TileSetFolder();
        if (root.Length == 0)
        {
            return true;
        }

        string full = Path.GetFullPath(path);
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    private string TileSetFolder()
    {
        string basis = _fileOrPathName.Length > 0 ? _fileOrPathName : _currentFileName;
        if (basis.Length == 0)
        {
            return string.Empty;
        }

        bool folder = _fileOrPathName.Length > 0 ? _asOsgbFolder : false;
        string full = Path.GetFullPath(basis);
        return folder ? full.TrimEnd(Path.DirectorySeparatorChar) : Path.GetDirectoryName(full) ?? string.Empty;
    }
}
