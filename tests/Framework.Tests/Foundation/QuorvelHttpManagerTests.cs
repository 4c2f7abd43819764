using ContentServer;
using Engine;
using Framework.Foundation;
using Framework.Shell;

namespace Framework.Tests.Foundation;

public sealed class QuorvelHttpManagerTests : IAsyncLifetime
{
    private const string Secret = "{\"token\":\"s3cr3t\"}";
    private const string Plain = "{\"code\":0,\"data\":[1]}";
    private const string Repeated = "{\"code\":0,\"code\":1}";
    private const string Config = "{\"accessinterface\":\"http://api.example\"}";

    private readonly TempFolder _root = new("foundation-http-");
    private readonly List<string?> _replies = new();
    private FrameHost _host = null!;
    private ContentServerHost _server = null!;
    private QuorvelHttpManager _http = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllText(_root.Combine("plain.json"), Plain);
        File.WriteAllText(_root.Combine("array.json"), "[1,2]");
        File.WriteAllText(_root.Combine("repeated.json"), Repeated);
        File.WriteAllText(_root.Combine("empty.txt"), "");
        File.WriteAllText(_root.Combine("config.txt"), Config);
        string encrypted = ReplyCrypto.Shared.Encrypt(Secret);
        File.WriteAllText(_root.Combine("enc.json"), encrypted);
        var parts = System.Text.Json.Nodes.JsonNode.Parse(encrypted)!;
        File.WriteAllText(_root.Combine("enc-repeated.json"),
            "{\"ak\":\"" + parts["ak"] + "\",\"ct\":\"AAAA\",\"ct\":\"" + parts["ct"] + "\"}");
        File.WriteAllText(_root.Combine("bad.json"), "{\"ak\":\"AAAA\",\"ct\":\"BBBB\"}");
        _server = await ContentServerHost.StartAsync(_root.Path);
        _host = LoggedHost.Start();
        _http = new GameObject("Boot").AddComponent<QuorvelHttpManager>();
        AppConfig.accessInterfaceIP = _server.BaseAddress.ToString().TrimEnd('/');
        DeploymentSettings.Use(new DeploymentSettings
        {
            ClientPrivateKey = ReplyCrypto.Shared.ClientPrivateKey,
            AesIv = ReplyCrypto.Iv,
        });
    }

    public async Task DisposeAsync()
    {
        WebRequest.InactivityTimeout = TimeSpan.FromSeconds(30);
        DeploymentSettings.Use(null);
        AppConfig.accessInterfaceIP = null;
        _host.Dispose();
        await _server.DisposeAsync();
        _root.Dispose();
    }

    private void Reply(string? text) => _replies.Add(text);

    // Frames are stepped on the manual clock while the loopback network answers in real time.
    private bool Pump(Func<bool> done, int maxMilliseconds = 10_000) => _host.PumpUntil(done, maxMilliseconds / 1000.0);

    private string? GetOne(Action<Action<string?>> request)
    {
        _replies.Clear();
        request(Reply);
        Assert.True(Pump(() => _replies.Count > 0), "no reply");
        return Assert.Single(_replies);
    }

    [Fact]
    public void The_Manager_Publishes_Itself_When_Created()
    {
        Assert.Same(_http, QuorvelHttpManager._Instance);
    }

    [Fact]
    public void Api_Base_And_Path_Are_Joined_As_They_Stand()
    {
        Assert.Equal(Plain, GetOne(cb => _http.Get("/plain.json", cb)));
        Assert.True(_host.Log.Contains(AppConfig.accessInterfaceIP + "/plain.json", LogLevel.Info));

        AppConfig.accessInterfaceIP += "/";
        GetOne(cb => _http.Get("/plain.json", cb));
        Assert.Contains(_server.RequestLog.Snapshot(), r => r.Path == "//plain.json");
    }

    [Theory]
    [InlineData("/plain.json", Plain)]
    [InlineData("/array.json", "[1,2]")]
    [InlineData("/empty.txt", "")]
    [InlineData("/enc.json", Secret)]
    [InlineData("/repeated.json", Repeated)]
    [InlineData("/enc-repeated.json", Secret)]
    public void Api_Replies_Reach_The_Callback_Decrypted_When_Encrypted(string path, string expected)
    {
        Assert.Equal(expected, GetOne(cb => _http.Get(path, cb)));
        Assert.Equal(0, _host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Downloads_Hand_Over_The_Reply_As_Received()
    {
        string raw = File.ReadAllText(_root.Combine("enc.json"));
        Assert.Equal(raw, GetOne(cb => _http.DownLoad(_server.Address("enc.json").ToString(), cb)));
    }

    [Fact]
    public void An_Encrypted_Reply_That_Does_Not_Decrypt_Calls_Back_With_Null()
    {
        Assert.Null(GetOne(cb => _http.Get("/bad.json", cb)));
        Assert.True(_host.Log.Contains("DecryptSeverData", LogLevel.Error));

        DeploymentSettings.Use(null);
        Assert.Null(GetOne(cb => _http.Get("/enc.json", cb)));
    }

    [Fact]
    public void An_Http_Error_Calls_Back_With_Null_And_Logs_The_Error()
    {
        Assert.Null(GetOne(cb => _http.Get("/missing.json", cb)));
        LogEntry error = Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("404", error.Text, StringComparison.Ordinal);
        Assert.Contains("\n", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_Missing_Callback_Is_Allowed()
    {
        _http.Get("/plain.json", null);
        _http.DownLoad(_server.Address("missing").ToString(), null);
        Assert.True(Pump(() => _server.RequestLog.Snapshot().Count(r => r.Completed) == 2));
        _host.StepFrames(5);
        Assert.Equal(0, _host.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Posts_Send_Raw_Json_With_The_Header_Table_And_Forms_Without_It()
    {
        using var echo = new EchoServer(r => (200, r.Path == "/enc" ? ReplyCrypto.Shared.Encrypt(Secret) : "ok:" + r.Body));
        AppConfig.accessInterfaceIP = echo.BaseAddress;
        _http.SetHttpHeader("X-Token", "first");
        _http.SetHttpHeader("X-Token", "second");
        _http.SetHttpHeader("X-Gone", "1");
        _http.RemoveHttpHeader("X-Gone");

        Assert.Equal("ok:{\"q\":\"中\"}", GetOne(cb => _http.Post("/api", "{\"q\":\"中\"}", cb)));
        Assert.Equal(Secret, GetOne(cb => _http.Post("/enc", "{}", cb)));
        Assert.Equal("ok:{}", GetOne(cb => _http.DownLoadPost(echo.BaseAddress + "/raw", "{}", cb)));
        var form = new WebForm();
        form.AddField("a", "1");
        Assert.Equal("ok:a=1", GetOne(cb => _http.Post("/form", form, cb)));

        EchoServer.Received[] seen = echo.Requests.ToArray();
        Assert.All(seen, r => Assert.Equal("POST", r.Method));
        Assert.Equal("second", seen[0].Headers["X-Token"]);
        Assert.False(seen[0].Headers.ContainsKey("X-Gone"));
        Assert.False(seen[0].Headers.ContainsKey("Content-Type"));
        Assert.Equal("second", seen[2].Headers["X-Token"]);
        Assert.False(seen[3].Headers.ContainsKey("X-Token"));
        Assert.StartsWith("application/x-www-form-urlencoded", seen[3].Headers["Content-Type"], StringComparison.Ordinal);
        Assert.True(_host.Log.Contains("result Url : " + echo.BaseAddress + "/api", LogLevel.Info));
    }

    [Fact]
    public void Headers_Are_Copied_When_A_Request_Starts()
    {
        using var echo = new EchoServer(_ => (200, "ok"));
        AppConfig.accessInterfaceIP = echo.BaseAddress;
        _replies.Clear();

        _http.Get("/a", Reply);
        _http.SetHttpHeader("X-Late", "1");
        Assert.True(Pump(() => _replies.Count == 1));
        _http.ClearHttpHeader();
        GetOne(cb => _http.Get("/b", cb));

        EchoServer.Received[] seen = echo.Requests.ToArray();
        Assert.False(seen[0].Headers.ContainsKey("X-Late"));
        Assert.False(seen[1].Headers.ContainsKey("X-Late"));
    }

    [Fact]
    public void GetPersist_Retries_Every_Second_Through_A_Failure_And_A_Stall()
    {
        WebRequest.InactivityTimeout = TimeSpan.FromMilliseconds(300);
        _server.Faults.Set("/config.txt", new FaultSwitch { Status = 500, Times = 1 });
        _server.Faults.SetPrefix("/config", new FaultSwitch { DelayMs = 20_000, Times = 1 });
        int Attempts() => _server.RequestLog.ForPath("/config.txt").Count;

        _http.GetPersist(_server.Address("config.txt").ToString(), Reply);

        Assert.True(Pump(() => _host.Log.Count(LogLevel.Error) == 1));
        float failedAt = Time.time;
        Assert.True(Pump(() => Attempts() == 2));
        Assert.InRange(Time.time - failedAt, 1f - (1.5f / 60f), 1.5f);

        Assert.True(Pump(() => _replies.Count > 0));
        Assert.Equal(3, Attempts());
        Assert.Equal(2, _host.Log.Count(LogLevel.Error));
        _host.StepSeconds(2);
        Assert.Equal([Config], _replies);
    }

    [Fact]
    public void GetPersist_Against_An_Unreachable_Server_Logs_Once_A_Second_And_Never_Calls_Back()
    {
        using (var gone = new EchoServer(_ => (200, "")))
        {
            AppConfig.accessInterfaceIP = gone.BaseAddress;
        }

        _http.GetPersist(AppConfig.accessInterfaceIP + "/config.txt", Reply);
        float start = Time.time;
        Pump(() => Time.time - start >= 3.5f, maxMilliseconds: 20_000);

        Assert.InRange(_host.Log.Count(LogLevel.Error), 3, 4);
        Assert.Empty(_replies);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void StringToMD5_Writes_Two_Lower_Case_Digits_Per_Byte(string text, string digest)
    {
        Assert.Equal(digest, QuorvelHttpManager.StringToMD5(text));
    }
}
