using Framework.Foundation;

namespace Framework.Shell;

/// <summary>Store of the one start-up error: a code and its message.</summary>
/// <remarks>
/// While a code is set, the root object's late step hides the scene behind the mask camera and asks the host for
/// its error popup, every frame. <see cref="Set"/> may be called from any thread: the code is written before the
/// message and both are read on the main thread, so a reader may briefly see a new code with the old message.
/// </remarks>
public static class ErrorSystem
{
    /// <summary>The texts of the codes that carry one.</summary>
    public static readonly IReadOnlyDictionary<ErrorSystemOption, string> ErrorString =
        new Dictionary<ErrorSystemOption, string>
        {
            [ErrorSystemOption.ManifestDownLoadErr] = "Manifest下载失败",
            [ErrorSystemOption.NetWorkErr] = "网络出问题了，请检查网络",
            [ErrorSystemOption.ManifestParseErr] = "Manifest解析失败",
            [ErrorSystemOption.JobErr] = "下载失败",
            [ErrorSystemOption.ShowSplashErr] = "进入闪屏失败",
            [ErrorSystemOption.ShowUpdateAppErr] = "更新App失败",
        };

    private static volatile ErrorSystemOption _code;
    private static volatile string? _msg;

    static ErrorSystem() => Engine.FrameHost.WorldReset += Reset;

    /// <summary>Records <paramref name="code"/> (logged as an error under its name) and <paramref name="msg"/>; the last code wins.</summary>
    public static void Set(ErrorSystemOption code, string? msg)
    {
        _code = code;
        Logger.LogError(code.ToString());
        _msg = msg;
    }

    /// <summary>Clears the code and the message.</summary>
    public static void Reset()
    {
        _code = ErrorSystemOption.None;
        _msg = null;
    }

    /// <summary>As <see cref="Reset"/>; also takes the (never shown) in-app error popup down.</summary>
    public static void Destroy()
    {
        Reset();
        if (GamePrecedure.HasInstance())
        {
            GamePrecedure.Instance.DestroyErrorPop();
        }
    }

    public static ErrorSystemOption GetCode() => _code;

    public static string? GetMsg() => _msg;

    /// <summary>The late step's check: while a code is set, the mask camera is shown and the host asked for its error popup.</summary>
    /// <remarks>No once-only guard: the request goes out in every late step while the code stays set. A code without a
    /// text (Unkown) is reported under its name.</remarks>
    public static void CheckShowErrorPop()
    {
        var code = _code;
        if (code == ErrorSystemOption.None)
        {
            return;
        }

        string text = ErrorString.TryGetValue(code, out string? known) ? known : code.ToString();
        GamePrecedure.Instance.ShowErrorPop(text);
    }
}
