using Engine;

namespace Framework.Scenes;

/// <summary>The paging state of one level-of-detail node: bounds, ranges, child files and the loaded children.</summary>
public sealed class PagedData : Behaviour
{
    public enum RangeMode
    {
        Distance = 0,
        PixelSize = 1,
    }

    /// <summary>A bounding sphere in the node's local space.</summary>
    public readonly record struct Sphere(Vector3 Center, float Radius);

    /// <summary>The node pages only while this is set.</summary>
    public bool ison { get; set; }

    public RangeMode _rangeMode { get; internal set; }

    public string _rootFileName { get; internal set; } = string.Empty;

    public string _databasePath { get; internal set; } = string.Empty;

    public Sphere _bounds { get; internal set; }

    public ReaderOSGB? _mainReader { get; internal set; }

    public List<string> _fileNames { get; } = [];

    public List<(float Min, float Max)> _ranges { get; } = [];

    /// <summary>Slot 0 the coarse child read from the file, slot 1 the loaded finer level or none.</summary>
    public List<GameObject?> _pagedNodes { get; } = [];
}
