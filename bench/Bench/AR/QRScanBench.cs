/*
 * Setup paints a QR code into the middle of a white frame and gives that one buffer to both sides.
 * ZXingDirect wraps it in a luminance source on each call, while ScannerScan goes through the
 * QRCodeScanning component, whose Device is a GrayFrame over the same array. Both return the
 * decoded text.
 */
using BenchmarkDotNet.Attributes;
using Framework.AR;
using Platform.QR;
using ZXing;

namespace Bench.AR;

/// <summary>One scan of a 1280 × 720 grayscale camera frame holding a code: the scanner's conversion to RGBA and
/// decode, against ZXing decoding the same gray buffer directly (the limit).</summary>
[MemoryDiagnoser]
public class QRScanBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private byte[] _gray = [];
    private BarcodeReaderGeneric _reader = null!;
    private QRCodeScanning _scanner = null!;
    private Engine.FrameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Engine.FrameHost.Start();
        var code = QRCodec.Encode(QRCodec.CreateWriter(400, 400), "二维码", out int w, out int h);
        _gray = new byte[Width * Height];
        Array.Fill(_gray, (byte)255);
        int left = (Width - w) / 2, top = (Height - h) / 2;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The encoder's buffer holds 4 bytes per pixel, and the first of them serves as
                // the gray level. If the code comes back as 400 × 400, left is 440 and top is 160,
                // so its first pixel lands at index 160 * 1280 + 440 = 205,240.
                _gray[((top + y) * Width) + left + x] = code[((y * w) + x) * 4];
            }
        }

        _reader = QRCodec.CreateReader();
        _scanner = new Engine.GameObject("Scanner").AddComponent<QRCodeScanning>();
        _scanner.Device = new GrayFrame(_gray);
        _scanner.ScanningButtonClick();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public string? ZXingDirect() => _reader.Decode(new RGBLuminanceSource(_gray, Width, Height, RGBLuminanceSource.BitmapFormat.Gray8))?.Text;

    [Benchmark]
    public string? ScannerScan() => _scanner.ScanOnce();

    private sealed class GrayFrame(byte[] gray) : ICameraImageSource
    {
        public bool HasCamera => true;

        public bool SetFrameFormat(CameraPixelFormat format, bool enabled) => true;

        /// <summary>
        /// The requested format is ignored: the answer is grayscale whatever the caller asks for.
        /// </summary>
        public CameraImage? GetCameraImage(CameraPixelFormat format) => new(CameraPixelFormat.Grayscale, Width, Height, gray);
    }
}
