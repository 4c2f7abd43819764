using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Framework.Foundation;
using Framework.Shell;

namespace Framework.Resources;

public sealed partial class DLoadingManager
{
    /// <summary>The server-manifest task: requests the manifest with the local build number and content version,
    /// retrying every second on network and HTTP errors, then decompresses, parses and reports it.</summary>
    /// <remarks>A reply that cannot be read sets the start-up error ManifestParseErr and is not retried. The files
    /// of the server's manifest are marked not present: its loaded flags describe the server, not this disk.</remarks>
    public IEnumerator Prepare()
    {
        long[] local = VersionManager.Instance.GetLocalVersions();
        string url = string.Format(
            CultureInfo.InvariantCulture, "{0}/{1}/{2}?cVersion={3}&eVersion={4}",
            AppConst.GetFtpPath(), AppConst.BranchName, AppConst.ManifestName, local[0], local[1]);
        while (true)
        {
            Logger.Info("Begin DownLoad mainfest {0}", url);
            _request = WebRequest.Get(url);
            yield return _request.SendWebRequest();
            if (_request.isNetworkError || _request.isHttpError)
            {
                Logger.LogError(_request.error ?? "HTTP " + _request.responseCode.ToString(CultureInfo.InvariantCulture));
                ReleaseRequest();
                yield return Yielders.GetWaitForSeconds(1f);
                continue;
            }

            byte[] body = _request.downloadHandler.data;
            Logger.Info("DownLoad mainfest Success, size: {0}", body.Length);
            try
            {
                var manifest = ReadReply(body, out JsonNode? versionJson);
                ready = true;
                VersionManager.Instance.ParseServerVersion(versionJson);
                Logger.Info("DownLoad OnReady");
                onready?.Invoke(manifest);
            }
            catch (Exception e)
            {
                ErrorSystem.Set(ErrorSystemOption.ManifestParseErr, e.Message);
                Logger.LogWarning("parse manifest exception [{0}] [{1}]", e.Message, e.StackTrace);
            }

            ReleaseRequest();
            yield break;
        }
    }

    /// <summary>The manifest of a server reply: one LZ4 block of UTF-8 JSON whose "abfiles" holds the manifest text.</summary>
    /// <exception cref="InvalidDataException">The reply does not decompress or is not the expected JSON.</exception>
    /// <exception cref="ManifestFormatException">The manifest text is malformed.</exception>
    internal static ResourceManifest ReadReply(byte[] body, out JsonNode? versionJson)
    {
        string plain;
        using (var raw = CompressUtils.LZ4_DecompressPooled(body)
            ?? throw new InvalidDataException("the manifest reply does not decompress"))
        {
            plain = Encoding.UTF8.GetString(raw.Span);
        }

        if (JsonUtils.Load(plain) is not JsonObject json)
        {
            throw new InvalidDataException("the manifest reply is not a JSON object");
        }

        if (json["abfiles"] is not JsonValue value || !value.TryGetValue(out string? text) || text == null)
        {
            throw new InvalidDataException("the manifest reply has no \"abfiles\" text");
        }

        var manifest = ResourceManifest.ParseString(text);
        manifest.ClearLoaded();
        versionJson = json["version"];
        return manifest;
    }
}
