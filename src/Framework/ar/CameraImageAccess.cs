using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;
using Framework.Foundation;
using Platform.QR;

namespace Framework.AR;

/// <summary>The older QR scanner without script hooks: it hands the camera's RGBA frames to a decoding thread of
/// its own and shows the last decoded text in a label.</summary>
/// <remarks>
/// The main thread publishes one frame at a time into a slot under a lock; the decoder waits on the lock's
/// signal (it never spins), takes the frame, empties the slot and publishes the text whole. The thread lives
/// from enable to disable. Each frame stands in for one update of the trackables: the camera's image is taken
/// in <see cref="OnTrackablesUpdated"/>, which the AR runtime may also call itself.
/// </remarks>
public class CameraImageAccess : Behaviour
{
    public Text? labelQrc;
    private CameraPixelFormat m_PixelFormat = CameraPixelFormat.Grayscale;
    private bool m_RegisteredFormat;
    private bool m_FirstFrame = true;
    private volatile bool reading;
    private string QRMessage = "";
    private Thread? qrThread;
    private Color32[]? c;
    private int W;
    private int H;
    private CameraImage? QCARoutput;
    private bool updC = true;
    private bool gotResult;
    private bool _stop;
    private readonly object _gate = new();

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<CameraImageAccess>();

    /// <summary>The device read; the current camera unless a test gives another.</summary>
    internal ICameraImageSource? Device { get; set; }

    /// <summary>How many frames the decoder has taken.</summary>
    internal int FramesDecoded { get; private set; }

    internal bool DecoderRunning => qrThread?.IsAlive ?? false;

    /// <summary>Whether a text was decoded since the last frame showed the label.</summary>
    internal bool GotResult
    {
        get
        {
            lock (_gate)
            {
                return gotResult;
            }
        }
    }

    /// <summary>The bytes as four-byte pixels as they are; none for null or empty input.</summary>
    public static Color32[]? ConvertByteArrayToColor32Array(byte[]? bytes)
    {
        Logger.Info("生成");
        return QRCodeScanning.ConvertByteArrayToColor32Array(bytes);
    }

    /// <summary>Takes the camera's image after an update of the trackables.</summary>
    public void OnTrackablesUpdated()
    {
        var device = Device ?? CameraImageSources.Current;
        if (device == null)
        {
            return;
        }

        if (!m_RegisteredFormat)
        {
            m_RegisteredFormat = device.SetFrameFormat(m_PixelFormat, true);
        }

        QCARoutput = device.GetCameraImage(m_PixelFormat);
        if (QCARoutput != null)
        {
            reading = true;
            updC = true;
        }
        else
        {
            reading = false;
            Logger.Info(m_PixelFormat + " image is not available yet");
        }
    }

    protected override void OnEnable()
    {
        lock (_gate)
        {
            _stop = false;
        }

        qrThread = new Thread(Decode) { IsBackground = true, Name = "QR decoder" };
        qrThread.Start();
    }

    protected override void OnDisable()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }

        qrThread?.Join();
        qrThread = null;
    }

    protected override void Update()
    {
        if (m_FirstFrame)
        {
            m_FirstFrame = false;
            m_PixelFormat = CameraPixelFormat.RGBA8888;
        }

        OnTrackablesUpdated();
        if (reading && QCARoutput != null && updC)
        {
            updC = false;
            var pixels = ConvertByteArrayToColor32Array(QCARoutput.Pixels);
            lock (_gate)
            {
                if (W == 0 || H == 0)
                {
                    (W, H) = (QCARoutput.BufferWidth, QCARoutput.BufferHeight);
                }

                c = pixels;
                Monitor.PulseAll(_gate);
            }

            QCARoutput = null;
        }

        lock (_gate)
        {
            if (labelQrc != null)
            {
                labelQrc.text = QRMessage;
            }

            gotResult = false;
        }
    }

    private void Decode()
    {
        var reader = QRCodec.CreateReader(autoRotate: false);
        while (true)
        {
            Color32[] frame;
            int w, h;
            lock (_gate)
            {
                while (!_stop && (c == null || !reading))
                {
                    Monitor.Wait(_gate);
                }

                if (_stop)
                {
                    return;
                }

                (frame, w, h) = (c!, W, H);
                c = null;
            }

            try
            {
                var result = QRCodec.DecodeRgba(reader, MemoryMarshal.AsBytes(frame.AsSpan()).ToArray(), w, h);
                lock (_gate)
                {
                    FramesDecoded++;
                    if (result?.Text != null)
                    {
                        EngineLog.Log(LogLevel.Info, result.Text);
                        QRMessage = result.Text;
                        gotResult = true;
                    }
                }
            }
#pragma warning disable CA1031 // A bad frame must not end the decoder; its message is the report.
            catch (Exception e)
#pragma warning restore CA1031
            {
                EngineLog.Log(LogLevel.Error, e.Message);
            }
        }
    }
}
