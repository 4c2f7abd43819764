using System.Collections.Concurrent;

namespace Platform.Native;

public static partial class Pomix
{
    /// <summary>Open mode: read from the start.</summary>
    public const int FsniModeRead = 0;

    /// <summary>Open mode: write, creating the file when missing.</summary>
    public const int FsniModeWrite = 1;

    /// <summary>Open mode: write at the end.</summary>
    public const int FsniModeAppend = 2;

    /// <summary>Mode flag of the secure write; files are written plainly on this platform.</summary>
    public const int FsniModeSecurity = 65536;

    /// <summary>Existence flag: a file.</summary>
    public const int FsniCheckFile = 1;

    /// <summary>Existence flag: a directory.</summary>
    public const int FsniCheckDirectory = 2;

    /// <summary>Existence flag: the name is relative to the package's streaming-assets folder.</summary>
    public const int FsniCheckRelative = 4;

    private static readonly ConcurrentDictionary<long, FsniFile> s_files = new();
    private static long s_nextFile;
    private static volatile string? s_internalPath;
    private static volatile string? s_externalPath;

    /// <summary>The package folder that relative names resolve in, as given to <see cref="fsni_startup"/>.</summary>
    public static string? InternalPath => s_internalPath;

    /// <summary>The app's data folder, as given to <see cref="fsni_startup"/>.</summary>
    public static string? ExternalPath => s_externalPath;

    /// <summary>Records the package's streaming-assets folder and the app's data folder.</summary>
    public static int fsni_startup(string streamingAssetsPath, string persistentDataPath)
    {
        s_internalPath = streamingAssetsPath;
        s_externalPath = persistentDataPath;
        return 0;
    }

    /// <summary>Opens a file; 0 when it cannot be opened.</summary>
    /// <remarks>
    /// Write does not truncate on open, because a resumed download seeks past the bytes it already has and
    /// writes on. The file is cut at close to the furthest point written or sought, so rewriting a file with
    /// shorter data leaves no stale tail.
    /// </remarks>
    public static IntPtr fsni_open(string fileName, int mode)
    {
        try
        {
            string path = ResolvePackagePath(fileName);
            int baseMode = mode & ~FsniModeSecurity;
            FileStream stream = baseMode switch
            {
                FsniModeRead => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete),
                FsniModeWrite => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read),
                FsniModeAppend => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read),
                _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown open mode"),
            };
            long id = Interlocked.Increment(ref s_nextFile);
            s_files[id] = new FsniFile(stream, baseMode == FsniModeWrite);
            return (IntPtr)id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Reads up to <paramref name="len"/> bytes; returns the count read, which is short only at the end of the file.</summary>
    public static int fsni_read(IntPtr fp, byte[] buf, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        return Read(fp, buf.AsSpan(0, Math.Min(len, buf.Length)));
    }

    /// <summary>Reads up to <paramref name="len"/> bytes into native memory; returns the count read.</summary>
    public static unsafe int fsni_read(IntPtr fp, IntPtr buf, int len)
    {
        if (buf == IntPtr.Zero || len <= 0)
        {
            return 0;
        }

        return Read(fp, new Span<byte>((void*)buf, len));
    }

    /// <summary>Writes <paramref name="len"/> bytes; returns the count written, -1 on failure.</summary>
    public static int fsni_write(IntPtr fp, byte[] buf, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        return Write(fp, buf.AsSpan(0, Math.Min(len, buf.Length)));
    }

    /// <summary>Writes <paramref name="len"/> bytes from native memory; returns the count written, -1 on failure.</summary>
    public static unsafe int fsni_write(IntPtr fp, IntPtr buf, int len)
    {
        if (buf == IntPtr.Zero || len <= 0)
        {
            return 0;
        }

        return Write(fp, new ReadOnlySpan<byte>((void*)buf, len));
    }

    /// <summary>Moves the position; origin 0 from the start, 1 from the current position, 2 from the end. 0 on success.</summary>
    public static int fsni_seek(IntPtr fp, int offset, int origin)
    {
        if (!s_files.TryGetValue((long)fp, out var f) || origin is < 0 or > 2)
        {
            return -1;
        }

        try
        {
            f.Stream.Seek(offset, (SeekOrigin)origin);
            f.Touch();
            return 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Closes a handle; an unknown handle is ignored.</summary>
    public static void fsni_close(IntPtr fp)
    {
        if (s_files.TryRemove((long)fp, out var f))
        {
            f.Close();
        }
    }

    /// <summary>The size of an open file in bytes; -1 for an unknown handle.</summary>
    /// <summary>The bytes left between the read position and the end of an open file; -1 when it is not open.</summary>
    public static long fsni_remaining(IntPtr fp) =>
        s_files.TryGetValue((long)fp, out var f) ? Math.Max(0, f.Stream.Length - f.Stream.Position) : -1;

    public static int fsni_getsize(IntPtr fp) =>
        s_files.TryGetValue((long)fp, out var f) ? (int)Math.Min(f.Stream.Length, int.MaxValue) : -1;

    /// <summary>Removes a file or an empty directory; a missing one is not an error. 0 on success.</summary>
    public static int fsni_remove(string path)
    {
        try
        {
            string full = ResolvePackagePath(path);
            if (Directory.Exists(full))
            {
                Directory.Delete(full);
            }
            else
            {
                File.Delete(full);
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Moves a file onto a free name; never replaces an existing file (POSIX rename would). 0 on success.</summary>
    public static int fsni_rename(string oldName, string newName)
    {
        try
        {
            string from = ResolvePackagePath(oldName), to = ResolvePackagePath(newName);
            if (Directory.Exists(from))
            {
                Directory.Move(from, to);
            }
            else
            {
                File.Move(from, to, overwrite: false);
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Tests for a file (flag 1) and/or a directory (flag 2); flag 4 resolves the name in the package folder.</summary>
    public static bool fsni_exists(string path, int flags)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        string full = (flags & FsniCheckRelative) != 0 && s_internalPath is { } root
            ? Path.Combine(root, path.TrimStart('/'))
            : ResolvePackagePath(path);
        bool wantFile = (flags & FsniCheckFile) != 0, wantDir = (flags & FsniCheckDirectory) != 0;
        if (!wantFile && !wantDir)
        {
            wantFile = wantDir = true;
        }

        return (wantFile && File.Exists(full)) || (wantDir && Directory.Exists(full));
    }

    /// <summary>Closes every open handle.</summary>
    public static void fsni_cleanup()
    {
        foreach (long id in s_files.Keys)
        {
            fsni_close((IntPtr)id);
        }
    }

    /// <summary>A rooted name as it is; any other name inside the package folder.</summary>
    internal static string ResolvePackagePath(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Path.IsPathRooted(name) || s_internalPath is not { } root)
        {
            return name;
        }

        return Path.Combine(root, name);
    }

    private static int Read(IntPtr fp, Span<byte> dest)
    {
        if (!s_files.TryGetValue((long)fp, out var f))
        {
            return -1;
        }

        try
        {
            int total = 0;
            while (total < dest.Length)
            {
                int n = f.Stream.Read(dest[total..]);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            return total;
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            return -1;
        }
    }

    private static int Write(IntPtr fp, ReadOnlySpan<byte> src)
    {
        if (!s_files.TryGetValue((long)fp, out var f))
        {
            return -1;
        }

        try
        {
            f.Stream.Write(src);
            f.Touch();
            return src.Length;
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            return -1;
        }
    }

    /// <summary>An open file and, for the write mode, the furthest position written or sought.</summary>
    private sealed class FsniFile(FileStream stream, bool cutAtClose)
    {
        private long _highWater;

        public FileStream Stream { get; } = stream;

        public void Touch()
        {
            if (cutAtClose)
            {
                _highWater = Math.Max(_highWater, Stream.Position);
            }
        }

        public void Close()
        {
            try
            {
                if (cutAtClose && Stream.Length > _highWater)
                {
                    Stream.SetLength(_highWater);
                }
            }
            catch (IOException)
            {
                // The data is written; a tail that cannot be cut is left as it was.
            }
            finally
            {
                Stream.Dispose();
            }
        }
    }
}
