using Engine;
using Engine.UI;

namespace Framework.Scenes;

/// <summary>The tile-set component: loads tile files, holds the reading state, and pages finer levels.</summary>
/// <remarks>Main thread only; file reads block the frame that makes them.</remarks>
public sealed partial class ReaderOSGB : Behaviour
{
    /// <summary>Shader of the template material every mesh copies.</summary>
    public Shader? osgbShader { get; set; }

    /// <summary>Status text; the header read writes the file version into it.</summary>
    public Text? text { get; set; }

    /// <summary>True: the path is a tile-set folder; false: the path is one tile file.</summary>
    public bool _asOsgbFolder { get; set; } = true;

    internal string _fileOrPathName = string.Empty;

    /// <summary>Loads one local tile file and passes its root (or none) to <paramref name="loaderCallBack"/>.</summary>
    public void LoadSceneFromFile(string fileName, Action<GameObject?> loaderCallBack)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(loaderCallBack);
        _currentFileName = fileName;
        if (!IsInsideTileSet(fileName) || !File.Exists(fileName))
        {
            EngineLog.Warning("Unable to find file " + fileName);
            loaderCallBack(null);
            return;
        }

        OsgbInput input;
        try
        {
            using var stream = File.OpenRead(fileName);
            input = OsgbInput.FromStream(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Unable to read binary stream from " + fileName);
            loaderCallBack(null);
            return;
        }

        loaderCallBack(LoadSceneData(fileName, input));
    }

    /// <summary>Loads one tile file; none, with the "Unable to read OSGB data from" warning, when it gives no root.</summary>
    public GameObject? LoadTile(string fileName)
    {
        GameObject? result = null;
        LoadSceneFromFile(fileName, r => result = r);
        if (result == null)
        {
            EngineLog.Warning("Unable to read OSGB data from " + fileName);
        }

        return result;
    }
}
