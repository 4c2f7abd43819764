using System.Runtime.InteropServices;
using Engine;
using Framework.Foundation;
using Platform.Native;

namespace Framework.Resources;

/// <summary>The bridge to the file-stream functions of the native script library: files inside the app package
/// and the data folder, and whole files read straight into native memory.</summary>
/// <remarks>
/// The native side is started once, at the first use of any operation, on whichever thread comes first; other
/// callers wait until it has started. File functions are safe from any thread on different files; each handle
/// belongs to one operation on one thread.
/// </remarks>
public static class FileStreamNI
{
    /// <summary>The native library's name.</summary>
    public const string LIBNAME = Pomix.LIBNAME;

    private static readonly object s_initGate = new();
    private static readonly VAllocFun s_plainAlloc = fsni_alloc;
    private static readonly VGetBufFun s_identity = IdentityBuffer;
    private static volatile bool s_started;

    /// <summary>Allocates a destination able to hold <paramref name="size"/> bytes; its handle, 0 on failure.</summary>
    public delegate IntPtr VAllocFun(int size);

    /// <summary>The address of the byte buffer inside the destination <paramref name="vbuf"/>.</summary>
    public delegate IntPtr VGetBufFun(IntPtr vbuf);

    /// <summary>True once the native side has been started.</summary>
    public static bool isInit => s_started;

    /// <summary>Open modes of <see cref="fsni_open"/>.</summary>
    public static class Mode
    {
        public const int Read = Pomix.FsniModeRead;
        public const int Write = Pomix.FsniModeWrite;
        public const int Append = Pomix.FsniModeAppend;
        public const int Security = Pomix.FsniModeSecurity;
    }

    /// <summary>Existence flags of <see cref="fsni_exists"/>.</summary>
    public static class CheckFlags
    {
        public const int File = Pomix.FsniCheckFile;
        public const int Directory = Pomix.FsniCheckDirectory;
        public const int Relative = Pomix.FsniCheckRelative;
    }

    /// <summary>Starts the native side with the package's streaming-assets folder and the app's data folder.</summary>
    public static void Init()
    {
        Logger.LogFormat(
            "-----> [FSNI] Init, streamingAssetsPath: {0}, persistentDataPath: {1}, dataPath: {2}",
            Application.streamingAssetsPath, Application.persistentDataPath, Application.dataPath);
        if (AppConst.EMULATE_ANDROID)
        {
            DoInit("jar:file://" + Application.dataPath + "/base.apk!/assets/", string.Empty);
        }
        else
        {
            DoInit(Application.streamingAssetsPath + "/", Application.persistentDataPath + "/");
        }

        // From now on engine log messages are copied to the native log.
        Logger.NativeLogSink = Pomix.fsni_log;
    }

    public static void DoInit(string internalPath, string externalPath)
    {
        Logger.LogFormat("-----> [FSNI] DoInit, internalPath: {0}, externalPath: {1}", internalPath, externalPath);
        Pomix.fsni_startup(internalPath, externalPath);
    }

    /// <summary>The shell's release and quit hook; the native side stays started.</summary>
    public static void Destroy()
    {
    }

    /// <summary>Opens a file; one opened for writing or appending must lie under the data root, or the open fails (logged).</summary>
    public static IntPtr fsni_open(string fileName, int mode)
    {
        EnsureInit();
        if ((mode & (Mode.Write | Mode.Append)) != 0 && !ContentPaths.CheckDataRoot(fileName, "write"))
        {
            return IntPtr.Zero;
        }

        return Pomix.fsni_open(fileName, mode);
    }

    public static int fsni_read(IntPtr fp, byte[] buf, int len) => Pomix.fsni_read(fp, buf, len);

    public static int fsni_read(IntPtr fp, IntPtr buf, int len) => Pomix.fsni_read(fp, buf, len);

    public static int fsni_write(IntPtr fp, byte[] buf, int len) => Pomix.fsni_write(fp, buf, len);

    public static int fsni_seek(IntPtr fp, int offset, int origin) => Pomix.fsni_seek(fp, offset, origin);

    public static void fsni_close(IntPtr fp) => Pomix.fsni_close(fp);

    public static int fsni_getsize(IntPtr fp) => Pomix.fsni_getsize(fp);

    /// <summary>Removes a file or an empty folder under the data root; -1 (logged) for one outside it.</summary>
    public static int fsni_remove(string path)
    {
        EnsureInit();
        return ContentPaths.CheckDataRoot(path, "remove") ? Pomix.fsni_remove(path) : -1;
    }

    /// <summary>Moves <paramref name="oldName"/> to <paramref name="newName"/>, which must be free: it never replaces.</summary>
    /// <remarks>Both names must lie under the data root; otherwise nothing moves and -1 is returned (logged).</remarks>
    public static int fsni_rename(string oldName, string newName)
    {
        EnsureInit();
        return ContentPaths.CheckDataRoot(oldName, "move") && ContentPaths.CheckDataRoot(newName, "move") ? Pomix.fsni_rename(oldName, newName) : -1;
    }

    public static bool fsni_exists(string path, int flags)
    {
        EnsureInit();
        return Pomix.fsni_exists(path, flags);
    }

    public static IntPtr fsni_alloc(int size) => Pomix.fsni_alloc(size);

    public static void fsni_free(IntPtr buf) => Pomix.fsni_free(buf);

    /// <summary>Reads the whole file into a destination made by <paramref name="valloc"/>; the null view when the
    /// file cannot be opened, is empty, the allocation fails or fewer bytes arrive than the file's size.</summary>
    /// <remarks>
    /// A name under the streaming-assets folder is opened by its name relative to that folder. The view holds the
    /// handle <paramref name="valloc"/> returned. After a short read plain native memory (<see cref="fsni_alloc"/>)
    /// is freed here; any other destination (a Lua string) is left to its owner. <paramref name="security"/> has
    /// no effect on reading.
    /// </remarks>
    public static UnmanagedDataView ReadFileData(string fileName, VAllocFun valloc, VGetBufFun vGetBuf, bool security)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(valloc);
        ArgumentNullException.ThrowIfNull(vGetBuf);
        _ = security;
        EnsureInit();
        string streaming = AppConst.streamingAssetsPath;
        if (streaming.Length > 0 && fileName.Length > streaming.Length
            && fileName.StartsWith(streaming, StringComparison.Ordinal))
        {
            fileName = fileName[(streaming.Length + 1)..];
        }

        IntPtr fp = Pomix.fsni_open(fileName, Mode.Read);
        if (fp == IntPtr.Zero)
        {
            return UnmanagedDataView.NullValue;
        }

        var view = UnmanagedDataView.NullValue;
        try
        {
            int size = Pomix.fsni_getsize(fp);
            if (size > 0)
            {
                IntPtr dest = valloc(size);
                if (dest != IntPtr.Zero)
                {
                    int read = Pomix.fsni_read(fp, vGetBuf(dest), size);
                    if (read == size)
                    {
                        view = new UnmanagedDataView(dest, size);
                    }
                    else if (IsPlainAlloc(valloc))
                    {
                        Pomix.fsni_free(dest);
                    }
                }
            }
        }
        finally
        {
            Pomix.fsni_close(fp);
        }

        return view;
    }

    /// <summary>The whole file as UTF-8 text; empty when it cannot be read.</summary>
    public static string ReadFileDataAsString(string fileName, bool security)
    {
        var view = ReadFileData(fileName, s_plainAlloc, s_identity, security);
        if (view.IsNull())
        {
            return string.Empty;
        }

        try
        {
            return PtrToUTF8String(view.pointer, view.length);
        }
        finally
        {
            FreeFileData(ref view);
        }
    }

    /// <summary>The file's size in bytes; 0 when it cannot be opened.</summary>
    public static int GetFileSize(string fileName)
    {
        IntPtr fp = fsni_open(fileName, Mode.Read);
        if (fp == IntPtr.Zero)
        {
            return 0;
        }

        try
        {
            return Math.Max(Pomix.fsni_getsize(fp), 0);
        }
        finally
        {
            Pomix.fsni_close(fp);
        }
    }

    /// <summary>Writes <paramref name="data"/> over the file (the secure mode when <paramref name="security"/>).</summary>
    public static void WriteDataToFile(string fileName, byte[] data, bool security)
    {
        ArgumentNullException.ThrowIfNull(data);
        IntPtr fp = fsni_open(fileName, security ? Mode.Write | Mode.Security : Mode.Write);
        if (fp == IntPtr.Zero)
        {
            Logger.LogErrorFormat("-----> [FSNI] write[safe]: {0} failed!", fileName);
            return;
        }

        try
        {
            if (data.Length > 0)
            {
                Pomix.fsni_write(fp, data, data.Length);
            }
        }
        finally
        {
            Pomix.fsni_close(fp);
        }
    }

    /// <summary>Writes the UTF-8 bytes of <paramref name="text"/> (no byte-order mark) over the file.</summary>
    public static void WriteDataToFile(string fileName, string text, bool security)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteDataToFile(fileName, Const.UTF8.GetBytes(text), security);
    }

    /// <summary>Frees memory of a view filled by <see cref="fsni_alloc"/> and makes the view null; a view with
    /// address 0 is left alone, so freeing twice frees once.</summary>
    public static void FreeFileData(ref UnmanagedDataView rawData)
    {
        if (rawData.pointer == IntPtr.Zero)
        {
            return;
        }

        Pomix.fsni_free(rawData.pointer);
        rawData = UnmanagedDataView.NullValue;
    }

    public static string PtrToUTF8String(IntPtr ptr, int len) =>
        ptr == IntPtr.Zero || len <= 0 ? string.Empty : Marshal.PtrToStringUTF8(ptr, len);

    private static void EnsureInit()
    {
        if (s_started)
        {
            return;
        }

        lock (s_initGate)
        {
            if (!s_started)
            {
                Init();
                s_started = true;
            }
        }
    }

    /// <summary>Starts the native side again with the current folders (tests that switch data roots).</summary>
    internal static void Restart()
    {
        lock (s_initGate)
        {
            Init();
            s_started = true;
        }
    }

    private static IntPtr IdentityBuffer(IntPtr vbuf) => vbuf;

    // Delegates compare by target and method, so any delegate of fsni_alloc matches.
    private static bool IsPlainAlloc(VAllocFun valloc) => valloc.Equals(s_plainAlloc);
}
