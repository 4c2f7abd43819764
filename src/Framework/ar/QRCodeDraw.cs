using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Platform.QR;
using ZXing;

namespace Framework.AR;

/// <summary>Draws a text as a 256 × 256 QR code into a raw image when its button is pressed.</summary>
/// <remarks>Each drawing destroys the texture of the one before. Main thread only.</remarks>
public class QRCodeDraw : Behaviour
{
    public RawImage? QRCode;
    public Button? drawbutton;
    public string QRCodeText = "二维码";
    private BarcodeWriterPixelData? barcodeWriter;
    private Texture2D? _drawn;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<QRCodeDraw>();

    public void DrawButtonClick() => DrawQRCode(QRCodeText);

    /// <summary>Shows <paramref name="text"/> as a 256 × 256 code in <see cref="QRCode"/>.</summary>
    public void DrawQRCode(string text)
    {
        var texture = ShowQRCode(text, 256, 256);
        if (QRCode != null)
        {
            QRCode.texture = texture;
        }

        if (_drawn != null)
        {
            Destroy(_drawn);
        }

        _drawn = texture;
    }

    /// <summary>A texture of the given size holding <paramref name="text"/> as a QR code.</summary>
    public Texture2D ShowQRCode(string text, int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { name = "QRCode" };
        texture.SetPixels32(GeneQRCode(text, width, height));
        texture.Apply();
        return texture;
    }

    /// <summary><paramref name="text"/> as a QR code: opaque pixels of the given size, bottom row first as textures keep them.</summary>
    public Color32[] GeneQRCode(string text, int width, int height)
    {
        barcodeWriter = QRCodec.CreateWriter(width, height);
        var rgba = QRCodec.Encode(barcodeWriter, text, out int w, out int h);
        var pixels = new Color32[width * height];
        for (int y = 0; y < Math.Min(h, height); y++)
        {
            for (int x = 0; x < Math.Min(w, width); x++)
            {
                int at = ((y * w) + x) * 4;
                pixels[((height - 1 - y) * width) + x] = new Color32(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]);
            }
        }

        return pixels;
    }

    protected override void Start()
    {
        if (drawbutton != null)
        {
            drawbutton.onClick.AddListener(DrawButtonClick);
        }
    }

    protected override void OnDestroy()
    {
        if (_drawn != null)
        {
            Destroy(_drawn);
            _drawn = null;
        }
    }
}
