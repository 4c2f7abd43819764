/*
 * Probes a path with a short ffprobe run, then decodes its video in a long-running ffmpeg process
 * whose frames pass through two bounded queues. Open turns ffprobe's JSON into a source, and the
 * source's StartDecoding starts ffmpeg. In the decoder one thread cuts the pipe's bytes into
 * frames and a second converts them for TryTake, while used buffers return through Recycle. A slow
 * taker fills both queues, which stops the reading and so holds ffmpeg back. StartTool enters each
 * child process in a shared static table and End removes it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Platform.Video;

/// <summary>Media through the system's ffprobe and ffmpeg: ffprobe reads the duration and streams, ffmpeg decodes
/// the video to raw frames on its standard output, which become RGBA here.</summary>
/// <remarks>
/// Only existing files and http(s) URLs open. The path reaches the tools as the one argument after "-i" (a file
/// as a "file:" URL so no other protocol is read into its name), never through a shell. Every child process
/// ends when its decoder is disposed, and those still running when the program exits are killed.
/// </remarks>
public sealed class FfmpegBackend : IMediaBackend
{
    /// <summary>
    /// Keyed by process id and concurrent because probes, decoders and the exit handler may touch
    /// it from different threads. An entry stays until End runs, even if the tool has already
    /// exited by itself.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Process> s_running = new();

    static FfmpegBackend() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    public static FfmpegBackend Instance { get; } = new();

    /// <summary>The ids of the child processes now running.</summary>
    public static IReadOnlyCollection<int> RunningProcessIds => [.. s_running.Keys];

    public IMediaSource? Open(string path)
    {
        string? input = ToInput(path);
        if (input == null)
        {
            return null;
        }

        // The entries asked for here are the ones Parse looks up, so the two must change together.
        // The code is also -1 when ffprobe could not be started.
        var (code, output, _) = Run("ffprobe", "-v", "error", "-show_entries", "format=duration:stream=codec_type,width,height,avg_frame_rate,pix_fmt,color_space,color_range", "-of", "json", "-i", input);
        if (code != 0)
        {
            return null;
        }

        // Parse signals unusable output by throwing: a missing "streams" or "width" gives
        // KeyNotFoundException, a bad number or a video without a size gives FormatException. To
        // the caller these are the same as media that cannot be opened.
        try
        {
            return FfmpegSource.Parse(input, output);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The tools' name for the media: an http(s) URL as given, an existing file as a "file:" URL; null otherwise.</summary>
    internal static string? ToInput(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        // A plain absolute file path can also parse as a URI, with scheme "file", so the scheme
        // decides and such a path falls through to the file check. AbsoluteUri is the escaped
        // form: a space goes out as %20.
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            return uri.AbsoluteUri;
        }

        // Relative paths are refused, so the result does not depend on the current directory.
        if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            return null;
        }

        return "file:" + Path.GetFullPath(path);
    }

    internal static void KillAll()
    {
        // Values is a snapshot, so End may remove entries while the loop runs.
        foreach (var process in s_running.Values)
        {
            End(process);
        }
    }

    /// <summary>
    /// Starts a tool with its streams redirected and records it in the table. The caller must drain
    /// both output and error, or the tool blocks once a pipe is full, and must finish with End. A
    /// missing executable surfaces as Win32Exception.
    /// </summary>
    internal static Process StartTool(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start");
        s_running[process.Id] = process;
        // With its input closed, a tool that tries to read it gets end of file instead of waiting.
        process.StandardInput.Close();
        return process;
    }

    /// <summary>
    /// Kills the process and its children if still running, waits for the exit and drops the table
    /// entry. It also suits a process that has already ended, as Run uses it.
    /// </summary>
    internal static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            // Kill only requests the end; waiting here means the process is gone when End returns.
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        finally
        {
            s_running.TryRemove(process.Id, out _);
        }
    }

    private static (int Code, string Output, string Errors) Run(string tool, params string[] arguments)
    {
        Process process;
        try
        {
            process = StartTool(tool, arguments);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            EngineLog.Log(LogLevel.Error, $"{tool} cannot run: {e.Message}");
            return (-1, "", e.Message);
        }

        using (process)
        {
            // Errors are read in the background while output is read here. Reading one after the
            // other could deadlock, with the tool blocked on the full pipe nobody is reading.
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            End(process);
            return (process.ExitCode, output, errors.GetAwaiter().GetResult());
        }
    }

    private sealed class FfmpegSource : IMediaSource
    {
        private readonly string _input;

        private FfmpegSource(string input) => _input = input;

        public double Duration { get; private set; }

        public bool HasAudio { get; private set; }

        public bool HasVideo { get; private set; }

        public int Width { get; private set; }

        public int Height { get; private set; }

        public double FrameRate { get; private set; }

        /// <summary>How the frames travel from ffmpeg, chosen from the stream's own pixel format.</summary>
        internal FrameWire Wire { get; private set; } = FrameWire.Rgb24;

        public static FfmpegSource Parse(string input, string json)
        {
            using var doc = JsonDocument.Parse(json);
            var source = new FfmpegSource(input);
            var root = doc.RootElement;
            // Without a stated duration, Duration stays 0.
            if (root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d))
            {
                source.Duration = double.Parse(d.GetString()!, CultureInfo.InvariantCulture);
            }

            foreach (var stream in root.GetProperty("streams").EnumerateArray())
            {
                string? kind = stream.GetProperty("codec_type").GetString();
                // Only the first video stream counts; later ones are ignored, so size, rate and
                // wire format describe the same stream.
                if (kind == "audio")
                {
                    source.HasAudio = true;
                }
                else if (kind == "video" && !source.HasVideo)
                {
                    source.HasVideo = true;
                    source.Width = stream.GetProperty("width").GetInt32();
                    source.Height = stream.GetProperty("height").GetInt32();
                    source.FrameRate = Rate(stream.GetProperty("avg_frame_rate").GetString()!);
                    source.Wire = FrameWire.For(Text(stream, "pix_fmt"), Text(stream, "color_space"), Text(stream, "color_range"));
                }
            }

            if (source.HasVideo && (source.Width <= 0 || source.Height <= 0 || source.FrameRate <= 0))
            {
                throw new FormatException("a video stream without a size or frame rate");
            }

            return source;
        }

        /// <summary>
        /// Each call with video starts a separate ffmpeg process, which the caller ends by
        /// disposing the decoder.
        /// </summary>
        public IMediaDecoder StartDecoding() => HasVideo ? new FfmpegDecoder(_input, Width, Height, Wire) : new NoFrames();

        public void Dispose()
        {
        }

        private static string? Text(JsonElement stream, string name) =>
            stream.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

        /// <summary>
        /// ffprobe gives rates as fractions: "30000/1001" becomes about 29.97 and "25" is divided
        /// by 1. "0/0" becomes 0, which Parse then rejects for video.
        /// </summary>
        private static double Rate(string text)
        {
            var parts = text.Split('/');
            double n = double.Parse(parts[0], CultureInfo.InvariantCulture);
            double d = parts.Length > 1 ? double.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
            return d == 0 ? 0 : n / d;
        }
    }

    /// <summary>Audio-only media: nothing to show, and nothing ends it but a stop.</summary>
    private sealed class NoFrames : IMediaDecoder
    {
        public bool Completed => false;

        public string? Error => null;

        public bool TryTake(out byte[] frame)
        {
            frame = [];
            return false;
        }

        public void Dispose()
        {
        }
    }

    private sealed class FfmpegDecoder : IMediaDecoder
    {
        private const int QueueLength = 8;
        private const int WireQueueLength = 3;
        private readonly BlockingCollection<byte[]> _frames = new(QueueLength);

        // Buffers handed back by the player, filled again before new ones are made: a frame is megabytes.
        private readonly ConcurrentBag<byte[]> _free = [];

        // Frames as read from the pipe, turned into the player's frames by a second worker so that ffmpeg writes on meanwhile.
        private readonly BlockingCollection<byte[]> _read = new(WireQueueLength);
        private readonly ConcurrentBag<byte[]> _freeRead = [];
        private readonly CancellationTokenSource _stop = new();
        private readonly Process _process;
        private readonly Thread _worker;
        private readonly Thread _expander;
        private readonly StringBuilder _errors = new();
        private readonly FrameWire _wire;
        private readonly int _width;
        private readonly int _height;
        private volatile string? _error;
        private int _disposed;

        public FfmpegDecoder(string input, int width, int height, FrameWire wire)
        {
            (_wire, _width, _height) = (wire, width, height);

            // Rows come out top first; the second worker turns them bottom first, as textures keep them.
            _process = StartTool("ffmpeg", "-v", "error", "-nostdin", "-i", input, "-an", "-f", "rawvideo", "-pix_fmt", wire.PixelFormat, "-");
            // Raised on another thread than the one that reads the text in Read, hence the lock.
            // Null data marks the end of the stream.
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (_errors)
                    {
                        _errors.AppendLine(e.Data);
                    }
                }
            };
            _process.BeginErrorReadLine();
            _worker = new Thread(Read) { IsBackground = true, Name = "ffmpeg frames" };
            _expander = new Thread(Expand) { IsBackground = true, Name = "ffmpeg frame rows" };
            _worker.Start();
            _expander.Start();
        }

        public int ProcessId => _process.Id;

        /// <summary>
        /// True only once Expand has finished and the queue is empty, so frames decoded before the
        /// end can still be taken.
        /// </summary>
        public bool Completed => _frames.IsCompleted;

        public string? Error => _error;

        public TextureFormat FrameFormat => _wire.FrameFormat;

        public YuvColorSpace FrameColorSpace => _wire.ColorSpace;

        /// <summary>
        /// Returns at once. False means no frame is ready now; Completed tells whether more can
        /// come.
        /// </summary>
        public bool TryTake(out byte[] frame) => _frames.TryTake(out frame!);

        /// <summary>
        /// The caller must not touch the array afterwards, since Expand overwrites it. At about ten
        /// spare buffers (8 + 2) further ones are left to the garbage collector.
        /// </summary>
        public void Recycle(byte[] frame)
        {
            if (_free.Count < QueueLength + 2)
            {
                _free.Add(frame);
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }

            // The order matters: cancelling frees workers blocked on a full or empty queue, and
            // killing ffmpeg ends a blocked pipe read. Only then can the joins return, and only
            // after them may the queues and token be disposed.
            _stop.Cancel();
            End(_process);
            _worker.Join();
            _expander.Join();
            _process.Dispose();
            _stop.Dispose();
            _read.Dispose();
            _frames.Dispose();
        }

        private void Read()
        {
            var output = _process.StandardOutput.BaseStream;
            // Raw video has no frame headers, so this byte count alone marks where one frame ends
            // and the next begins.
            int wireSize = _wire.WireBytes(_width, _height);
            try
            {
                while (true)
                {
                    // At most five of these buffers come to exist: three queued, one being filled
                    // here and one in Expand.
                    if (!_freeRead.TryTake(out var wire))
                    {
                        wire = new byte[wireSize];
                    }

                    int got = 0;
                    // A pipe may return fewer bytes than asked: a 24-byte frame may come as 16 and
                    // then 8.
                    while (got < wire.Length)
                    {
                        int n = output.Read(wire, got, wire.Length - got);
                        if (n == 0)
                        {
                            break;
                        }

                        got += n;
                    }

                    // The stream has ended; an incomplete last frame is dropped.
                    if (got < wire.Length)
                    {
                        break;
                    }

                    _read.Add(wire, _stop.Token);
                }

                // This overload also waits until the redirected error text has been delivered, so
                // the message below is complete.
                _process.WaitForExit();
                string errors;
                lock (_errors)
                {
                    errors = _errors.ToString().Trim();
                }

                // At "-v error" ffmpeg prints only errors, so text counts as a failure even with
                // exit code 0.
                if (_process.ExitCode != 0 || errors.Length > 0)
                {
                    _error = errors.Length > 0 ? errors : "ffmpeg exited with " + _process.ExitCode.ToString(CultureInfo.InvariantCulture);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (IOException e)
            {
                _error = e.Message;
            }
            catch (InvalidOperationException e)
            {
                _error = e.Message;
            }
            finally
            {
                // Lets Expand drain what is queued and then finish. _error is set before this, so
                // after a normal end it is visible by the time Completed turns true.
                _read.CompleteAdding();
            }
        }

        private void Expand()
        {
            int frameSize = _wire.FrameBytes(_width, _height);
            try
            {
                foreach (var wire in _read.GetConsumingEnumerable(_stop.Token))
                {
                    // Recycle accepts arrays of any length, so the size is checked before reuse.
                    if (!_free.TryTake(out var frame) || frame.Length != frameSize)
                    {
                        frame = new byte[frameSize];
                    }

                    _wire.ToFrame(wire, _width, _height, frame);
                    // Handed back before the Add below, which can block on a full queue, so Read
                    // can refill the buffer meanwhile.
                    _freeRead.Add(wire);
                    _frames.Add(frame, _stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                _frames.CompleteAdding();
            }
        }
    }
}
