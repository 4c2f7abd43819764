using System.Globalization;
using System.Text;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class AssetManifestSlot
{
    public void ToString(StringBuilder sb) => AppendText(sb, withNames: false);

    public void ToStringWithName(StringBuilder sb) => AppendText(sb, withNames: true);

    public void SaveCsv(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var sorted = fileMetas.OrderBy(m => m.name, StringComparer.Ordinal);
        foreach (var m in sorted)
        {
            var bytes = Encoding.ASCII.GetBytes(m.name + "," + m.len.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(bytes, 0, bytes.Length);
        }
    }

    private void AppendText(StringBuilder sb, bool withNames)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append(lang).Append('\n');
        sb.Append(fileMetas.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var m in fileMetas)
        {
            sb.Append(m.ToString()).Append('\n');
        }

        // A line whose bundle or every dependency has no index would read back as a malformed manifest, so such
        // lines are left out of the count and the text rather than written half.
        var lines = new List<string>(depends.Count);
        var parts = ListPool<string>.Pop();
        foreach (var (bundle, deps) in depends)
        {
            parts.Clear();
            foreach (var d in deps)
            {
                if (resAbNames.TryGetValue(d, out var index))
                {
                    parts.Add(withNames ? d : index.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    Logger.LogWarning("Loss {0}", d);
                    if (withNames)
                    {
                        parts.Add(d);
                    }
                }
            }

            if (!resAbNames.TryGetValue(bundle, out var own))
            {
                Logger.LogWarning("Loss {0}", bundle);
                if (!withNames)
                {
                    continue;
                }
            }

            if (parts.Count == 0 && !withNames)
            {
                continue;
            }

            lines.Add((withNames ? bundle : own.ToString(CultureInfo.InvariantCulture)) + ":" + string.Join('*', parts));
        }

        ListPool<string>.Push(parts);
        sb.Append(lines.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var line in lines)
        {
            sb.Append(line).Append('\n');
        }

        AppendAtlasLines(sb, atlas);
    }

    /// <summary>Regroups sprite -> atlas by atlas, atlases in order of first appearance, and appends the atlas section.</summary>
    internal static void AppendAtlasLines(StringBuilder sb, Dictionary<string, string> spriteToAtlas)
    {
        var groups = new List<(string Atlas, List<string> Sprites)>();
        var byAtlas = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (sprite, atlasName) in spriteToAtlas)
        {
            if (!byAtlas.TryGetValue(atlasName, out var list))
            {
                byAtlas[atlasName] = list = new List<string>();
                groups.Add((atlasName, list));
            }

            list.Add(sprite);
        }

        sb.Append(groups.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (atlasName, sprites) in groups)
        {
            sb.Append(atlasName).Append(':').Append(string.Join('*', sprites)).Append('\n');
        }
    }
}
