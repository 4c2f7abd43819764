using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Platform.Host;

/// <summary>The native host app on the desktop: it answers the system's messages, records and shows what it
/// receives, and sends the host's own messages into the system.</summary>
/// <remarks>
/// It stands where the phone's host activity stands (<see cref="AndroidUtil.Current"/>). "GetEnvState" is answered
/// with the configured environment; the "error" request opens the error popup once and keeps it up for as long as
/// the request keeps coming, every frame; "SyncCompassRadius" turns the compass needle; <c>unload</c> offers to enter
/// again while the frame loop runs on. Main thread only, except <see cref="StartConsole"/>'s reader thread, which
/// only queues lines.
/// </remarks>
public sealed partial class DesktopHost : IHostActivity, IDisposable
{
    /// <summary>The key of the host's per-frame hook.</summary>
    public const string HookKey = "DesktopHost";

    private const int PanelSize = 12;

    private readonly DesktopHostOptions _options;
    private readonly List<HostRecord> _records = [];
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Queue<string> _panel = new();
    private StreamWriter? _recordWriter;
    private bool _errorSinceTick;
    private bool _disposed;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        if (_options.RecordFile is string file)
        {
            string full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            _recordWriter = new StreamWriter(full, append: true) { AutoFlush = true };
        }
    }

    /// <summary>Raised for every call the system makes on the host, after it has been recorded.</summary>
    public event Action<HostRecord>? Received;

    public DesktopHostOptions Options => _options;

    /// <summary>Every call the system made on the host, in order.</summary>
    public IReadOnlyList<HostRecord> Records => _records;

    /// <summary>The last lines of the host's message panel, oldest first.</summary>
    public IReadOnlyList<string> Panel => _panel.ToArray();

    /// <summary>Whether the error popup is up.</summary>
    public bool ErrorPopupShown { get; private set; }

    /// <summary>How many times the error popup has opened.</summary>
    public int ErrorPopupOpenings { get; private set; }

    /// <summary>The compass needle's angle in degrees, from the last "SyncCompassRadius"; null before the first.</summary>
    public float? CompassDegrees { get; private set; }

    /// <summary>True after <c>unload</c> until the host enters again: the ReEnter overlay is up.</summary>
    public bool ReEnterOffered { get; private set; }

    /// <summary>How many times the system asked the host to unload it.</summary>
    public int Unloads { get; private set; }

    /// <summary>Messages received with <paramref name="actionCode"/>, waiting or not.</summary>
    public int Count(string actionCode) => _counts.TryGetValue(actionCode, out int n) ? n : 0;

    /// <summary>Becomes the system's host: the channel reaches it, and its per-frame hook runs from the next frame.</summary>
    /// <remarks>Call after the engine world has started; a new world forgets both.</remarks>
    public void Attach()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        AndroidUtil.SetCurrent(this);
        PlayerLoop.SetHook(PlayerLoopPhase.EarlyUpdate, HookKey, Tick);
    }

    public void vessaCallback(string message)
    {
        string code = Record("vessaCallback", message, null);
        switch (code)
        {
            case "error":
                _errorSinceTick = true;
                if (!ErrorPopupShown)
                {
                    ErrorPopupShown = true;
                    ErrorPopupOpenings++;
                    Show("error popup shown (Ctrl+Q quits)");
                }

                break;
            case "SyncCompassRadius":
                TurnNeedle(message);
                break;
        }
    }

    public string vessaCallbackReturnString(string message)
    {
        string code = ActionCode(message);
        string reply = code == "GetEnvState" ? _options.Env
            : _options.Replies.TryGetValue(code, out string? canned) ? canned
            : string.Empty;
        Record("vessaCallbackReturnString", message, reply);
        return reply;
    }

    public void unload()
    {
        Record("unload", string.Empty, null);
        Unloads++;
        ReEnterOffered = true;
        Show("unloaded; Ctrl+R enters again");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        StopConsole();
        if (ReferenceEquals(AndroidUtil.Current(), this))
        {
            AndroidUtil.SetCurrent(null);
            PlayerLoop.RemoveHook(PlayerLoopPhase.EarlyUpdate, HookKey);
        }

        _recordWriter?.Dispose();
        _recordWriter = null;
    }

    /// <summary>The message's "actionCode" as text; "" when it is not a JSON object or has none.</summary>
    public static string ActionCode(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return string.Empty;
        }

        try
        {
            return JsonTree.Parse(message) is JsonObject obj && obj["actionCode"] is JsonValue value
                ? value.ToString()
                : string.Empty;
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }

    private string Record(string call, string message, string? reply)
    {
        string code = ActionCode(message);
        var record = new HostRecord(call, message ?? string.Empty, code, reply, Time.frameCount);
        _records.Add(record);
        if (code.Length > 0)
        {
            _counts[code] = Count(code) + 1;
        }

        WriteLine(record);
        string shown = call == "unload" ? "unload()" : $"{call} {message}";
        Show(reply == null ? shown : $"{shown} -> \"{reply}\"");
        Received?.Invoke(record);
        return code;
    }

    private void WriteLine(HostRecord record)
    {
        if (_recordWriter == null)
        {
            return;
        }

        var line = new JsonObject
        {
            ["frame"] = record.Frame,
            ["call"] = record.Call,
            ["actionCode"] = record.ActionCode,
            ["message"] = record.Message,
        };
        if (record.Reply != null)
        {
            line["reply"] = record.Reply;
        }

        _recordWriter.WriteLine(line.ToJsonString());
    }

    private void TurnNeedle(string message)
    {
        try
        {
            if (JsonTree.Parse(message)?["actionMessage"]?["radius"] is JsonValue radius
                && float.TryParse(radius.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float degrees))
            {
                CompassDegrees = degrees;
                return;
            }
        }
        catch (JsonException)
        {
            // Reported below like any other message the needle cannot read.
        }

        Show("SyncCompassRadius without a readable radius");
    }

    private void Show(string line)
    {
        _panel.Enqueue(line);
        while (_panel.Count > PanelSize)
        {
            _panel.Dequeue();
        }

        EngineLog.Log(LogLevel.Info, "[Host] " + line);
    }
}
