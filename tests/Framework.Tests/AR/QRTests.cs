/*
 * Checks QR drawing, decoding and the scanner's timing without the simulated camera view.
 * CameraSeeing draws a code and turns it into a still camera image, Scanner attaches that source
 * and a label to a new scanner, and Lua optionally supplies the OnQRSuccess handler. After
 * ScanningButtonClick or StartQR, host steps make the scanner read the image, write the text to
 * the label and ask the handler whether to go on. The tests count handler calls or log entries to
 * find out when scans took place.
 */
using Engine;
using Engine.UI;
using Framework.AR;
using Framework.Tests.Shell;
using Platform.QR;

namespace Framework.Tests.AR;

public sealed class QRTests : IDisposable
{
    /// <summary>
    /// With a quarter of a second per frame, the one-second scan interval is four frames, which the
    /// expected frame and call counts below rely on.
    /// </summary>
    private readonly WorldScope _world = new(new FrameHostOptions { DefaultDelta = 0.25f });
    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("二维码")]
    [InlineData("abc")]
    [InlineData("https://127.0.0.1/poster?id=7&lang=zh")]
    public void A_Drawn_Code_Decodes_Through_The_Cameras_Grayscale_Image(string text)
    {
        var (scanner, label) = Scanner(CameraSeeing(text));
        scanner.ScanningButtonClick();
        _world.Host.Step();

        Assert.Equal(text, label.text);
        Assert.True(scanner.IsScanning);
        // The scanner's gray pixels carry alpha 0, so this decode shows that the reader does not
        // depend on alpha.
        Assert.All(scanner.LastPixels!, p => Assert.Equal(0, p.a));
    }

    [Fact]
    public void Frames_With_Alpha_Zero_Decode_Only_Through_A_Source_That_Ignores_Alpha()
    {
        var pixels = QRCodec.Encode(QRCodec.CreateWriter(128, 128), "二维码", out int w, out int h);
        // Pixels are four bytes in RGBA order, so starting at index 3 and moving by 4 touches just
        // the alpha bytes.
        for (int i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 0;
        }

        Assert.Equal("二维码", QRCodec.DecodeRgba(QRCodec.CreateReader(), pixels, w, h)?.Text);
        // This ZXing source blends colour by alpha. At alpha 0 dark and light modules get the same
        // luminance, so the reader has no pattern to find and returns null.
        var alphaWeighted = new ZXing.RGBLuminanceSource(pixels, w, h, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        Assert.Null(QRCodec.CreateReader().Decode(alphaWeighted));
    }

    /// <summary>
    /// Four bytes make one pixel and a remainder is dropped, so 9 bytes still give 2 pixels, the
    /// second being (5, 6, 7, 8). Empty and null input both give null, which the row marks with -1.
    /// </summary>
    [Theory]
    [InlineData(8, 2)]
    [InlineData(9, 2)]
    [InlineData(0, -1)]
    public void Bytes_Become_Four_Byte_Pixels_As_They_Are(int length, int pixels)
    {
        var bytes = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        var converted = QRCodeScanning.ConvertByteArrayToColor32Array(bytes);

        if (pixels < 0)
        {
            Assert.Null(converted);
            Assert.Null(QRCodeScanning.ConvertByteArrayToColor32Array(null));
            return;
        }

        Assert.Equal(pixels, converted!.Length);
        Assert.Equal(new Color32(5, 6, 7, 8), converted[1]);
        Assert.Equal(new Color32(200, 200, 200, 0), QRCodeScanning.GrayToColor32([200], 1)[0]);
    }

    [Fact]
    public void The_First_Scan_Comes_In_The_Next_Frame_Then_Once_A_Second()
    {
        using var lua = Lua("true");
        var (scanner, _) = Scanner(CameraSeeing("abc"));
        scanner.StartQR();
        var calls = new List<int>();
        // Scanning may not be on in the very frame after StartQR, so the frame in which it turns
        // on is recorded and the expected scans are counted from there.
        int on = -1;
        for (int frame = 1; frame <= 12; frame++)
        {
            int before = Calls(lua);
            _world.Host.Step();
            if (on < 0 && scanner.IsScanning)
            {
                on = frame;
            }

            if (Calls(lua) > before)
            {
                calls.Add(frame);
            }
        }

        // Each frame is a quarter of a second.
        Assert.Equal([on + 1, on + 5, on + 9], calls);
    }

    /// <summary>
    /// Nine frames hold scans in frames 1, 5 and 9, hence three calls while scanning goes on. False
    /// ends it after the first, and an answer that is not a boolean logs an error but counts as
    /// going on.
    /// </summary>
    [Theory]
    [InlineData("true", true, 3)]
    [InlineData("false", false, 1)]
    [InlineData("42", true, 3)]
    [InlineData("nil", true, 3)]
    public void The_Answer_Of_OnQRSuccess_Decides_Whether_Scanning_Goes_On(string answer, bool scanning, int calls)
    {
        using var lua = Lua(answer);
        var (scanner, label) = Scanner(CameraSeeing("abc"));
        scanner.ScanningButtonClick();
        _world.Host.StepFrames(9);

        Assert.Equal(scanning, scanner.IsScanning);
        Assert.Equal(calls, Calls(lua));
        Assert.Equal("abc", label.text);
        bool reported = _world.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains("OnQRSuccess must answer a boolean", StringComparison.Ordinal));
        Assert.Equal(answer is not ("true" or "false"), reported);
    }

    [Fact]
    public void Without_OnQRSuccess_Or_A_Lua_Engine_The_Text_Is_Still_Shown_And_Logged()
    {
        var (scanner, label) = Scanner(CameraSeeing("no handler"));
        scanner.ScanningButtonClick();
        _world.Host.Step();
        Assert.Equal("no handler", label.text);

        // The engine appears after the first scan and defines no handler. Four more frames bring
        // the second scan in frame 5, so the text has been logged twice.
        using var lua = new ShellLua("calls = 0");
        lua.Engine.Start();
        _world.Host.StepFrames(4);

        Assert.Equal("no handler", label.text);
        Assert.True(scanner.IsScanning);
        Assert.Equal(2, _world.Log.Entries.Count(e => e.Text == "no handler"));
    }

    [Fact]
    public void Without_A_Camera_Scanning_Stays_Off()
    {
        var camera = CameraSeeing("abc");
        camera.HasCamera = false;
        var (scanner, label) = Scanner(camera);
        scanner.ScanningButtonClick();
        _world.Host.StepFrames(3);

        Assert.False(scanner.IsScanning);
        Assert.True(string.IsNullOrEmpty(label.text));
    }

    [Fact]
    public void Hiding_Releases_The_Function_Gives_The_Camera_Rgb888_And_Keeps_Scanning()
    {
        using var lua = Lua("true");
        var camera = CameraSeeing("abc");
        var (scanner, _) = Scanner(camera);
        scanner.ScanningButtonClick();
        _world.Host.Step();
        scanner.OnHide();
        // Redefines the handler to add 100 instead of 1, so the total tells which function ran.
        // The first scan added 1 and the second has to reach the new one, giving 101; a function
        // still held from before OnHide would give 2.
        lua.Eval("function OnQRSuccess(t) calls = calls + 100 return true end return 0");
        _world.Host.StepFrames(4);

        Assert.Contains(CameraPixelFormat.RGB888, camera.EnabledFormats);
        Assert.True(scanner.IsScanning);
        Assert.Equal(101, Calls(lua));
    }

    [Fact]
    public void Drawing_Fills_The_Raw_Image_With_A_256_Square_Code_And_Destroys_The_Previous_One()
    {
        var draw = new GameObject("Draw").AddComponent<QRCodeDraw>();
        draw.QRCode = new GameObject("Image", typeof(RectTransform)).AddComponent<RawImage>();
        draw.DrawQRCode("abc");
        var first = (Texture2D)draw.QRCode.texture!;
        draw.DrawButtonClick();
        // Destruction takes effect by the end of the frame, so the old texture is checked after a
        // step.
        _world.Host.Step();
        var second = (Texture2D)draw.QRCode.texture!;

        Assert.Equal((256, 256), (second.width, second.height));
        // The variable still holds a reference; it is the engine's own == operator that treats a
        // destroyed object as null, so Assert.Null would not do here.
        Assert.True(first == null);
        Assert.All(second.GetPixels32(), p => Assert.Equal(255, p.a));
        var camera = new StillCameraImageSource(256, 256, TopRowFirst(second));
        var (scanner, label) = Scanner(camera);
        scanner.ScanningButtonClick();
        _world.Host.Step();
        Assert.Equal("二维码", label.text);
    }

    /// <summary>
    /// The wrapped still image supplies the picture, but formats and camera presence come from the
    /// AR runtime. Turning HasCamera off in the AR configuration therefore keeps the second scanner
    /// off, though the wrapped source is unchanged.
    /// </summary>
    [Fact]
    public void On_The_AR_Camera_The_Device_Formats_And_Its_Camera_Switch_Decide()
    {
        var camera = new ARCameraImageSource(CameraSeeing("on the AR camera"));
        var (scanner, label) = Scanner(camera);
        scanner.ScanningButtonClick();
        _world.Host.Step();

        Assert.Equal("on the AR camera", label.text);
        Assert.True(Platform.AR.ARRuntime.Instance.Camera.IsFrameFormatEnabled(Platform.AR.PixelFormat.GRAYSCALE));
        scanner.OnHide();
        Assert.True(Platform.AR.ARRuntime.Instance.Camera.IsFrameFormatEnabled(Platform.AR.PixelFormat.RGB888));

        Platform.AR.ARConfiguration.Instance.HasCamera = false;
        var (other, _) = Scanner(camera);
        other.ScanningButtonClick();
        Assert.False(other.IsScanning);
    }

    /// <summary>
    /// Lua hands the number back as a boxed object, so it is converted instead of cast to int.
    /// </summary>
    private static int Calls(ShellLua lua) => Convert.ToInt32(lua.Eval("return calls"), System.Globalization.CultureInfo.InvariantCulture);

    private static StillCameraImageSource CameraSeeing(string text)
    {
        var draw = new GameObject("Code").AddComponent<QRCodeDraw>();
        return new StillCameraImageSource(200, 200, TopRowFirst(draw.ShowQRCode(text, 200, 200)));
    }

    /// <summary>
    /// GetPixels32 starts with the bottom row while the camera image starts with the top one, so
    /// rows are reversed. Without this the code would arrive mirrored top to bottom.
    /// </summary>
    private static byte[] TopRowFirst(Texture2D texture)
    {
        var pixels = texture.GetPixels32();
        var bytes = new byte[pixels.Length * 4];
        for (int y = 0; y < texture.height; y++)
        {
            for (int x = 0; x < texture.width; x++)
            {
                // For a 200 by 200 texture, y = 0 reads row 199, starting at pixel 39800, and
                // writes from byte 0.
                var p = pixels[((texture.height - 1 - y) * texture.width) + x];
                int at = ((y * texture.width) + x) * 4;
                (bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]) = (p.r, p.g, p.b, p.a);
            }
        }

        return bytes;
    }

    /// <summary>
    /// The source and the label are attached before the caller starts scanning, so the first scan
    /// already has an image to read and a place for its text.
    /// </summary>
    private static (QRCodeScanning Scanner, Text Label) Scanner(ICameraImageSource camera)
    {
        var scanner = new GameObject("Scanner").AddComponent<QRCodeScanning>();
        scanner.Device = camera;
        scanner.text = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        return (scanner, scanner.text);
    }

    /// <summary>
    /// The answer is pasted into the script as Lua source, so "nil" or "42" becomes a real value
    /// and not a string. The caller owns the engine and disposes it.
    /// </summary>
    private ShellLua Lua(string answer)
    {
        var lua = new ShellLua($"calls = 0\nfunction OnQRSuccess(t) calls = calls + 1 return {answer} end");
        lua.Engine.Start();
        return lua;
    }
}
