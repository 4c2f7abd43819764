/*
 * Parses the command line, starts the host, then keeps the process alive until SIGINT or SIGTERM,
 * checking the faults file about once a second. The watcher is handed the running host's fault
 * table, so the host has to start before the faults are first loaded. The exit code is 0 after a
 * signal, 1 when an I/O or access error stops the start or the first load fails, and 2 for a bad
 * command line.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace ContentServer;

/// <summary>
/// <c>ContentServer --root DIR [--port N] [--faults FILE] [--quiet]</c>: serves DIR on 127.0.0.1 until Ctrl+C.
/// The faults file is read again whenever it changes, so a demo can switch faults on and off.
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        string? root = null;
        string? faults = null;
        int port = 0;
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Advances the loop's own index, so a value is not read again as an option; a trailing
            // "--root" yields null and ends in the usage error below.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--root":
                    root = Next();
                    break;
                case "--port":
                    // NumberStyles.None accepts digits only: "-1" and a missing value fail to
                    // parse, while 70000 parses and is stopped by the range check.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        return Usage("--port needs a number from 0 to 65535");
                    }

                    break;
                case "--faults":
                    faults = Next();
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    return Usage($"unknown argument {arg}");
            }
        }

        if (string.IsNullOrEmpty(root))
        {
            return Usage("--root DIR is required");
        }

        ContentServerHost host;
        try
        {
            host = await ContentServerHost.StartAsync(root, port);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"content server: {e.Message}");
            return 1;
        }

        await using (host)
        {
            var watcher = faults == null ? null : new FaultFileWatcher(faults, host.Faults);
            if (watcher != null && !watcher.Reload())
            {
                return 1;
            }

            if (!quiet)
            {
                host.RequestCompleted += record => Console.WriteLine(record.ToString());
            }

            var stop = new TaskCompletionSource();
            void Stop(PosixSignalContext context)
            {
                // Suppresses the default termination, so Main can leave the loop and dispose the
                // host.
                context.Cancel = true;
                stop.TrySetResult();
            }

            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

            Console.WriteLine($"serving {host.Root}");
            Console.WriteLine($"listening on {host.BaseAddress}");
            while (!stop.Task.IsCompleted)
            {
                // A signal ends the wait at once instead of after the full second.
                await Task.WhenAny(stop.Task, Task.Delay(TimeSpan.FromSeconds(1)));
                watcher?.ReloadIfChanged();
            }
        }

        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"content server: {problem}");
        Console.Error.WriteLine("usage: ContentServer --root DIR [--port N] [--faults FILE] [--quiet]");
        return 2;
    }
}
