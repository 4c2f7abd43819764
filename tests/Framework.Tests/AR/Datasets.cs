using System.Text;

namespace Framework.Tests.AR;

/// <summary>Small dataset files for tests: the XML and, when poses are given, the JSON of target poses beside it.</summary>
internal static class Datasets
{
    /// <summary>Writes a dataset below the test's data folder and returns its full path (forward slashes).</summary>
    public static string Write(ARWorld w, string relative, params (string Kind, string Name)[] targets) =>
        Write(w.DataFolder, relative, targets);

    public static string Write(string root, string relative, params (string Kind, string Name)[] targets)
    {
        string path = Path.Combine(root, relative).Replace('\\', '/');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<QCARConfig>\n  <Tracking>\n");
        foreach (var (kind, name) in targets)
        {
            xml.Append("    <").Append(kind).Append(" name=\"").Append(name).Append("\" />\n");
        }

        xml.Append("  </Tracking>\n</QCARConfig>\n");
        File.WriteAllText(path, xml.ToString());
        return path;
    }

    /// <summary>Writes the pose file beside a dataset: each target at a position, facing along +z or -z by its yaw.</summary>
    public static void WritePoses(string xmlPath, params (string Name, float X, float Y, float Z, float Yaw)[] poses)
    {
        var json = new StringBuilder("{\"targets\": {");
        json.AppendJoin(", ", poses.Select(p => FormattableString.Invariant(
            $"\"{p.Name}\": {{\"position\": [{p.X}, {p.Y}, {p.Z}], \"rotation\": [0, {p.Yaw}, 0], \"size\": 0.5}}")));
        json.Append("}}");
        File.WriteAllText(Path.ChangeExtension(xmlPath, ".json"), json.ToString());
    }
}
