using System.Runtime.InteropServices;

namespace Platform.Native;

/// <summary>The settings of one "cjson" instance, held in a Lua userdata that the instance's functions share.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CjsonSettings
{
    public const int DefaultDepth = 1000;
    public const int DefaultPrecision = 14;
    public const int MaxPrecision = 14;

    /// <summary>Non-zero for the instances of "cjson.safe": conversions return nil and the message instead of raising.</summary>
    public int Safe;

    public int SparseConvert;
    public int SparseRatio;
    public int SparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;

    /// <summary>0 refuses NaN and infinity, 1 writes them as "nan", "inf" and "-inf", 2 writes null.</summary>
    public int EncodeInvalidNumbers;

    public int DecodeInvalidNumbers;
    public int KeepBuffer;
    public int Precision;

    public static CjsonSettings Defaults(bool safe) => new()
    {
        Safe = safe ? 1 : 0,
        SparseConvert = 0,
        SparseRatio = 2,
        SparseSafe = 10,
        EncodeMaxDepth = DefaultDepth,
        DecodeMaxDepth = DefaultDepth,
        EncodeInvalidNumbers = 0,
        DecodeInvalidNumbers = 1,
        KeepBuffer = 1,
        Precision = DefaultPrecision,
    };
}
