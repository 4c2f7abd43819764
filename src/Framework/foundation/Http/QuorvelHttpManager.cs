using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework.Shell;

namespace Framework.Foundation;

/// <summary>The general HTTP client of the shell and the scripts: a header table and six kinds of request, each a
/// task on this component that ends by handing the reply text (or null) to a callback.</summary>
/// <remarks>
/// API requests go to <see cref="AppConfig.accessInterfaceIP"/> with the path appended as it stands. Every request
/// has the engine's inactivity time-out, which counts as a network error. Errors go to the engine's error log
/// directly. The keys and the IV come from the deployment settings and are not open to the scripts. Main thread only.
/// </remarks>
public sealed class QuorvelHttpManager : Behaviour
{
    /// <summary>The most recently created manager.</summary>
    public static QuorvelHttpManager? _Instance;

    /// <summary>Address of the release-backup environment's "config.txt"; a deployment setting the framework does not read.</summary>
    public string ServeConfigTxtPath = "";

    private readonly Dictionary<string, string> requestHeaderDic = new(StringComparer.Ordinal);

    /// <summary>The API server's RSA public key (base64 X.509 SubjectPublicKeyInfo); not used by the framework.</summary>
    internal static string SERVER_PUBLIC_KEY => DeploymentSettings.Current.ServerPublicKey;

    /// <summary>The client's RSA private key (base64 PKCS#8).</summary>
    internal static string CLIENT_PRIVATE_KEY => DeploymentSettings.Current.ClientPrivateKey;

    private static string ivParameter => DeploymentSettings.Current.AesIv;

    /// <summary>Adds the header, or replaces the value of a present one; requests made later carry it.</summary>
    public void SetHttpHeader(string headerName, string headerValue) => requestHeaderDic[headerName] = headerValue;

    public void RemoveHttpHeader(string headerName) => requestHeaderDic.Remove(headerName);

    public void ClearHttpHeader() => requestHeaderDic.Clear();

    /// <summary>GET of API base + <paramref name="serverAPI"/>; the reply through <see cref="DecryptSeverData"/>.</summary>
    public void Get(string serverAPI, Action<string?>? callBack) => StartCoroutine(GetRequest(serverAPI, callBack));

    /// <summary>GET of the full address <paramref name="serverAPI"/>, repeated every second until it succeeds; the
    /// callback gets the body exactly once, as received.</summary>
    public void GetPersist(string serverAPI, Action<string?>? callBack) => StartCoroutine(GetRequestPersist(serverAPI, callBack));

    /// <summary>POST of the UTF-8 bytes of <paramref name="jsonString"/> to API base + <paramref name="serverAPI"/>;
    /// the reply through <see cref="DecryptSeverData"/>.</summary>
    public void Post(string serverAPI, string jsonString, Action<string?>? callBack) =>
        StartCoroutine(PostJsonRequest(serverAPI, jsonString, callBack));

    /// <summary>POST of a form to API base + <paramref name="serverAPI"/>, without the header table.</summary>
    public void Post(string serverAPI, WebForm form, Action<string?>? callBack) =>
        StartCoroutine(PostWWWFormRequest(serverAPI, form, callBack));

    /// <summary>GET of the full address <paramref name="url"/>; the reply as received.</summary>
    public void DownLoad(string url, Action<string?>? callBack) => StartCoroutine(DownLoadFile(url, callBack));

    /// <summary>POST of the UTF-8 bytes of <paramref name="jsonString"/> to the full address <paramref name="url"/>.</summary>
    public void DownLoadPost(string url, string jsonString, Action<string?>? callBack) =>
        StartCoroutine(DownLoadFilePost(url, jsonString, callBack));

    public IEnumerator GetRequest(string serverAPI, Action<string?>? callBack)
    {
        string url = AppConfig.accessInterfaceIP + serverAPI;
        EngineLog.Log(LogLevel.Info, url);
        using WebRequest request = WebRequest.Get(url);
        SetHeaders(request);
        yield return request.SendWebRequest();
        Finish(request, decrypt: true, callBack);
    }

    public IEnumerator PostJsonRequest(string serverAPI, string jsonString, Action<string?>? callBack)
    {
        string url = AppConfig.accessInterfaceIP + serverAPI;
        EngineLog.Log(LogLevel.Info, "result Url : " + url);
        using WebRequest request = WebRequest.Post(url, Encoding.UTF8.GetBytes(jsonString));
        SetHeaders(request);
        yield return request.SendWebRequest();
        Finish(request, decrypt: true, callBack);
    }

    public IEnumerator PostWWWFormRequest(string serverAPI, WebForm form, Action<string?>? callBack)
    {
        using WebRequest request = WebRequest.Post(AppConfig.accessInterfaceIP + serverAPI, form);
        yield return request.SendWebRequest();
        Finish(request, decrypt: false, callBack);
    }

    public IEnumerator DownLoadFile(string url, Action<string?>? callBack)
    {
        using WebRequest request = WebRequest.Get(url);
        SetHeaders(request);
        yield return request.SendWebRequest();
        Finish(request, decrypt: false, callBack);
    }

    public IEnumerator DownLoadFilePost(string url, string jsonString, Action<string?>? callBack)
    {
        using WebRequest request = WebRequest.Post(url, Encoding.UTF8.GetBytes(jsonString));
        SetHeaders(request);
        yield return request.SendWebRequest();
        Finish(request, decrypt: false, callBack);
    }

    public IEnumerator GetRequestPersist(string serverAPI, Action<string?>? callBack)
    {
        string url = serverAPI;
        while (true)
        {
            WebRequest request = WebRequest.Get(url);
            try
            {
                SetHeaders(request);
                yield return request.SendWebRequest();
                if (!Failed(request))
                {
                    callBack?.Invoke(request.downloadHandler.text);
                    yield break;
                }

                LogFailure(request);
                yield return new WaitForSeconds(1f);
            }
            finally
            {
                request.Dispose();
            }
        }
    }

    /// <summary>The plain text of an API reply: an empty reply, one that is not a JSON object, or one without both
    /// "ak" and "ct" comes back unchanged; an encrypted reply that cannot be decrypted gives null after an error
    /// in the engine's log.</summary>
    public static string? DecryptSeverData(string? akAndCt)
    {
        return ReplyDecryptor.Decrypt(akAndCt, CLIENT_PRIVATE_KEY, ivParameter);
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="signStr"/>, 32 lower-case hexadecimal digits.</summary>
    public static string StringToMD5(string signStr)
    {
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signStr)));
    }

    protected override void Awake()
    {
        _Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_Instance, this))
        {
            _Instance = null;
        }
    }

    private static bool Failed(WebRequest request) => request.isHttpError || request.isNetworkError;

    private static void LogFailure(WebRequest request)
    {
        EngineLog.Log(LogLevel.Error, request.error + "\n" + request.downloadHandler.text);
    }

    private static void Finish(WebRequest request, bool decrypt, Action<string?>? callBack)
    {
        if (Failed(request))
        {
            LogFailure(request);
            callBack?.Invoke(null);
            return;
        }

        string text = request.downloadHandler.text;
        callBack?.Invoke(decrypt ? DecryptSeverData(text) : text);
    }

    // The header table is copied when the request is made, so a later change reaches only later requests.
    private void SetHeaders(WebRequest request)
    {
        foreach (KeyValuePair<string, string> header in requestHeaderDic)
        {
            request.SetRequestHeader(header.Key, header.Value);
        }
    }
}
