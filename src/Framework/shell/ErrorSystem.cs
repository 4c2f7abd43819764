using Framework.Foundation;

namespace Framework.Shell;

/// <summary>Store of the one start-up error: a code and its message.</summary>
/// <remarks>Set from any thread; while a code is set the shell asks the host for its error popup.</remarks>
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

    /// <summary>Records <paramref name="code"/> (logged as an error under its name) and <paramref name="msg"/>.</summary>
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

    public static ErrorSystemOption GetCode() => _code;

    public static string? GetMsg() => _msg;
}
