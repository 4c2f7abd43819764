namespace Engine;

/// <summary>Imports WAV, OGG and MP3 files as <see cref="AudioClip"/>s; other audio (".avi") fails with a warning.</summary>
internal static class AudioClipImporter
{
    internal static Object[] Import(AssetSource source)
    {
        var type = AudioClip.TypeOfExtension(source.Extension);
        if (type == AudioType.UNKNOWN)
        {
            source.Warn($"audio format {source.Extension} is not supported");
            return [];
        }

        var clip = AudioClip.Decode(source.Bytes, type, source.Name);
        return clip == null ? [] : [clip];
    }
}
