using System.Collections.Concurrent;
using Engine;

namespace Platform.Host;

// The host's own messages into the system: by method, from key chords, console lines and a timeline.
public sealed partial class DesktopHost
{
    private readonly ConcurrentQueue<string> _consoleLines = new();
    private HostTimeline? _timeline;
    private Thread? _consoleThread;
    private volatile bool _consoleStopped;

    /// <summary>Sends a message by method name to an object of the system, delivered early in the next frame.</summary>
    public void Send(string objectName, string method, string? text)
    {
        HostMessages.Post(objectName, method, text);
        Show($"send {objectName}.{method}({text})");
    }

    /// <summary>The host's quit message: {"actionCode":"QuitApp"} to the bridge's general method.</summary>
    public void QuitApp() => Send(HostNames.BridgeObject, HostNames.CommonMethod, "{\"actionCode\":\"QuitApp\"}");

    /// <summary>{"actionCode":"StartupCompleted"} to the bridge's start-up method.</summary>
    public void StartupCompleted() =>
        Send(HostNames.BridgeObject, HostNames.LaunchMethod, "{\"actionCode\":\"StartupCompleted\"}");

    /// <summary>{"actionCode":"FirstOpenPlanetAnim"} to the bridge's start-up method.</summary>
    public void FirstOpenPlanetAnim() =>
        Send(HostNames.BridgeObject, HostNames.LaunchMethod, "{\"actionCode\":\"FirstOpenPlanetAnim\"}");

    /// <summary>Enters the system again with <paramref name="sceneKey"/> (the configured key when null); closes the ReEnter overlay.</summary>
    public void ReEnter(string? sceneKey = null)
    {
        ReEnterOffered = false;
        Send(HostNames.RootObject, HostNames.ReEnterMethod, sceneKey ?? _options.SceneKey);
    }

    /// <summary>The popup's Quit button: closes the popup and sends the host's quit message.</summary>
    public void PressPopupQuit()
    {
        if (!ErrorPopupShown)
        {
            return;
        }

        ErrorPopupShown = false;
        QuitApp();
    }

    /// <summary>Sends the app to the background (true) or brings it back (false), from the next frame.</summary>
    public void SetPaused(bool pause)
    {
        FrameHost.Current?.SetPause(pause);
        Show(pause ? "pause" : "resume");
    }

    /// <summary>Runs one host command (see <see cref="HostCommand"/>).</summary>
    public void Execute(HostCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        string? arg = command.Args.Count > 0 ? command.Args[0] : null;
        switch (command.Verb)
        {
            case "send":
                Send(command.Args[0], command.Args[1], command.Args.Count > 2 ? command.Args[2] : null);
                break;
            case "quitapp":
                QuitApp();
                break;
            case "startup":
                StartupCompleted();
                break;
            case "firstopen":
                FirstOpenPlanetAnim();
                break;
            case "reenter":
                ReEnter(arg);
                break;
            case "pause":
                SetPaused(true);
                break;
            case "resume":
                SetPaused(false);
                break;
            case "exit":
                Show("exit");
                Application.Quit();
                break;
            default:
                HostCommand.RunExtended(command);
                break;
        }
    }

    /// <summary>Parses and runs one command line; a malformed line is reported in the panel and the log.</summary>
    public void Execute(string line)
    {
        try
        {
            Execute(HostCommand.Parse(line));
        }
        catch (FormatException e)
        {
            Show(e.Message);
        }
    }

    /// <summary>Runs the timeline's commands as their times come, from the next frame on.</summary>
    public void UseTimeline(HostTimeline timeline) => _timeline = timeline ?? throw new ArgumentNullException(nameof(timeline));

    /// <summary>Reads command lines from <paramref name="reader"/> on a background thread; each runs in the next frame.</summary>
    public void StartConsole(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (_consoleThread != null)
        {
            return;
        }

        _consoleThread = new Thread(() => ReadConsole(reader)) { IsBackground = true, Name = "host console" };
        _consoleThread.Start();
    }

    private void StopConsole() => _consoleStopped = true;

    private void ReadConsole(TextReader reader)
    {
        try
        {
            while (!_consoleStopped && reader.ReadLine() is string line)
            {
                if (line.Trim().Length > 0)
                {
                    _consoleLines.Enqueue(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The console went away; the host goes on without it.
        }
    }

    /// <summary>The host's per-frame work: the error popup's life, key chords, console lines and the timeline.</summary>
    private void Tick()
    {
        if (ErrorPopupShown && !_errorSinceTick)
        {
            // A frame passed without a request: the system no longer reports a start-up error.
            ErrorPopupShown = false;
            Show("error popup closed");
        }

        _errorSinceTick = false;
        if (_options.Keys)
        {
            ReadKeys();
        }

        while (_consoleLines.TryDequeue(out string? line))
        {
            Execute(line);
        }

        if (_timeline != null)
        {
            foreach (var command in _timeline.TakeDue(Time.unscaledTime, Time.frameCount))
            {
                Execute(command);
            }
        }
    }

    private void ReadKeys()
    {
        if (!Input.GetKey(KeyCode.LeftControl) && !Input.GetKey(KeyCode.RightControl))
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Q))
        {
            if (ErrorPopupShown)
            {
                PressPopupQuit();
            }
            else
            {
                QuitApp();
            }
        }
        else if (Input.GetKeyDown(KeyCode.S))
        {
            StartupCompleted();
        }
        else if (Input.GetKeyDown(KeyCode.F))
        {
            FirstOpenPlanetAnim();
        }
        else if (Input.GetKeyDown(KeyCode.R))
        {
            ReEnter();
        }
    }
}
