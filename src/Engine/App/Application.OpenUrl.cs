using System.Diagnostics;

namespace Engine;

public static partial class Application
{
    private static Action<ProcessStartInfo>? s_urlLauncher;

    /// <summary>Whether <see cref="OpenURL"/> hands accepted URLs to the desktop (the Viewer's <c>--allow-open-url</c>).</summary>
    public static bool AllowOpenUrl { get; set; }

    /// <summary>Starts the desktop's URL handler; tests replace it for their world to see what would run.</summary>
    public static Action<ProcessStartInfo> UrlLauncher
    {
        get => s_urlLauncher ?? StartProcess;
        set => Override(() => s_urlLauncher = value);
    }

    /// <summary>Opens an absolute http or https URL in the desktop's handler; anything else is logged and ignored.</summary>
    /// <remarks>
    /// The URL may come from a server, so it never reaches a shell: it is one argument of <c>xdg-open</c>, in its
    /// normalised absolute form (which cannot begin with "-"). Without <see cref="AllowOpenUrl"/> it is only logged.
    /// </remarks>
    public static void OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            EngineLog.Warning($"[Application] OpenURL ignored \"{url}\": only absolute http and https URLs are opened");
            return;
        }

        string target = uri.AbsoluteUri;
        if (!AllowOpenUrl)
        {
            EngineLog.Info($"[Application] OpenURL {target} (not opened: opening URLs is off)");
            return;
        }

        EngineLog.Info($"[Application] OpenURL {target}");
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(target);
        try
        {
            UrlLauncher(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"[Application] OpenURL cannot start xdg-open: {e.Message}");
        }
    }

    private static void StartProcess(ProcessStartInfo start) => Process.Start(start)?.Dispose();
}
