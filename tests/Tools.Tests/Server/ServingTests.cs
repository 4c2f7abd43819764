/*
 * Checks which request paths and methods the server answers, and what it logs. Ordinary requests
 * go through the fixture's HttpClient, while hostile paths go through RawStatusAsync so that they
 * reach the server unaltered. The secret file beside the root really exists, so a path that
 * escaped would find something to serve. The fixture is shared by the class, and the constructor
 * clears its log and switches before each test.
 */
using System.Text;
using ContentServer;

namespace Tools.Tests.Server;

public sealed class ServingTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public ServingTests(ServerFixture fixture)
    {
        _fixture = fixture;
        _fixture.Reset();
    }

    [Fact]
    public async Task Server_Manifest_Request_Is_Answered_Whatever_Its_Versions_And_Logged_With_Its_Query()
    {
        using var first = await _fixture.GetAsync(ServedPaths.ServerManifest + "?cVersion=0&eVersion=0");
        using var second = await _fixture.GetAsync(ServedPaths.ServerManifest + "?cVersion=12&eVersion=20240101");

        Assert.Equal(_fixture.ManifestBytes, await first.Content.ReadAsByteArrayAsync());
        Assert.Equal(_fixture.ManifestBytes, await second.Content.ReadAsByteArrayAsync());
        // The lookup uses the path without its query, and the records come in the order of the
        // requests, since the first was awaited before the second was sent.
        var records = _fixture.Server.RequestLog.ForPath(ServerFixture.Manifest);
        Assert.Equal(["?cVersion=0&eVersion=0", "?cVersion=12&eVersion=20240101"], records.Select(r => r.Query));
        Assert.Equal("12", records[1].QueryValue("cVersion"));
        Assert.Equal("20240101", records[1].QueryValue("eVersion"));
        Assert.All(records, r => Assert.Equal((200, "GET", 3000L), (r.Status, r.Method, r.BytesSent)));
    }

    [Fact]
    public async Task Configuration_File_And_Plain_Files_Are_Served_By_Path()
    {
        // Written out in full, so the test also pins the path that ServedPaths.ConfigFile builds
        // when the fixture writes this file.
        using var config = await _fixture.GetAsync(
            "quorvel-product-center/serverconfig/1.0.6/release/config.txt");
        using var image = await _fixture.GetAsync("images/a.png");
        using var missing = await _fixture.GetAsync("quorvel-product-center/serverconfig/1.0.6/test/config.txt");

        Assert.Equal("{\"hotupdate\":\"x\"}", Encoding.UTF8.GetString(await config.Content.ReadAsByteArrayAsync()));
        Assert.Equal(500, (await image.Content.ReadAsByteArrayAsync()).Length);
        // The file holds pseudo-random bytes, not a real image, so the type has to come from its
        // name.
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        Assert.Equal(404, (int)missing.StatusCode);
        Assert.Equal(0, missing.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The cases climb out plainly, through an existing folder, and with dots, slash or backslash
    /// percent-encoded or raw. The last two name real folders, which must give 404 rather than a
    /// listing.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Android/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2Fsecret.txt")]
    [InlineData("/..%5Csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("//secret.txt")]
    [InlineData("/Android")]
    [InlineData("/")]
    public async Task Paths_That_Leave_The_Root_Or_Name_A_Folder_Are_Not_Found(string target)
    {
        Assert.Equal(404, await _fixture.RawStatusAsync(target));
    }

    [Fact]
    public async Task Absolute_File_Path_In_The_Request_Is_Not_Found()
    {
        string absolute = Path.Combine(_fixture.Folder, ServerFixture.SecretName);

        // Path.Combine drops the root when its second argument is absolute, so joining such a path
        // unchecked would reach the secret file. It is sent both with an extra leading slash and
        // as it stands.
        Assert.Equal(404, await _fixture.RawStatusAsync("/" + absolute));
        Assert.Equal(404, await _fixture.RawStatusAsync(absolute));
    }

    [Fact]
    public async Task Symbolic_Links_Are_Followed_Only_While_They_Stay_Inside_The_Root()
    {
        string secret = Path.Combine(_fixture.Folder, ServerFixture.SecretName);
        File.CreateSymbolicLink(Path.Combine(_fixture.Root, "out-file.txt"), secret);
        Directory.CreateSymbolicLink(Path.Combine(_fixture.Root, "out-dir"), _fixture.Folder);
        // A relative target resolves from the link's own folder, here the root, so this leads to
        // images/a.png inside it.
        File.CreateSymbolicLink(Path.Combine(_fixture.Root, "in-file.png"), Path.Combine("images", "a.png"));
        Directory.CreateSymbolicLink(Path.Combine(_fixture.Root, "in-dir"), Path.Combine(_fixture.Root, "images"));

        Assert.Equal(404, await _fixture.RawStatusAsync("/out-file.txt"));
        // Here the requested file is no link itself; only a folder on the way is, so checking the
        // last path segment alone would miss it.
        Assert.Equal(404, await _fixture.RawStatusAsync("/out-dir/secret.txt"));
        Assert.Equal(200, await _fixture.RawStatusAsync("/in-file.png"));
        Assert.Equal(200, await _fixture.RawStatusAsync("/in-dir/a.png"));
    }

    [Fact]
    public async Task Other_Methods_Are_Refused_With_405()
    {
        using var response = await _fixture.Client.PostAsync("images/a.png", new ByteArrayContent([1]));

        Assert.Equal(405, (int)response.StatusCode);
        // Allow is an unordered set, so it is sorted before comparing.
        Assert.Equal(["GET", "HEAD"], response.Content.Headers.Allow.OrderBy(m => m, StringComparer.Ordinal));
    }
}
