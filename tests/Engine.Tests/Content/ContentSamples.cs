/*
 * Supplies input with known contents to the content tests: a generated WAV file and a JSON object
 * template. Wav writes the header and samples by hand, so the decoder is checked against bytes it
 * had no part in making. The template mixes nested objects, references by id, an inactive child, a
 * disabled component and a click handler, giving one load many cases to restore.
 */
using System.Text;

namespace Engine.Tests.Content;

/// <summary>Small asset files built in memory for the content tests.</summary>
internal static class ContentSamples
{
    /// <summary>A 16-bit PCM WAV file whose samples count up from 0, so that decoding can be checked exactly.</summary>
    internal static byte[] Wav(int frames, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two bytes per 16-bit sample: 100 stereo frames take 400 bytes.
        int dataBytes = frames * channels * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data chunk's header make 36.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        // The casts set the field widths; writing an int here would shift everything after it.
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        for (int i = 0; i < frames * channels; i++)
        {
            // The value fits a short up to i = 511; from 512 on, 512 * 64 = 32768 wraps to a
            // negative number and the count stops rising.
            w.Write((short)(i * 64));
        }

        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A template of a root with two children; the root's probe points at the second child's probe.</summary>
    internal const string TwoChildTemplate = """
        {
          "objects": [
            { "id": 1, "name": "Panel", "layer": 5, "components": [
                { "id": 10, "type": "Transform", "fields": { "localPosition": [1, 2, 3], "localScale": [2, 2, 2] } },
                { "id": 11, "type": "TemplateProbe", "fields": {
                    "label": "root", "Title": "Main", "Note": null, "count": 7, "ratio": 0.5, "mode": "Second", "color": [1, 0, 0, 1],
                    "offset": [4, 5], "other": { "ref": 31 }, "child": { "ref": 2 }, "numbers": [1, 2, 3],
                    "links": [ { "ref": 3 }, { "ref": 1 } ], "hidden": 9,
                    "onClick": [ { "target": { "ref": 31 }, "method": "Hit", "arg": "from root" } ] } } ] },
            { "id": 2, "name": "Left", "parent": 1, "active": false, "components": [
                { "id": 21, "type": "TemplateProbe", "enabled": false, "fields": { "label": "left" } } ] },
            { "id": 3, "name": "Right", "parent": 1, "tag": "Player", "components": [
                { "id": 30, "type": "Transform", "fields": { "localRotation": [0, 90, 0] } },
                { "id": 31, "type": "TemplateProbe", "fields": { "label": "right" } } ] }
          ]
        }
        """;
}
