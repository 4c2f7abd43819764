using System.Collections;
using Engine;
using Platform.Native;

namespace Framework.AR;

/// <summary>Downloads of dataset files: the bytes to the caller, or saved into the content folders.</summary>
/// <remarks>
/// A save goes only inside its base folder (the persistent data, or the streaming assets' "File"): a folder or
/// name that resolves outside is refused with an error and nothing is written. Main thread only; the downloads are
/// per-frame tasks the caller runs.
/// </remarks>
public sealed class DownLoadDataSet : Behaviour
{
    public delegate void CallBack();

    public delegate void CallBack<in T>(T arg);

    public delegate void CallBack<in T1, in T2>(T1 arg1, T2 arg2);

    public delegate void CallBack<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);

    public delegate void CallBack<in T1, in T2, in T3, in T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);

    private static DownLoadDataSet? _instance;

    static DownLoadDataSet() => FrameHost.WorldReset += () => _instance = null;

    public static DownLoadDataSet? Instance => _instance != null ? _instance : null;

    /// <summary>Completed test downloads.</summary>
    public int count { get; private set; }

    /// <summary>Fetches <paramref name="uri"/> and saves it as <paramref name="fileName"/> in the streaming assets' "File".</summary>
    public IEnumerator LoadAssetsForServer(string uri, string fileName, CallBack<string>? action)
    {
        using var request = WebRequest.Get(uri);
        var operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            yield return null;
        }

        if (request.error is { } error)
        {
            EngineLog.Info("Download Error:" + error);
            yield break;
        }

        SaveFile(request.downloadHandler.data, Application.streamingAssetsPath + "/File", fileName, action, Application.streamingAssetsPath + "/File");
    }

    /// <summary>Fetches <paramref name="url"/> into the persistent data's <paramref name="fileSavePath"/>, reporting progress
    /// each frame; a failure reports 0 and "Download Error:", success 1 and then the save.</summary>
    public IEnumerator DownloadFileForServer(string url, string resSaveName, string fileSavePath, CallBack<float>? callBack)
    {
        using var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            callBack?.Invoke(request.downloadProgress);
            yield return null;
        }

        if (request.error is { } error)
        {
            callBack?.Invoke(0f);
            EngineLog.Info("Download Error:" + error);
            yield break;
        }

        callBack?.Invoke(1f);
        SaveFile(request.downloadHandler.data, Application.persistentDataPath + "/" + fileSavePath, resSaveName, null, Application.persistentDataPath);
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="savePath"/>/<paramref name="name"/> (replacing a file) and
    /// then hands the full path to <paramref name="action"/>; refused outside the persistent data and streaming assets.</summary>
    public void SaveFile(byte[] bytes, string savePath, string name, CallBack<string>? action) =>
        SaveFile(bytes, savePath, name, action, null);

    public void CallAction(string path)
    {
        _ = path;
        count++;
        EngineLog.Info("下载完成");
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static void SaveFile(byte[] bytes, string savePath, string name, CallBack<string>? action, string? root)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(Path.Combine(savePath, name));
        var roots = root is not null
            ? [Path.GetFullPath(root)]
            : new[] { Path.GetFullPath(Application.persistentDataPath), Path.GetFullPath(Application.streamingAssetsPath) };
        if (!roots.Any(r => PathConfinement.IsUnder(full, r.TrimEnd(Path.DirectorySeparatorChar)) && full != r.TrimEnd(Path.DirectorySeparatorChar)))
        {
            EngineLog.Error("Download Error:refused to save outside the content folder: " + savePath + "/" + name);
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        action?.Invoke(full.Replace('\\', '/'));
    }
}

/// <summary>Fetches a dataset's bytes for the caller, who puts them into the dataset folder.</summary>
public static class DownloadUtlitile
{
    /// <summary>A GET of <paramref name="url"/>: the response bytes to <paramref name="succeedAction"/>, else the error
    /// text to <paramref name="failedAction"/>.</summary>
    public static IEnumerator DownloadDataset(string url, Action<byte[]>? succeedAction, Action<string>? failedAction)
    {
        using var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            yield return null;
        }

        if (request.error is { Length: > 0 } error)
        {
            failedAction?.Invoke(error);
        }
        else
        {
            succeedAction?.Invoke(request.downloadHandler.data);
        }
    }
}
