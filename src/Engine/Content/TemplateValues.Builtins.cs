/*
 * Registers converters for vectors, rotations, colours, layer masks and matrices. The static
 * constructor fills the shared table before outside code can call a static member of the class, so
 * a later RegisterConverter call for the same type replaces the built-in entry. Read consults that
 * table before its general rules but after handling JSON null. A wrong array length throws
 * FormatException, which Apply turns into a warning, leaving the member as it was.
 */
using System.Text.Json;

namespace Engine;

public static partial class TemplateValues
{
    static TemplateValues()
    {
        RegisterConverter(typeof(Vector2), e =>
        {
            var f = Floats(e, 2, 2);
            return new Vector2(f[0], f[1]);
        });
        RegisterConverter(typeof(Vector3), e =>
        {
            var f = Floats(e, 2, 3);
            // Two numbers are enough: [1, 2] gives (1, 2, 0).
            return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f);
        });
        RegisterConverter(typeof(Vector4), e =>
        {
            var f = Floats(e, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        });
        RegisterConverter(typeof(Vector2Int), e =>
        {
            var f = Floats(e, 2, 2);
            // The casts drop the fraction without an error, so [1.9, -1.9] gives (1, -1).
            return new Vector2Int((int)f[0], (int)f[1]);
        });
        RegisterConverter(typeof(Vector3Int), e =>
        {
            var f = Floats(e, 3, 3);
            return new Vector3Int((int)f[0], (int)f[1], (int)f[2]);
        });

        // Four numbers are x, y, z, w; three are Euler angles in degrees, the way templates are usually written.
        RegisterConverter(typeof(Quaternion), e =>
        {
            var f = Floats(e, 3, 4);
            return f.Length == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        });
        RegisterConverter(typeof(Color), ReadColor);
        RegisterConverter(typeof(Color32), e =>
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                // ReadColor returns a boxed Color, which must be unboxed as Color before it can
                // convert to Color32.
                return (Color32)(Color)ReadColor(e);
            }

            // Array channels run from 0 to 255 here, unlike those of Color.
            var f = Floats(e, 3, 4);
            return new Color32(Byte(f[0]), Byte(f[1]), Byte(f[2]), f.Length > 3 ? Byte(f[3]) : (byte)255);
        });
        // A number is the mask itself and not a layer index, so 5 sets bits 0 and 2.
        RegisterConverter(typeof(LayerMask), e => e.ValueKind switch
        {
            JsonValueKind.Number => new LayerMask(e.GetInt32()),
            JsonValueKind.Array => new LayerMask(LayerMask.GetMask(e.EnumerateArray().Select(x => x.GetString() ?? string.Empty).ToArray())),
            _ => throw new FormatException("a layer mask is a number or an array of layer names"),
        });
        RegisterConverter(typeof(Matrix4x4), e =>
        {
            var f = Floats(e, 16, 16);
            return new Matrix4x4(
                new Vector4(f[0], f[1], f[2], f[3]),
                new Vector4(f[4], f[5], f[6], f[7]),
                new Vector4(f[8], f[9], f[10], f[11]),
                new Vector4(f[12], f[13], f[14], f[15]));
        });
    }

    /// <summary>A colour from [r, g, b(, a)] in 0..1, or from "#RRGGBB(AA)".</summary>
    private static object ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return ColorUtility.TryParseHtmlString(e.GetString(), out var c) ? c : throw new FormatException($"'{e.GetString()}' is not a colour");
        }

        var f = Floats(e, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// The range test comes first because the cast alone would not reject 300. Fractions are cut,
    /// so 127.9 gives 127, while 255.5 throws.
    /// </summary>
    private static byte Byte(float v) => v is >= 0 and <= 255 ? (byte)v : throw new FormatException($"{v} is not a byte");
}
