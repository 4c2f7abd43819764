/*
 * Skins the globe with map pictures fetched over the web. GlobeMap creates one GlobeTiles and
 * calls its Update each frame; that pass rebuilds the patches when level or source changes,
 * collects finished downloads and decodes, starts new requests, and last reassigns textures and
 * trims the cache. Two tables hold the state: the cache entries, keyed by source, level and
 * position, and the patches of the one level on display. A dirty flag links the halves, so that
 * textures are reassigned only after something changed. Decoding runs on the thread pool, while
 * engine objects are handled in the frame pass.
 */
using System.Globalization;
using Engine;
using Object = Engine.Object;

namespace Framework.Cameras;

/// <summary>The tiled skin of a <see cref="GlobeMap"/>: fetches tiles, keeps a bounded cache and draws the best loaded level.</summary>
/// <remarks>
/// Level z has 2^(z+1) × 2^z tiles of 256 pixels, x eastwards from longitude −180 and y southwards from the North
/// Pole. Every patch of the level the camera distance asks for shows its own tile once loaded, else the finest
/// loaded coarser tile that covers it. A failed tile is logged once and retried after a doubling wait. Main thread only.
/// </remarks>
internal sealed class GlobeTiles : IDisposable
{
    /// <summary>
    /// GlobeMap.tileZoom also divides by this to pick the level: a globe 1000 pixels wide gives
    /// 1000π/512 ≈ 6.1, whose log2 of about 2.6 rounds up to level 3 before the limit to
    /// maxTileZoom.
    /// </summary>
    public const int TileSize = 256;
    public const int MaxConcurrentRequests = 4;
    public const float FirstRetryDelay = 1f;
    public const float MaxRetryDelay = 60f;

    private static readonly Color s_plainColour = new(0.18f, 0.32f, 0.55f, 1f);
    private static readonly Color s_nightShade = new(0.45f, 0.45f, 0.5f, 1f);

    private readonly GlobeMap _map;
    /// <summary>
    /// An entry exists from its first request on, so presence alone doesn't mean loaded; readers
    /// must test Texture.
    /// </summary>
    private readonly Dictionary<TileKey, TileEntry> _entries = new();
    private readonly Dictionary<(int X, int Y), Patch> _patches = new();
    private readonly GameObject _root;
    private readonly GameObject _plain;
    private readonly Material _plainMaterial;
    /// <summary>
    /// With -1 no patches have been built yet; it equals no real level, so the first Update with
    /// the layer on builds them.
    /// </summary>
    private int _displayLevel = -1;
    private int _displaySource = -1;
    private bool _dirty = true;
    /// <summary>
    /// Counts texture passes rather than time; entries are stamped with it so that Evict can tell
    /// which were shown least recently.
    /// </summary>
    private long _useClock;

    public GlobeTiles(GlobeMap map)
    {
        _map = map;
        _root = new GameObject("Tiles");
        _root.transform.SetParent(map.transform, false);
        _plainMaterial = new Material(Shader.Find("Unlit/Color")!) { color = s_plainColour, name = "GlobePlain" };
        // Parented to the map and not to the tile root, so it can show while the root is switched
        // off.
        _plain = new GameObject("Sphere");
        _plain.transform.SetParent(map.transform, false);
        _plain.AddComponent<MeshFilter>().sharedMesh = BuildPatch(-180f, 180f, 90f, -90f, new Rect(0f, 0f, 1f, 1f), 48);
        _plain.AddComponent<MeshRenderer>().sharedMaterial = _plainMaterial;
    }

    /// <summary>Tiles requested so far, for diagnostics and tests.</summary>
    public int RequestsStarted { get; private set; }

    public int DisplayLevel => _displayLevel;

    public int LoadedCount => _entries.Values.Count(e => e.Texture != null);

    public bool PlainShown => _plain.activeSelf;

    /// <summary>Every patch of the display level shows its own tile.</summary>
    public bool Complete =>
        _displayLevel >= 0 && _patches.Count > 0 && _patches.Values.All(p => p.Shown is { } key && key.Z == _displayLevel);

    /// <summary>The texture a patch of the display level shows, and the level it comes from; null while none is loaded.</summary>
    public (Texture2D? Texture, int Level) PatchTexture(int x, int y) =>
        _patches.TryGetValue((x, y), out var patch) && patch.Shown is { } key && _entries.TryGetValue(key, out var e)
            ? (e.Texture, key.Z)
            : (null, -1);

    /// <summary>Every texture the cache holds, loaded or not yet evicted.</summary>
    public IReadOnlyList<Texture2D> LoadedTextures =>
        _entries.Values.Select(e => e.Texture).OfType<Texture2D>().ToList();

    public void Refresh() => _dirty = true;

    public void Update()
    {
        // A source without an address counts as layer off, which brings up the plain sphere
        // instead of empty patches.
        bool layerOn = _map.tileLayer && _map.tileAddresses.ContainsKey(_map.tileSource);
        if (_plain.activeSelf != !layerOn)
        {
            _plain.SetActive(!layerOn);
        }

        if (_root.activeSelf != layerOn)
        {
            _root.SetActive(layerOn);
        }

        if (!layerOn)
        {
            // Nothing is polled while the layer is off: requests already sent stay in their
            // entries and are collected once it is on again.
            return;
        }

        int level = _map.tileZoom;
        int source = _map.tileSource;
        if (level != _displayLevel || source != _displaySource)
        {
            RebuildPatches(level, source);
        }

        // Polling comes first so that slots freed in this frame are refilled in it, and textures
        // finished now are assigned below without waiting a frame.
        PollRequests();
        StartRequests(source, level);
        if (_dirty)
        {
            _dirty = false;
            AssignTextures(source);
            // Must follow AssignTextures, whose Shown keys and use stamps decide what may go.
            Evict(source);
        }
    }

    private void RebuildPatches(int level, int source)
    {
        foreach (var patch in _patches.Values)
        {
            Object.Destroy(patch.Object);
            Object.Destroy(patch.Filter.sharedMesh);
        }

        _patches.Clear();
        _displayLevel = level;
        _displaySource = source;
        // Level 2 gives 8 columns and 4 rows, so 32 patches.
        int columns = 2 << level;
        int rows = 1 << level;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                var go = new GameObject(string.Create(CultureInfo.InvariantCulture, $"Tile {level}/{x}/{y}"));
                go.transform.SetParent(_root.transform, false);
                // The patch starts without mesh, material or tile; the dirty flag set below makes
                // AssignTextures supply them in the same Update.
                var patch = new Patch(go, go.AddComponent<MeshFilter>(), go.AddComponent<MeshRenderer>());
                _patches[(x, y)] = patch;
            }
        }

        _dirty = true;
    }

    /// <summary>
    /// Moves each entry along: request, then decoding, then texture or failure. Only properties of
    /// entries change here; adding or removing an entry inside this loop would break the
    /// enumeration.
    /// </summary>
    private void PollRequests()
    {
        foreach (var (key, entry) in _entries)
        {
            // Tested before the request, so a download that finishes in this pass has its decoded
            // picture collected in a later frame at the earliest.
            if (entry.Decoding is { IsDone: true } decoding)
            {
                entry.Decoding = null;
                if (decoding.Image is { } image)
                {
                    // Clamping keeps filtering at a tile's edge from blending in its opposite
                    // edge, which would show as seams between patches.
                    var texture = new Texture2D(2, 2) { name = key.ToString(), wrapMode = TextureWrapMode.Clamp };
                    texture.LoadDecodedImage(image);
                    entry.Texture = texture;
                    // Only a decoded picture clears the count. A download that succeeds but
                    // doesn't decode keeps adding to it, so such a tile backs off too.
                    entry.Failures = 0;
                }
                else
                {
                    Fail(key, entry, "not a decodable picture");
                }

                _dirty = true;
                continue;
            }

            if (entry.Request is not { isDone: true } request)
            {
                continue;
            }

            entry.Request = null;
            string? failure = null;
            if (request.isNetworkError)
            {
                failure = request.error ?? "network error";
            }
            else if (request.responseCode != 200)
            {
                failure = string.Create(CultureInfo.InvariantCulture, $"HTTP {request.responseCode}");
            }
            else
            {
                // Decoding takes longer than the download on loopback; it runs beside the frames.
                entry.Decoding = DecodeJob.Start(request.downloadHandler.data);
            }

            // Comes after the bytes were taken from the download handler above; the decode job
            // works on that array and not on the request.
            request.Dispose();
            if (failure != null)
            {
                Fail(key, entry, failure);
                _dirty = true;
            }
        }
    }

    private void Fail(TileKey key, TileEntry entry, string reason)
    {
        entry.Failures++;
        // Failures 1, 2, 3 wait 1, 2, 4 seconds; the sixth waits 32, and from the seventh on (64)
        // the cap of 60 holds.
        float delay = MathF.Min(FirstRetryDelay * MathF.Pow(2f, entry.Failures - 1), MaxRetryDelay);
        // Unscaled time, so pausing or slowing the game clock doesn't stretch the wait.
        entry.RetryAt = Time.unscaledTime + delay;
        if (entry.Failures == 1)
        {
            EngineLog.Warning(string.Create(
                CultureInfo.InvariantCulture,
                $"globe: tile {key} failed ({reason}); retrying after a growing wait, coarser tiles stand in"));
        }
    }

    private void StartRequests(int source, int level)
    {
        // Counts downloads only, so a decoding tile holds no slot. Requests for an earlier level
        // or source are not cancelled and still take slots until they finish.
        int running = _entries.Values.Count(e => e.Request != null);
        if (running >= MaxConcurrentRequests || !_map.tileAddresses.TryGetValue(source, out string? address))
        {
            return;
        }

        foreach (var key in Wanted(source, level))
        {
            if (running >= MaxConcurrentRequests)
            {
                return;
            }

            if (_entries.TryGetValue(key, out var entry))
            {
                // Skips tiles that are loaded, downloading, decoding or still waiting out a
                // failure; what remains is a failed tile whose wait is over.
                if (entry.Texture != null || entry.Request != null || entry.Decoding != null
                    || Time.unscaledTime < entry.RetryAt)
                {
                    continue;
                }
            }
            else
            {
                entry = new TileEntry();
                _entries[key] = entry;
            }

            // Trailing slashes are trimmed, so a base address with or without one yields a single
            // slash before the level.
            string url = string.Create(CultureInfo.InvariantCulture, $"{address.TrimEnd('/')}/{key.Z}/{key.X}/{key.Y}.jpg");
            entry.Request = WebRequest.Get(url);
            entry.Request.SendWebRequest();
            RequestsStarted++;
            running++;
        }
    }

    /// <summary>The whole coarsest level first, then the display level.</summary>
    private static IEnumerable<TileKey> Wanted(int source, int level)
    {
        // The step jumps from level 0 straight to the display level: level 3 yields 0 and 3, level
        // 0 only itself. Without the minimum of 1, level 0 would loop forever. Levels between are
        // not requested and serve only if still cached from an earlier zoom.
        for (int z = 0; z <= level; z += Math.Max(1, level))
        {
            for (int y = 0; y < 1 << z; y++)
            {
                for (int x = 0; x < 2 << z; x++)
                {
                    yield return new TileKey(source, z, x, y);
                }
            }
        }
    }

    private void AssignTextures(int source)
    {
        Color tint = _map.sun ? Color.white : s_nightShade;
        _useClock++;
        foreach (var ((x, y), patch) in _patches)
        {
            TileKey? best = null;
            // Walks from the display level to coarser ones and stops at the first loaded tile.
            // Each level up halves x and y: patch (13, 5) of level 3 lies in tile (3, 1) of level
            // 1, by a shift of 2.
            for (int z = _displayLevel; z >= 0; z--)
            {
                int shift = _displayLevel - z;
                var key = new TileKey(source, z, x >> shift, y >> shift);
                if (_entries.TryGetValue(key, out var entry) && entry.Texture != null)
                {
                    best = key;
                    entry.LastUsed = _useClock;
                    break;
                }
            }

            // The mesh carries the texture coordinates, so another tile needs another mesh. The
            // null test covers new patches with no tile loaded: best and Shown are both null
            // there, and without it they would stay without a mesh.
            if (best != patch.Shown || patch.Filter.sharedMesh == null)
            {
                patch.Shown = best;
                Object.Destroy(patch.Filter.sharedMesh);
                patch.Filter.sharedMesh = BuildDisplayPatch(x, y, best);
            }

            // Each patch keeps a material of its own, since textures differ. This part runs on
            // every pass, even if the tile is unchanged, because switching the sun alters only the
            // tint.
            Material material = patch.Renderer.sharedMaterial ?? new Material(Shader.Find("Unlit/Texture")!);
            material.mainTexture = best is { } shown ? _entries[shown].Texture : null;
            material.color = best is null ? s_plainColour : tint;
            patch.Renderer.sharedMaterial = material;
        }

        _plainMaterial.color = _map.sun ? s_plainColour : s_plainColour * s_nightShade;
    }

    private Mesh BuildDisplayPatch(int x, int y, TileKey? shown)
    {
        int level = _displayLevel;
        float lonStep = 360f / (2 << level);
        float latStep = 180f / (1 << level);
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (shown is { } key && key.Z < level)
        {
            // Picks the part of a coarser tile that this patch covers; k is the number of patches
            // along the tile's side. Patch (13, 5) of level 3 on tile (3, 1) of level 1 has k = 4
            // and offsets (1, 1), giving the rectangle x 0.25, y 0.5, size 0.25. The y is flipped
            // because rows count southwards while texture v runs upwards.
            int k = 1 << (level - key.Z);
            int ox = x - (key.X * k);
            int oy = y - (key.Y * k);
            uv = new Rect((float)ox / k, 1f - ((float)(oy + 1) / k), 1f / k, 1f / k);
        }

        // Segments halve per level (32, 16, 8, 4, then 2 at least), which keeps 64 around the
        // equator through level 4. Patches of one level share the count, so their edges meet.
        return BuildPatch(
            -180f + (x * lonStep), -180f + ((x + 1) * lonStep), 90f - (y * latStep), 90f - ((y + 1) * latStep),
            uv, Math.Max(2, 32 >> level));
    }

    /// <summary>A piece of the 0.5 sphere between two longitudes and two latitudes, its picture spread over <paramref name="uv"/>.</summary>
    internal static Mesh BuildPatch(float lon0, float lon1, float latTop, float latBottom, Rect uv, int segments)
    {
        // Vertices are laid out row by row from latTop, with segments + 1 in each; the index
        // arithmetic below depends on this order.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int j = 0; j <= segments; j++)
        {
            float fj = (float)j / segments;
            float lat = latTop + ((latBottom - latTop) * fj);
            for (int i = 0; i <= segments; i++)
            {
                float fi = (float)i / segments;
                Vector3 p = GlobeMap.LatLonToLocal(lat, lon0 + ((lon1 - lon0) * fi));
                positions.Add(p);
                normals.Add(p.normalized);
                uvs.Add(new Vector2(uv.x + (uv.width * fi), uv.yMax - (uv.height * fj)));
            }
        }

        var indices = new List<int>();
        void Triangle(int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // At a pole a whole vertex row falls on one point, so one triangle of each quad there
            // has no area and is dropped.
            if (face.sqrMagnitude < 1e-14f)
            {
                return;
            }

            // Swaps two corners when the face points into the sphere, so the winding comes out the
            // same whichever way round the corners are passed.
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f)
            {
                (b, c) = (c, b);
            }

            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        int row = segments + 1;
        for (int j = 0; j < segments; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                // Corner of the quad at row j, column i. With 2 segments a row has 3 vertices, so
                // j = 1, i = 0 gives a = 3 and the triangles 3, 4, 7 and 3, 7, 6.
                int a = (j * row) + i;
                Triangle(a, a + 1, a + row + 1);
                Triangle(a, a + row + 1, a + row);
            }
        }

        var mesh = new Mesh { name = "GlobePatch" };
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(indices, 0);
        return mesh;
    }

    private void Evict(int source)
    {
        // A capacity of zero or less counts as 1.
        int capacity = Math.Max(1, _map.tileCacheCapacity);
        var loaded = _entries.Where(p => p.Value.Texture != null).ToList();
        if (loaded.Count <= capacity)
        {
            return;
        }

        var shown = _patches.Values.Select(p => p.Shown).OfType<TileKey>().ToHashSet();
        // Drops the excess, least recently shown first and coarser first on a tie; a tile never
        // shown has stamp 0 and goes early. Shown tiles and the current source's level 0 are
        // exempt, so the cache can stay above capacity. As loaded display-level tiles are all
        // shown by now, nothing dropped here is requested again straight away.
        foreach (var (key, entry) in loaded
                     .Where(p => !shown.Contains(p.Key) && !(p.Key.Source == source && p.Key.Z == 0))
                     .OrderBy(p => p.Value.LastUsed)
                     .ThenBy(p => p.Key.Z)
                     .Take(loaded.Count - capacity))
        {
            Object.Destroy(entry.Texture);
            _entries.Remove(key);
        }
    }

    /// <summary>
    /// Cancels downloads but not decodes: a running job finishes into its own object, which nothing
    /// polls any more.
    /// </summary>
    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Request?.Abort();
            entry.Request?.Dispose();
            if (entry.Texture != null)
            {
                Object.Destroy(entry.Texture);
            }
        }

        _entries.Clear();
        foreach (var patch in _patches.Values)
        {
            // Runs from the map's OnDestroy, when patch components may be gone already, so the
            // filter is tested before mesh and material are read.
            if (patch.Filter != null)
            {
                Object.Destroy(patch.Filter.sharedMesh);
                Object.Destroy(patch.Renderer.sharedMaterial);
            }
        }

        _patches.Clear();
        Object.Destroy(_plainMaterial);
    }

    /// <summary>
    /// Compared by value, both as cache key and against a patch's Shown. The source is part of it,
    /// so tiles of several sources share the cache and switching back can reuse them.
    /// </summary>
    private readonly record struct TileKey(int Source, int Z, int X, int Y)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Source}/{Z}/{X}/{Y}");
    }

    /// <summary>
    /// At most one of Request, Decoding and Texture is set at a time; with none set, the tile has
    /// failed and waits for RetryAt.
    /// </summary>
    private sealed class TileEntry
    {
        public WebRequest? Request { get; set; }

        public DecodeJob? Decoding { get; set; }

        public Texture2D? Texture { get; set; }

        public int Failures { get; set; }

        public float RetryAt { get; set; }

        public long LastUsed { get; set; }
    }

    /// <summary>A tile's bytes decoding on the thread pool; the frame polls it.</summary>
    private sealed class DecodeJob
    {
        /// <summary>
        /// Written last by the worker and read first by the frame pass; being volatile, it
        /// guarantees that a reader who sees true also sees the finished _image.
        /// </summary>
        private volatile bool _done;
        private DecodedImage? _image;

        public bool IsDone => _done;

        /// <summary>The pixels, or null when the bytes were no picture; read once <see cref="IsDone"/>.</summary>
        public DecodedImage? Image => _image;

        public static DecodeJob Start(byte[] data)
        {
            var job = new DecodeJob();
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    job._image = Texture2D.Decode(data);
                }
                catch (Exception)
                {
                    // Served bytes are untrusted: whatever goes wrong, the tile counts as undecodable.
                    job._image = null;
                }
                finally
                {
                    // Set in the finally block so that a failed decode ends too; otherwise the
                    // entry would count as decoding forever and never be retried.
                    job._done = true;
                }
            });
            return job;
        }
    }

    private sealed class Patch(GameObject go, MeshFilter filter, MeshRenderer renderer)
    {
        public GameObject Object { get; } = go;

        public MeshFilter Filter { get; } = filter;

        public MeshRenderer Renderer { get; } = renderer;

        /// <summary>
        /// Also records which tile the mesh's texture coordinates were built for; null means the
        /// patch shows the plain colour.
        /// </summary>
        public TileKey? Shown { get; set; }
    }
}
