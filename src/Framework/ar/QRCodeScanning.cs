using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Shell;
using Platform.Lua;
using Platform.QR;
using ZXing;

namespace Framework.AR;

/// <summary>The scripts' QR scanner: decodes the camera's grayscale image at most once a second while scanning
/// is on, shows the text and hands it to the Lua global "OnQRSuccess", whose boolean answer keeps scanning on.</summary>
/// <remarks>
/// The first scan comes in the first frame after scanning is turned on. Without "OnQRSuccess" (or a Lua engine)
/// the text is still shown and logged and scanning stays on; an answer that is not a boolean is reported as an
/// error and leaves scanning as it was. Hiding releases the function and gives the camera its RGB888 frames back;
/// it does not stop scanning. Main thread only.
/// </remarks>
public class QRCodeScanning : Behaviour
{
    public RawImage? cameraTexture;
    public Text? text;
    public Button? scanningButton;
    public Texture? webCamTexture;
    private BarcodeReaderGeneric? barcodeReader;
    private float interval = 1f;
    private Color32[]? data;
    private byte[]? _dataGray;
    private int _dataCount;
    private CameraImage? pic;
    private CameraPixelFormat mPixelFormat;
    private readonly LuaGlobalCache<LuaFunction> m_CallFunc = new("OnQRSuccess");
    private string? _lastText;

    public bool IsScanning { get; set; }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<QRCodeScanning>();

    /// <summary>The device the scanner reads; the current camera unless a test gives another.</summary>
    internal ICameraImageSource? Device { get; set; }

    /// <summary>The device the running scan reads: <see cref="Device"/>, or the camera that was current when it began.</summary>
    private ICameraImageSource? _scanned;

    /// <summary>The pixels of the last scan, (g, g, g, 0) for each gray byte; made when first asked for.</summary>
    internal Color32[]? LastPixels
    {
        get
        {
            if (data == null && _dataGray != null)
            {
                data = GrayToColor32(_dataGray, _dataCount);
            }

            return data;
        }
    }

    /// <summary>Turns scanning on in the next frame when the device has a camera.</summary>
    public void StartQR() => StartCoroutine(StartNextFrame());

    /// <summary>Turns scanning on now when the device has a camera.</summary>
    public void ScanningButtonClick()
    {
        if (DeviceInit())
        {
            IsScanning = true;
        }
    }

    /// <summary>Releases "OnQRSuccess" and switches the camera's RGB888 frames on; scanning goes on.</summary>
    public void OnHide()
    {
        m_CallFunc.Drop();
        (Device ?? CameraImageSources.Current)?.SetFrameFormat(CameraPixelFormat.RGB888, true);
    }

    /// <summary>The bytes as four-byte pixels as they are; none for null or empty input.</summary>
    public static Color32[]? ConvertByteArrayToColor32Array(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        return MemoryMarshal.Cast<byte, Color32>(bytes.AsSpan(0, bytes.Length / 4 * 4)).ToArray();
    }

    /// <summary>Grayscale bytes as pixels (g, g, g, 0).</summary>
    internal static Color32[] GrayToColor32(byte[] gray, int count)
    {
        var pixels = new Color32[count];
        for (int i = 0; i < count; i++)
        {
            byte g = gray[i];
            pixels[i] = new Color32(g, g, g, 0);
        }

        return pixels;
    }

    /// <summary>Readies the camera's grayscale frames and the reader; false without a camera.</summary>
    internal bool DeviceInit()
    {
        var device = Device ?? CameraImageSources.Current;
        if (device == null || !device.HasCamera)
        {
            return false;
        }

        // Each scan asks again, so one begun after the camera changed reads the new camera.
        _scanned = device;
        mPixelFormat = CameraPixelFormat.Grayscale;
        device.SetFrameFormat(mPixelFormat, true);
        Logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FormatSet : {0}", mPixelFormat));
        pic = device.GetCameraImage(mPixelFormat);
        if (cameraTexture != null)
        {
            cameraTexture.texture = webCamTexture;
        }

        barcodeReader = QRCodec.CreateReader();
        return true;
    }

    protected override void Start()
    {
        if (scanningButton != null)
        {
            scanningButton.onClick.AddListener(ScanningButtonClick);
        }
    }

    protected override void Update()
    {
        if (!IsScanning)
        {
            return;
        }

        interval += Time.deltaTime;
        if (interval >= 1f)
        {
            interval = 0f;
            Scan();
        }
    }

    protected override void OnDestroy() => m_CallFunc.Drop();

    private IEnumerator StartNextFrame()
    {
        yield return null;
        ScanningButtonClick();
    }

    /// <summary>One scan now, outside the once-a-second rhythm; the decoded text or none.</summary>
    internal string? ScanOnce()
    {
        _lastText = null;
        Scan();
        return _lastText;
    }

    private void Scan()
    {
        pic = _scanned?.GetCameraImage(mPixelFormat) ?? pic;
        if (pic == null || barcodeReader == null)
        {
            return;
        }

        int count = pic.BufferWidth * pic.BufferHeight;
        if (pic.Pixels.Length < count)
        {
            return;
        }

        // The gray bytes are decoded as they are: the same luminance as their RGBA form, whose alpha of 0 the
        // decoder must never weigh. That form is kept for whoever asks (LastPixels).
        if (_dataGray == null || _dataGray.Length != count)
        {
            _dataGray = new byte[count];
        }

        Buffer.BlockCopy(pic.Pixels, 0, _dataGray, 0, count);
        (_dataCount, data) = (count, null);
        var result = QRCodec.DecodeGray(barcodeReader, pic.Pixels, pic.BufferWidth, pic.BufferHeight);
        if (result?.Text == null)
        {
            return;
        }

        _lastText = result.Text;
        EngineLog.Log(LogLevel.Info, result.Text);
        if (text != null)
        {
            text.text = result.Text;
        }

        if (!LuaEngine.HasInstance())
        {
            return;
        }

        var fn = m_CallFunc.Get();
        if (fn == null)
        {
            return;
        }

        object?[] answer;
        try
        {
            answer = fn.Call(result.Text);
        }
        catch (Exception e) when (e is LuaException or LuaScriptException)
        {
            Logger.LogError("OnQRSuccess failed: " + e.Message);
            return;
        }

        if (answer.Length > 0 && answer[0] is bool keepOn)
        {
            IsScanning = keepOn;
        }
        else
        {
            Logger.LogError("OnQRSuccess must answer a boolean; scanning stays " + (IsScanning ? "on" : "off"));
        }
    }
}
