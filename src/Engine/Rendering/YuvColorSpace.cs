namespace Engine;

/// <summary>The colour standards whose matrix turns a YUV texture's samples into RGB.</summary>
public enum YuvMatrix
{
    /// <summary>Standard definition (BT.601): what an untagged stream is taken to be.</summary>
    BT601 = 0,

    /// <summary>High definition (BT.709).</summary>
    BT709 = 1,
}

/// <summary>How the samples of a <see cref="TextureFormat.YUV420"/> texture become RGB: the standard's matrix and
/// whether the samples use the full 0-255 range or the studio range (luma 16-235, chroma 16-240).</summary>
public readonly record struct YuvColorSpace(YuvMatrix Matrix, bool FullRange)
{
    /// <summary>The conversion in fixed point with 8 fractional bits: luma scale and offset, then the chroma
    /// factors of red (V), green (U and V) and blue (U).</summary>
    internal (int Y, int YOffset, int Rv, int Gu, int Gv, int Bu) Factors => (Matrix, FullRange) switch
    {
        (YuvMatrix.BT709, true) => (256, 0, 403, 48, 120, 475),
        (YuvMatrix.BT709, false) => (298, 16, 459, 55, 136, 541),
        (_, true) => (256, 0, 359, 88, 183, 454),
        _ => (298, 16, 409, 100, 208, 516),
    };
}
