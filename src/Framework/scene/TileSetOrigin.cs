using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Xml;
using Engine;
using Framework.Foundation;

namespace Framework.Scenes;

/// <summary>On the controller object: the tile set's origin from its "metadata.xml".</summary>
#pragma warning disable CS8981, IDE1006 // The component keeps its scene name.
public sealed class read : Behaviour
#pragma warning restore CS8981, IDE1006
{
    /// <summary>The origin "SRSOrigin" x, y, z gives: (x / 100, z, y / 100); (0, 0, 0) with a warning when the
    /// element is missing, holds fewer than three numbers, or the document is unreadable (document type
    /// definitions are refused). A remote file is fetched and its origin only logged: the set stays where it is.</summary>
    public Vector3 readKml(string StringPath)
    {
        ArgumentNullException.ThrowIfNull(StringPath);
        string file = StringPath + "/metadata.xml";
        EngineLog.Info(file);
        if (File.Exists(file))
        {
            string? xml = null;
            try
            {
                xml = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Unable to read " + file);
            }

            return xml != null && ParseOrigin(xml, file) is { } origin ? origin : Vector3.zero;
        }

        if (ReaderOSGB.IsServerPath(StringPath))
        {
            if (QuorvelHttpManager._Instance == null)
            {
                gameObject.AddComponent<QuorvelHttpManager>();
            }

            QuorvelHttpManager._Instance!.DownLoad(file, text =>
            {
                if (string.IsNullOrEmpty(text))
                {
                    EngineLog.Info("无kml文件");
                    return;
                }

                if (ParseOrigin(text, file) is { } late)
                {
                    EngineLog.Info($"origin of {file}: {late.x.ToString(CultureInfo.InvariantCulture)}, {late.y.ToString(CultureInfo.InvariantCulture)}, {late.z.ToString(CultureInfo.InvariantCulture)} (the set stays where it is)");
                }
            });
        }
        else
        {
            EngineLog.Warning("No origin: " + file + " not found");
        }

        return Vector3.zero;
    }

    /// <summary>The origin of a metadata document, or none with a warning.</summary>
    internal static Vector3? ParseOrigin(string xml, string name)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(xml), settings))
            {
                doc.Load(reader);
            }

            string? text = doc.DocumentElement?["SRSOrigin"]?.InnerText;
            string[] parts = (text ?? string.Empty).Split(',');
            if (parts.Length >= 3
                && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                && float.TryParse(parts[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
            {
                return new Vector3(x / 100f, z, y / 100f);
            }

            EngineLog.Warning("No origin in " + name + ": \"SRSOrigin\" needs three numbers");
        }
        catch (XmlException)
        {
            EngineLog.Warning("No origin: " + name + " is not readable XML");
        }

        return null;
    }
}

/// <summary>On the controller object: the centre of the geometry below an object.</summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "The component's scene name.")]
public sealed class Position_pAnds : Behaviour
{
    /// <summary>The world centre of the box around every active renderer below <paramref name="thisobj"/>
    /// (its own left out), or none when there is none.</summary>
    public Vector3? Test(GameObject thisobj) => Centre(thisobj);

    internal static Vector3? Centre(GameObject thisobj)
    {
        ArgumentNullException.ThrowIfNull(thisobj);
        var own = thisobj.GetComponent<Renderer>();
        var renderers = thisobj.GetComponentsInChildren<Renderer>()
            .Where(r => r != own && r.isActiveAndEnabled).ToList();
        if (renderers.Count == 0)
        {
            return null;
        }

        var seed = Vector3.zero;
        foreach (var r in renderers)
        {
            seed += r.bounds.center;
        }

        seed /= renderers.Count;
        var box = new Bounds(seed, Vector3.zero);
        foreach (var r in renderers)
        {
            box.Encapsulate(r.bounds);
        }

        return box.center;
    }
}
