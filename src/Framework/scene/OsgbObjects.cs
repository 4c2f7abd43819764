using Engine;

namespace Framework.Scenes;

// Reader classes are named after the record classes they read.
#pragma warning disable IDE1006, CA1707

/// <summary>Base of the readers of one tile-file record class; a new reader is made for every record.</summary>
/// <remarks>
/// Each reader first reads its base class's fields, then its own. Readers hold no state: the reading state
/// (version, brackets, ids seen, the last texture) lives on the <see cref="ReaderOSGB"/> that owns the read.
/// A rule of the format broken anywhere throws <see cref="OsgbFormatException"/>, which abandons the whole file.
/// </remarks>
public abstract class ObjectBase
{
    private static readonly Dictionary<string, Func<ObjectBase>> s_registry = new(StringComparer.Ordinal)
    {
        ["osg_Object"] = () => new osg_Object(),
        ["osg_Node"] = () => new osg_Node(),
        ["osg_Group"] = () => new osg_Group(),
        ["osg_Geode"] = () => new osg_Geode(),
        ["osg_LOD"] = () => new osg_LOD(),
        ["osg_PagedLOD"] = () => new osg_PagedLOD(),
        ["osg_Drawable"] = () => new osg_Drawable(),
        ["osg_Geometry"] = () => new osg_Geometry(),
        ["osg_StateSet"] = () => new osg_StateSet(),
        ["osg_StateAttribute"] = () => new osg_StateAttribute(),
        ["osg_Material"] = () => new osg_Material(),
        ["osg_Texture"] = () => new osg_Texture(),
        ["osg_Texture2D"] = () => new osg_Texture2D(),
    };

    /// <summary>Reads this class's fields (after its base's) into <paramref name="gameObj"/>.</summary>
    public virtual bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        EngineLog.Warning("Method read() not implemented");
        return false;
    }

    /// <summary>Reads one object record (class name, bracket, unique id, fields) into <paramref name="gameObj"/>.</summary>
    public static bool LoadObject(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(owner);
        string className = ReadString(reader);
        ReadBracket(reader, owner);
        uint id = reader.ReadUInt32();
        if (owner._sharedObjects.ContainsKey(id))
        {
            // A state set or texture met again brings back the texture it gave the first time.
            if (owner._sharedStateTextures.TryGetValue(id, out var texture))
            {
                owner._preloadedTexture = texture;
            }

            return true;
        }

        owner._sharedObjects[id] = gameObj;
        string name = className.Replace("::", "_", StringComparison.Ordinal);
        if (!s_registry.TryGetValue(name, out var factory))
        {
            EngineLog.Warning("Object type " + name + " not implemented");
            return false;
        }

        var instance = factory();
        if (instance == null)
        {
            EngineLog.Warning("Object instance " + name + " failed to create");
            return false;
        }

        bool ok = instance.read(gameObj, reader, owner);
        if (ok && instance is osg_StateSet or osg_Texture2D)
        {
            owner._sharedStateTextures[id] = owner._preloadedTexture;
        }

        return ok;
    }

    /// <summary>Reads one image record and returns its texture, or none.</summary>
    public static Texture2D? LoadImage(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(owner);
        if (owner._version > 94)
        {
            ReadString(reader);
        }

        uint id = reader.ReadUInt32();
        if (owner._sharedTextures.TryGetValue(id, out var shared))
        {
            return shared;
        }

        string fileName = ReadString(reader);
        reader.ReadInt32();
        int mode = reader.ReadInt32();
        Texture2D? texture = null;
        switch (mode)
        {
            case 0:
                texture = ReadRawImage(reader, owner);
                break;
            case 1:
            {
                int size = reader.CheckCount(reader.ReadUInt32(), 1);
                if (size != 0)
                {
                    texture = owner.Track(Decode(reader.ReadBytes(size)));
                }

                break;
            }

            case 2:
            {
                string? path = owner.ResolveLocalFile(fileName, warn: true);
                if (path != null && File.Exists(path))
                {
                    texture = owner.Track(Decode(File.ReadAllBytes(path)));
                }

                break;
            }
        }

        // The image's own object fields; a user-data flag there stops them, and that is not a failure of the image.
        new osg_Object().read(gameObj, reader, owner);
        owner._sharedTextures[id] = texture;
        return texture;
    }

    private static Texture2D ReadRawImage(OsgbInput reader, ReaderOSGB owner)
    {
        reader.ReadInt32();
        int s = reader.ReadInt32();
        int t = reader.ReadInt32();
        reader.ReadInt32();
        reader.ReadInt32();
        int pixelFormat = reader.ReadInt32();
        reader.ReadInt32();
        reader.ReadInt32();
        reader.ReadInt32();
        int size = reader.CheckCount(reader.ReadUInt32(), 1);
        Texture2D? texture = null;
        if (size != 0)
        {
            int channels = pixelFormat == 6408 ? 4 : 3;
            if (s <= 0 || t <= 0 || (long)s * t * channels != size)
            {
                throw new OsgbFormatException($"raw image of {s}x{t}x{channels} holds {size} bytes");
            }

            texture = owner.Track(new Texture2D(s, t, channels == 4 ? TextureFormat.RGBA32 : TextureFormat.RGB24, false));
            texture.LoadRawTextureData(reader.ReadBytes(size));
            texture.Apply(false);
        }

        int levels = reader.CheckCount(reader.ReadUInt32(), 4);
        reader.Skip(levels * 4);
        return texture!;
    }

    private static Texture2D Decode(byte[] bytes)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        if (!texture.LoadImage(bytes))
        {
            EngineLog.Warning("Unable to decode image of " + bytes.Length + " bytes");
        }

        return texture;
    }

    public static string ReadString(OsgbInput reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.ReadString();
    }

    /// <summary>The bracket's value, or -1 when the file carries no brackets.</summary>
    public static long ReadBracket(OsgbInput reader, ReaderOSGB owner)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner._useBrackets)
        {
            return -1;
        }

        return owner._version < 149 ? reader.ReadInt32() : reader.ReadInt64();
    }

    /// <summary>A flag, and when it is set an object record read into <paramref name="gameObj"/>.</summary>
    protected static bool ReadOptionalObject(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        !reader.ReadBool() || LoadObject(gameObj, reader, owner);

    /// <summary>A counted list's count (uint32) and bracket, checked to fit <paramref name="entryBytes"/> a piece.</summary>
    protected static int ReadListCount(OsgbInput reader, ReaderOSGB owner, int entryBytes)
    {
        uint count = reader.ReadUInt32();
        ReadBracket(reader, owner);
        return reader.CheckCount(count, entryBytes);
    }

    /// <summary>An optional bound of <paramref name="boundDoubles"/> doubles in its bracket, then
    /// <paramref name="objects"/> optional object records (callbacks and the like).</summary>
    protected static bool ReadBoundAndObjects(GameObject gameObj, OsgbInput reader, ReaderOSGB owner, int boundDoubles, int objects)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (reader.ReadBool())
        {
            ReadBracket(reader, owner);
            reader.Skip(boundDoubles * 8);
        }

        for (int i = 0; i < objects; i++)
        {
            if (!ReadOptionalObject(gameObj, reader, owner))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Children as in a group: a flag, a counted list, one new scene object per child named
    /// <paramref name="prefix"/> + index, attached under the target when its record reads.</summary>
    protected static bool ReadChildren(GameObject gameObj, OsgbInput reader, ReaderOSGB owner, string prefix, IList<GameObject?>? created)
    {
        if (!reader.ReadBool())
        {
            return true;
        }

        // The smallest child record is a class name and an id.
        int count = ReadListCount(reader, owner, 8);
        for (int i = 0; i < count; i++)
        {
            var child = owner.Track(new GameObject(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            created?.Add(child);
            if (gameObj == null)
            {
                continue;
            }

            if (!LoadObject(child, reader, owner))
            {
                return false;
            }

            child.transform.SetParent(gameObj.transform, false);
        }

        return true;
    }
}

/// <summary>Name, data variance and user-data flag.</summary>
public class osg_Object : ObjectBase
{
    /// <remarks>Every reader's chain starts here, so the readers after it take their arguments as checked.</remarks>
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(owner);
        string name = ReadString(reader);
        if (name.Length > 0 && gameObj != null)
        {
            gameObj.name = name;
        }

        reader.ReadInt32();
        if (reader.ReadBool())
        {
            EngineLog.Warning("_userData not implemented");
            return false;
        }

        return true;
    }
}

/// <summary>Initial bound, callbacks, culling flag, node mask and the node's state set.</summary>
public class osg_Node : osg_Object
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadNodeFields(gameObj, reader, owner);

    private static bool ReadNodeFields(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        if (!ReadBoundAndObjects(gameObj, reader, owner, 4, 4))
        {
            return false;
        }

        reader.ReadBool();
        reader.ReadInt32();
        return ReadOptionalObject(gameObj, reader, owner);
    }
}

/// <summary>A node with children, each under a new scene object "Child_" + index.</summary>
public class osg_Group : osg_Node
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadChildren(gameObj, reader, owner, "Child_", null);
}

/// <summary>A node with drawables, each under a new scene object "Drawable_" + index.</summary>
public class osg_Geode : osg_Node
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadChildren(gameObj, reader, owner, "Drawable_", null);
}

/// <summary>A level-of-detail node: adds the paging component with the node's centre, range mode and ranges.</summary>
/// <remarks>A plain level-of-detail record carries its children right after the node fields, as a group does;
/// the paged kind carries them last.</remarks>
public class osg_LOD : osg_Node
{
    protected virtual bool ChildrenAfterNode => true;

    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadLevels(gameObj, reader, owner);

    /// <summary>The children (plain kind only), centre, range mode and ranges.</summary>
    private bool ReadLevels(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        if (ChildrenAfterNode && !ReadChildren(gameObj, reader, owner, "Child_", null))
        {
            return false;
        }

        var data = gameObj.GetComponent<PagedData>() ?? gameObj.AddComponent<PagedData>();
        data._mainReader = owner;
        data.ison = true;
        reader.ReadInt32();
        if (reader.ReadBool())
        {
            double x = reader.ReadDouble(), y = reader.ReadDouble(), z = reader.ReadDouble(), r = reader.ReadDouble();
            data._bounds = new PagedData.Sphere(new Vector3((float)x, (float)z, (float)y), (float)r);
        }

        data._rangeMode = reader.ReadInt32() > 0 ? PagedData.RangeMode.PixelSize : PagedData.RangeMode.Distance;
        if (reader.ReadBool())
        {
            int count = ReadListCount(reader, owner, 8);
            for (int i = 0; i < count; i++)
            {
                float min = reader.ReadSingle();
                float max = reader.ReadSingle();
                data._ranges.Add((min, max));
            }
        }

        return true;
    }
}

/// <summary>A level-of-detail node whose finer levels live in other files.</summary>
public class osg_PagedLOD : osg_LOD
{
    protected override bool ChildrenAfterNode => false;

    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadPagedFiles(gameObj, reader, owner);

    private static bool ReadPagedFiles(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        var data = gameObj.GetComponent<PagedData>()!;
        data._rootFileName = owner._currentFileName;
        if (reader.ReadBool() && reader.ReadBool())
        {
            data._databasePath = ReadString(reader);
        }

        reader.ReadInt32();
        reader.ReadBool();
        if (reader.ReadBool())
        {
            int count = ReadListCount(reader, owner, 4);
            for (int i = 0; i < count; i++)
            {
                data._fileNames.Add(ReadString(reader));
            }

            int pairs = ReadListCount(reader, owner, 8);
            reader.Skip(pairs * 8);
        }

        return ReadChildren(gameObj, reader, owner, "Child_", data._pagedNodes);
    }
}

/// <summary>State set, bounding box, callbacks and flags of a drawable.</summary>
public class osg_Drawable : osg_Object
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadOptionalObject(gameObj, reader, owner) && ReadDrawableFields(gameObj, reader, owner);

    private static bool ReadDrawableFields(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        if (!ReadBoundAndObjects(gameObj, reader, owner, 6, 2))
        {
            return false;
        }

        reader.ReadBool();
        reader.ReadBool();
        reader.ReadBool();
        for (int i = 0; i < 4; i++)
        {
            if (!ReadOptionalObject(gameObj, reader, owner))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Geometry: primitive sets and arrays into a mesh with a renderer, a copy of the template material and,
/// above three vertices, a convex collider.</summary>
public class osg_Geometry : osg_Drawable
{
    private static readonly (int Components, int Bytes)[] s_arrayTypes =
    [
        (1, 1), (1, 1), (1, 2), (1, 2), (1, 4), (1, 4), (1, 4), (1, 8),
        (2, 1), (3, 1), (4, 1), (4, 1), (2, 2), (3, 2), (4, 2), (2, 4),
        (3, 4), (4, 4), (2, 8), (3, 8), (4, 8), (2, 1), (3, 1), (2, 2),
        (3, 2), (4, 2), (2, 4), (3, 4), (4, 4), (2, 4), (3, 4), (4, 4),
    ];

    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner._version >= 112)
        {
            // From this version on arrays and primitive sets are records of their own, which are not read.
            EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OSGB version {0} not supported", owner._version));
            return false;
        }

        if (!base.read(gameObj, reader, owner))
        {
            return false;
        }

        var mesh = owner.Track(new Mesh { name = gameObj.name + "_Mesh" });
        // The smallest primitive set is its type, mode and one more word.
        int sets = reader.CheckCount(reader.ReadUInt32(), 12);
        for (int i = 0; i < sets; i++)
        {
            readPrimitive(mesh, reader, owner);
        }

        string[] blocks = ["vertex", "normal", "color", "secondaryColor", "fogCoord"];
        foreach (string block in blocks)
        {
            if (reader.ReadBool())
            {
                readArrayData(block, mesh, reader, owner);
            }
        }

        if (reader.ReadBool())
        {
            readArrayListData("texCoord", mesh, reader, owner);
        }

        if (reader.ReadBool())
        {
            readArrayListData("vertexAttrib", mesh, reader, owner);
        }

        reader.ReadBool();
        foreach (int index in _triangles)
        {
            if (index < 0 || index >= _vertices.Length)
            {
                throw new OsgbFormatException($"triangle index {index} outside {_vertices.Length} vertices");
            }
        }

        if (_vertices.Length > ushort.MaxValue)
        {
            mesh.indexFormat = IndexFormat.UInt32;
        }

        mesh.vertices = _vertices;
        if (_uv.Length == _vertices.Length)
        {
            mesh.uv = _uv;
        }
        else if (_uv.Length != 0)
        {
            EngineLog.Warning($"Not implemented: texCoord0 of {_uv.Length} entries for {_vertices.Length} vertices");
        }

        mesh.SetTriangles(_triangles, 0, false);
        mesh.RecalculateBounds();
        if (owner.BuildShapes)
        {
            mesh.RecalculateNormals();
        }

        gameObj.AddComponent<MeshFilter>().sharedMesh = mesh;
        if (mesh.vertexCount > 3 && owner.BuildShapes)
        {
            var collider = gameObj.AddComponent<MeshCollider>();
            collider.convex = true;
            collider.sharedMesh = mesh;
        }

        var material = owner.Track(new Material(owner.Template));
        material.mainTexture = owner._preloadedTexture;
        gameObj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return true;
    }

    /// <summary>One primitive set; its indices, three at a time and reversed, become the mesh's triangles.</summary>
    public void readPrimitive(Mesh mesh, OsgbInput reader, ReaderOSGB owner)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(owner);
        int type = reader.ReadInt32();
        reader.ReadInt32();
        if (owner._version > 96)
        {
            reader.ReadUInt32();
        }

        int[] indices = [];
        switch (type)
        {
            case 50:
                reader.ReadInt32();
                reader.ReadInt32();
                break;
            case 51:
            {
                reader.ReadInt32();
                int n = ReadListCount(reader, owner, 4);
                reader.Skip(n * 4);
                break;
            }

            case 52:
                indices = ReadIndexList(reader, owner, 1);
                break;
            case 53:
                indices = ReadIndexList(reader, owner, 2);
                break;
            case 54:
                indices = ReadIndexList(reader, owner, 4);
                break;
        }

        var triangles = new int[indices.Length / 3 * 3];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            triangles[i] = indices[i + 2];
            triangles[i + 1] = indices[i + 1];
            triangles[i + 2] = indices[i];
        }

        _triangles = triangles;
    }

    /// <summary>A counted list of unsigned indices of <paramref name="width"/> bytes each (1, 2 or 4).</summary>
    private static int[] ReadIndexList(OsgbInput reader, ReaderOSGB owner, int width)
    {
        int n = ReadListCount(reader, owner, width);
        var indices = new int[n];
        for (int i = 0; i < n; i++)
        {
            uint v = width switch
            {
                1 => reader.ReadByte(),
                2 => reader.ReadUInt16(),
                _ => reader.ReadUInt32(),
            };
            if (v > int.MaxValue)
            {
                throw new OsgbFormatException($"index {v} out of range");
            }

            indices[i] = (int)v;
        }

        return indices;
    }

    /// <summary>One array: id (dropped), type code, element count and bracket, then the data bytes.</summary>
    public byte[]? readArray(OsgbInput reader, ReaderOSGB owner, out int numComponents, out int dataSize, out int arraySize)
    {
        ArgumentNullException.ThrowIfNull(reader);
        reader.ReadUInt32();
        int code = reader.ReadInt32();
        int count = reader.ReadInt32();
        ReadBracket(reader, owner);
        (numComponents, dataSize) = code is >= 0 and < 32 ? s_arrayTypes[code] : (0, 0);
        if (count < 0)
        {
            throw new OsgbFormatException($"negative array size {count}");
        }

        arraySize = count;
        if (numComponents == 0)
        {
            return [];
        }

        int n = reader.CheckCount(count, numComponents * dataSize);
        return reader.ReadBytes(n * numComponents * dataSize);
    }

    /// <summary>One array-data block; the vertex, normal and first texture-coordinate arrays go into the mesh.</summary>
    public void readArrayData(string name, Mesh mesh, OsgbInput reader, ReaderOSGB owner)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ReadBracket(reader, owner);
        byte[]? data = null;
        int components = 0, dataSize = 0, count = 0;
        if (reader.ReadBool())
        {
            data = readArray(reader, owner, out components, out dataSize, out count);
        }

        if (reader.ReadBool())
        {
            readArray(reader, owner, out _, out _, out _);
        }

        reader.ReadInt32();
        reader.ReadInt32();
        if (data == null)
        {
            return;
        }

        bool float3 = components == 3 && dataSize == 4;
        bool float2 = components == 2 && dataSize == 4;
        if (name == "vertex" && float3)
        {
            var v = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                float x = BitConverter.ToSingle(data, i * 12), y = BitConverter.ToSingle(data, i * 12 + 4), z = BitConverter.ToSingle(data, i * 12 + 8);
                v[i] = new Vector3(x, z, y);
            }

            _vertices = v;
        }
        else if (name == "normal" && float3)
        {
            // Normals are recomputed from the triangles; the file's are only reported.
            string first = count >= 3
                ? $"; first {Normal(data, 0)}, {Normal(data, 1)}, {Normal(data, 2)}"
                : string.Empty;
            EngineLog.Info($"normals: {count}{first}");
        }
        else if (name == "texCoord0" && float2)
        {
            var uv = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                uv[i] = new Vector2(BitConverter.ToSingle(data, i * 8), BitConverter.ToSingle(data, i * 8 + 4));
            }

            _uv = uv;
        }
        else
        {
            EngineLog.Warning("Not implemented: " + name + ", " + count + "; components = " + components + "; dataSize = " + dataSize);
        }
    }

    private static Vector3 Normal(byte[] data, int i) =>
        new(BitConverter.ToSingle(data, i * 12), BitConverter.ToSingle(data, i * 12 + 4), BitConverter.ToSingle(data, i * 12 + 8));

    /// <summary>A counted list of array-data blocks named <paramref name="name"/> + index; each entry is the block alone.</summary>
    public void readArrayListData(string name, Mesh mesh, OsgbInput reader, ReaderOSGB owner)
    {
        // The smallest entry is the block's flags and two words.
        int count = ReadListCount(reader, owner, 10);
        for (int i = 0; i < count; i++)
        {
            readArrayData(name + i.ToString(System.Globalization.CultureInfo.InvariantCulture), mesh, reader, owner);
        }
    }
}

/// <summary>Modes, attributes (materials, textures), uniforms and render settings of a state set.</summary>
public class osg_StateSet : osg_Object
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadStateLists(gameObj, reader, owner);

    private bool ReadStateLists(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        if (reader.ReadBool())
        {
            readModes(gameObj, reader, owner, false);
        }

        if (reader.ReadBool() && !readAttributes(gameObj, reader, owner, false))
        {
            return false;
        }

        if (reader.ReadBool())
        {
            readModes(gameObj, reader, owner, true);
        }

        if (reader.ReadBool() && !readAttributes(gameObj, reader, owner, true))
        {
            return false;
        }

        // Uniforms: the list's bracket stands even when it is empty.
        if (reader.ReadBool())
        {
            int count = reader.ReadInt32();
            ReadBracket(reader, owner);
            if (!ReadObjectsWithValues(gameObj, reader, owner, count))
            {
                return false;
            }
        }

        reader.ReadInt32();
        reader.ReadInt32();
        reader.ReadInt32();
        ReadString(reader);
        reader.ReadBool();
        return ReadOptionalObject(gameObj, reader, owner) && ReadOptionalObject(gameObj, reader, owner);
    }

    /// <summary>A mode list (or, as texture modes, a unit count and one mode list per unit); all dropped.</summary>
    public void readModes(GameObject gameObj, OsgbInput reader, ReaderOSGB owner, bool asTexMode)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (asTexMode)
        {
            int units = ReadUnitCount(reader, owner);
            for (int u = 0; u < units; u++)
            {
                readModes(gameObj, reader, owner, false);
            }

            return;
        }

        int count = reader.ReadInt32();
        if (count > 0)
        {
            ReadBracket(reader, owner);
            reader.Skip(reader.CheckCount(count, 8) * 8);
        }
    }

    /// <summary>An attribute list (object record and value per entry), or as texture attributes one list per unit.</summary>
    public bool readAttributes(GameObject gameObj, OsgbInput reader, ReaderOSGB owner, bool asTexAttr)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (asTexAttr)
        {
            int units = ReadUnitCount(reader, owner);
            for (int u = 0; u < units; u++)
            {
                if (!readAttributes(gameObj, reader, owner, false))
                {
                    return false;
                }
            }

            return true;
        }

        int count = reader.ReadInt32();
        if (count > 0)
        {
            ReadBracket(reader, owner);
            return ReadObjectsWithValues(gameObj, reader, owner, count);
        }

        return true;
    }

    /// <summary>The texture unit count of a per-unit list, and its bracket; a negative count reads as none.</summary>
    private static int ReadUnitCount(OsgbInput reader, ReaderOSGB owner)
    {
        int units = reader.ReadInt32();
        ReadBracket(reader, owner);
        return reader.CheckCount(Math.Max(0, units), 4);
    }

    /// <summary><paramref name="count"/> entries of an object record and an int32 (an attribute or a uniform and its
    /// flags).</summary>
    private static bool ReadObjectsWithValues(GameObject gameObj, OsgbInput reader, ReaderOSGB owner, int count)
    {
        count = reader.CheckCount(count, 12);
        for (int i = 0; i < count; i++)
        {
            if (!LoadObject(gameObj, reader, owner))
            {
                return false;
            }

            reader.ReadInt32();
        }

        return true;
    }
}

/// <summary>Update and event callbacks of a state attribute.</summary>
public class osg_StateAttribute : osg_Object
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadOptionalObject(gameObj, reader, owner) && ReadOptionalObject(gameObj, reader, owner);
}

/// <summary>Material colours, all dropped: meshes take a copy of the template material.</summary>
public class osg_Material : osg_StateAttribute
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadColours(gameObj, reader, owner);

    private static bool ReadColours(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        reader.ReadInt32();
        for (int i = 0; i < 4; i++)
        {
            readMaterialProperty(gameObj, reader, owner, 8);
        }

        readMaterialProperty(gameObj, reader, owner, 2);
        return true;
    }

    /// <summary>A flag, and when set a bool and <paramref name="floats"/> float32 values (front and back), dropped.</summary>
    public static void readMaterialProperty(GameObject gameObj, OsgbInput reader, ReaderOSGB owner, int floats = 8)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (reader.ReadBool())
        {
            reader.ReadBool();
            reader.Skip(floats * 4);
        }
    }
}

/// <summary>Wrap, filter and other texture settings, all dropped.</summary>
public class osg_Texture : osg_StateAttribute
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadSettings(gameObj, reader, owner);

    private static bool ReadSettings(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        for (int i = 0; i < 5; i++)
        {
            FlaggedInt(reader);
        }

        reader.ReadSingle();
        reader.Skip(4);
        reader.Skip(4 * 8);
        reader.Skip(2 * 4);
        for (int i = 0; i < 3; i++)
        {
            FlaggedInt(reader);
        }

        reader.ReadBool();
        reader.Skip(2 * 4);
        reader.ReadSingle();
        if (owner._version is >= 95 and <= 152 && reader.ReadBool())
        {
            reader.Skip(4 + 4 + 1 + 4 + 4 + 4);
        }

        if (owner._version >= 98 && reader.ReadBool())
        {
            ReadString(reader);
        }

        if (owner._version >= 155)
        {
            reader.Skip(3 * 4);
        }

        return true;
    }

    private static void FlaggedInt(OsgbInput reader)
    {
        if (reader.ReadBool())
        {
            reader.ReadInt32();
        }
    }
}

/// <summary>A 2D texture: its image becomes the texture of the meshes read after it.</summary>
public class osg_Texture2D : osg_Texture
{
    public override bool read(GameObject gameObj, OsgbInput reader, ReaderOSGB owner) =>
        base.read(gameObj, reader, owner) && ReadImage(gameObj, reader, owner);

    private static bool ReadImage(GameObject gameObj, OsgbInput reader, ReaderOSGB owner)
    {
        if (reader.ReadBool())
        {
            owner._preloadedTexture = LoadImage(gameObj, reader, owner);
        }

        reader.ReadInt32();
        reader.ReadInt32();
        return true;
    }
}
