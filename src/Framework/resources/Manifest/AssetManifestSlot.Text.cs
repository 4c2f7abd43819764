/*
 * Writes a slot out as text: the manifest in two forms and a CSV size listing. Both manifest forms
 * run through one routine that appends the language, the counted file lines, the counted
 * dependency lines and the counted atlas lines, in that order. The forms differ only in the
 * dependency lines, which hold either file indices or names. Nothing here changes the slot; the
 * output goes to the caller's builder or stream.
 */
using System.Globalization;
using System.Text;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class AssetManifestSlot
{
    /// <summary>
    /// Dependency lines refer to files by position in fileMetas, so the numbers hold only for the
    /// file order written in the same text.
    /// </summary>
    public void ToString(StringBuilder sb) => AppendText(sb, withNames: false);

    public void ToStringWithName(StringBuilder sb) => AppendText(sb, withNames: true);

    public void SaveCsv(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Ordinal sorting makes the listing independent of the slot's file order, which Adapt can
        // change.
        var sorted = fileMetas.OrderBy(m => m.name, StringComparer.Ordinal);
        foreach (var m in sorted)
        {
            // ASCII encoding turns any character outside its range into '?'.
            var bytes = Encoding.ASCII.GetBytes(m.name + "," + m.len.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(bytes, 0, bytes.Length);
        }
    }

    private void AppendText(StringBuilder sb, bool withNames)
    {
        ArgumentNullException.ThrowIfNull(sb);
        var ic = CultureInfo.InvariantCulture;
        sb.Append(lang).Append('\n');
        sb.Append(ic, $"{fileMetas.Count}").Append('\n');
        foreach (var m in fileMetas)
        {
            m.AppendTo(sb);
            sb.Append('\n');
        }

        // A line whose bundle or every dependency has no index would read back as a malformed manifest, so such
        // lines are left out of the count and the text rather than written half. The count goes first, so the
        // lines are counted before they are written.
        int count = 0;
        foreach (var (bundle, deps) in depends)
        {
            // Must accept exactly the lines AppendDependencyLine keeps, or the count would
            // disagree with the lines that follow. The named form keeps every line.
            if (withNames || (resAbNames.ContainsKey(bundle) && AnyIndexed(deps)))
            {
                count++;
            }
        }

        sb.Append(ic, $"{count}").Append('\n');
        foreach (var (bundle, deps) in depends)
        {
            AppendDependencyLine(sb, bundle, deps, withNames);
        }

        AppendAtlasLines(sb, atlas);
    }

    /// <summary>
    /// False for an empty array, so a bundle without dependencies gets no line in the index form.
    /// </summary>
    private bool AnyIndexed(string[] names)
    {
        foreach (var name in names)
        {
            if (resAbNames.ContainsKey(name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Appends one dependency line (or nothing, when it would not read back), logging every name without an index.</summary>
    private void AppendDependencyLine(StringBuilder sb, string bundle, string[] deps, bool withNames)
    {
        var ic = CultureInfo.InvariantCulture;
        // Remembered so that a line found unusable at the end can be cut off again.
        int start = sb.Length;
        bool hasOwn = resAbNames.TryGetValue(bundle, out var own);
        if (withNames)
        {
            sb.Append(bundle);
        }
        else if (hasOwn)
        {
            sb.Append(ic, $"{own}");
        }

        sb.Append(':');
        int parts = 0;
        foreach (var d in deps)
        {
            if (resAbNames.TryGetValue(d, out var index))
            {
                // Counts only the parts written, so a skipped dependency leaves no stray '*'. With
                // a.ab at 0, b.ab at 2 and c.ab at 3, c.ab needing a.ab, an unknown x.ab and b.ab
                // gives "3:0*2".
                if (parts++ > 0)
                {
                    sb.Append('*');
                }

                if (withNames)
                {
                    sb.Append(d);
                }
                else
                {
                    sb.Append(ic, $"{index}");
                }
            }
            else
            {
                Logger.LogWarning("Loss {0}", d);
                // The named form still shows a name that has no index; the index form has no
                // number to write for it.
                if (withNames)
                {
                    if (parts++ > 0)
                    {
                        sb.Append('*');
                    }

                    sb.Append(d);
                }
            }
        }

        if (!hasOwn)
        {
            Logger.LogWarning("Loss {0}", bundle);
        }

        if (!withNames && (!hasOwn || parts == 0))
        {
            // Drops the ':' and anything after it, leaving the builder as it was on entry; the
            // warnings stay logged.
            sb.Length = start;
            return;
        }

        sb.Append('\n');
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
                // The group and the map share one list, so sprites added later through the map
                // also reach the group. For s1 in ui, s2 in fx and s3 in ui, met in that order,
                // the section is "2", "ui:s1*s3", "fx:s2".
                groups.Add((atlasName, list));
            }

            list.Add(sprite);
        }

        sb.Append(CultureInfo.InvariantCulture, $"{groups.Count}").Append('\n');
        foreach (var (atlasName, sprites) in groups)
        {
            sb.Append(atlasName).Append(':');
            for (int i = 0; i < sprites.Count; i++)
            {
                if (i > 0)
                {
                    sb.Append('*');
                }

                sb.Append(sprites[i]);
            }

            sb.Append('\n');
        }
    }
}
