using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the device: model, OS, processor, memory, a stable device id, and the graphics device.</summary>
/// <remarks>
/// Hardware facts are read once from the machine (DMI, /proc). The graphics strings are "unknown" headless; the
/// window back-end sets them from GL after <see cref="FrameHost.Start"/>. Test overrides and the graphics values
/// return to the defaults when a world starts. Main thread only.
/// </remarks>
public static partial class SystemInfo
{
    private static readonly Lazy<string> s_model = new(() => ReadFirstLine("/sys/class/dmi/id/product_name") ?? "Desktop");
    private static readonly Lazy<string> s_processor = new(ReadProcessorType);
    private static readonly Lazy<int> s_memory = new(ReadMemoryMegabytes);
    private static string? s_deviceModelOverride;

    static SystemInfo()
    {
        FrameHost.WorldReset += Reset;
        Reset();
    }

    /// <summary>The DMI product name, else "Desktop"; tests may set another model for their world.</summary>
    public static string deviceModel
    {
        get => s_deviceModelOverride ?? s_model.Value;
        set => s_deviceModelOverride = value;
    }

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The first "model name" of /proc/cpuinfo, else the process architecture.</summary>
    public static string processorType => s_processor.Value;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>MemTotal of /proc/meminfo in megabytes; 0 when it cannot be read.</summary>
    public static int systemMemorySize => s_memory.Value;

    public static string graphicsDeviceName { get; set; } = "unknown";

    public static string graphicsDeviceVendor { get; set; } = "unknown";

    public static string graphicsDeviceVersion { get; set; } = "unknown";

    public static int graphicsDeviceID { get; set; }

    public static int graphicsDeviceVendorID { get; set; }

    public static int graphicsMemorySize { get; set; }

    public static int graphicsShaderLevel { get; set; }

    public static bool supportsImageEffects { get; set; }

    private static void Reset()
    {
        s_deviceModelOverride = null;
        graphicsDeviceName = graphicsDeviceVendor = graphicsDeviceVersion = "unknown";
        graphicsDeviceID = graphicsDeviceVendorID = graphicsMemorySize = 0;
        graphicsShaderLevel = 50;
        supportsImageEffects = true;
        ResetRenderTextureSupport();
    }

    /// <summary>Clears the configured render-texture format support; implemented beside SupportsRenderTextureFormat.</summary>
    static partial void ResetRenderTextureSupport();

    private static string? ReadFirstLine(string path)
    {
        try
        {
            string? line = File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ReadProcessorType()
    {
        string? model = ReadField("/proc/cpuinfo", "model name", ':');
        return string.IsNullOrEmpty(model) ? RuntimeInformation.ProcessArchitecture.ToString() : model;
    }

    private static int ReadMemoryMegabytes()
    {
        // "MemTotal:       16318412 kB"
        string? total = ReadField("/proc/meminfo", "MemTotal", ':');
        string digits = new((total ?? string.Empty).TakeWhile(char.IsAsciiDigit).ToArray());
        return long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long kb)
            ? (int)Math.Min(int.MaxValue, kb / 1024)
            : 0;
    }

    private static string? ReadField(string path, string name, char separator)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            foreach (string line in File.ReadLines(path))
            {
                int at = line.IndexOf(separator);
                if (at > 0 && line.AsSpan(0, at).Trim().SequenceEqual(name))
                {
                    return line[(at + 1)..].Trim();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[SystemInfo] cannot read {path}: {e.Message}");
        }

        return null;
    }
}
