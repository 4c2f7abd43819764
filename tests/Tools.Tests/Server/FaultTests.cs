/*
 * Tests the server's fault switches, which make chosen paths fail, stall, slow down or send
 * damaged data. A test sets switches on the fixture's running server, sends real HTTP requests,
 * and checks the response, the bytes received and often the server's request log. The server, its
 * switches and its log are shared by the whole class, so the constructor resets the fixture before
 * each test. ReadUntilFailureAsync serves the tests whose connection is cut on purpose, because it
 * keeps the bytes that came before the cut.
 */
using System.Diagnostics;
using ContentServer;

namespace Tools.Tests.Server;

public sealed class FaultTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, so file access below has to be written with
    /// its namespace.
    /// </summary>
    private const string File = ServerFixture.ContentFile;
    private readonly ServerFixture _fixture;

    public FaultTests(ServerFixture fixture)
    {
        _fixture = fixture;
        // xUnit creates a new instance for each test but keeps the fixture. Several tests rely on
        // this reset, as they expect an empty log or no leftover switches.
        _fixture.Reset();
    }

    private byte[] Content => _fixture.Content;

    [Fact]
    public async Task Status_Switch_Answers_Its_Code_The_Given_Number_Of_Times_Then_Serves_The_File()
    {
        _fixture.Server.Faults.Set(ServerFixture.Manifest, new FaultSwitch { Status = 503, Times = 2 });

        var statuses = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await _fixture.GetAsync(ServedPaths.ServerManifest + "?cVersion=0&eVersion=0");
            statuses.Add((int)response.StatusCode);
        }

        Assert.Equal([503, 503, 200], statuses);
        var records = _fixture.Server.RequestLog.ForPath(ServerFixture.Manifest);
        // The log keeps the fault with each request it hit, so the third record, served normally,
        // has none.
        Assert.Equal([true, true, false], records.Select(r => r.Fault != null));
        Assert.Equal(3000, records[2].BytesSent);
    }

    [Fact]
    public async Task Exact_Switch_Wins_Over_Prefix_And_Longer_Prefix_Over_Shorter()
    {
        _fixture.Server.Faults.SetPrefix("/Android/", new FaultSwitch { Status = 500 });
        _fixture.Server.Faults.SetPrefix("/Android/en/", new FaultSwitch { Status = 502 });
        _fixture.Server.Faults.Set(ServerFixture.Manifest, new FaultSwitch { Status = 404, Times = 1 });

        // The exact switch answers the first manifest request with 404 and is then used up, so the
        // second falls to /Android/ with 500. The content file lies under both prefixes and gets
        // 502 from the longer one. The picture matches none and gets 200.
        int[] statuses = [
            await StatusAsync(ServerFixture.Manifest),
            await StatusAsync(ServerFixture.Manifest),
            await StatusAsync(File),
            await StatusAsync("/images/a.png"),
        ];
        _fixture.Server.Faults.Remove("/Android/en/");
        int afterRemove = await StatusAsync(File);

        // The used-up exact switch gives way to the prefix that still matches.
        Assert.Equal([404, 500, 502, 200], statuses);
        // With the longer prefix gone, the same file falls back to the shorter one.
        Assert.Equal(500, afterRemove);
    }

    [Fact]
    public async Task Close_After_Bytes_Cuts_The_Body_And_A_Range_Request_Fetches_The_Rest()
    {
        // Times is 1 so that the range request that follows is not cut as well.
        _fixture.Server.Faults.Set(File, new FaultSwitch { CloseAfterBytes = 30_000, Times = 1 });

        var (received, failure) = await ReadUntilFailureAsync(File, range: null);
        using var rest = await _fixture.GetAsync(File, "bytes=30000-");
        byte[] tail = await rest.Content.ReadAsByteArrayAsync();

        Assert.NotNull(failure);
        Assert.Equal(Content.AsSpan(0, 30_000).ToArray(), received);
        Assert.Equal(206, (int)rest.StatusCode);
        Assert.Equal(Content, received.Concat(tail).ToArray());
        var records = _fixture.Server.RequestLog.ForPath(File);
        // The file is 100,000 bytes long: 30,000 are sent before the cut and the remaining 70,000
        // by the resumed request.
        Assert.Equal([30_000L, 70_000L], records.Select(r => r.BytesSent));
    }

    [Fact]
    public async Task Close_After_Bytes_Counts_From_The_Start_Of_The_Range()
    {
        _fixture.Server.Faults.Set(File, new FaultSwitch { CloseAfterBytes = 100 });

        var (received, failure) = await ReadUntilFailureAsync(File, "bytes=500-");

        Assert.NotNull(failure);
        // The count starts at the first byte sent and not at the start of the file, so a range
        // from 500 cut after 100 bytes delivers bytes 500 to 599.
        Assert.Equal(Content.AsSpan(500, 100).ToArray(), received);
    }

    [Fact]
    public async Task Ignore_Range_Answers_200_With_The_Whole_File()
    {
        _fixture.Server.Faults.Set(File, new FaultSwitch { IgnoreRange = true });

        using var response = await _fixture.GetAsync(File, "bytes=5000-");

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(Content, await response.Content.ReadAsByteArrayAsync());
        // The log still records the range the client asked for, although the answer ignored it.
        Assert.Equal("bytes=5000-", _fixture.Server.RequestLog.ForPath(File).Single().Range);
    }

    [Fact]
    public async Task Throttle_Never_Sends_Faster_Than_Its_Rate()
    {
        // 50,000 bytes at 100,000 bytes/s cannot arrive in less than 0.45 s (one 5,000-byte chunk may go at once).
        _fixture.Server.Faults.Set(File, new FaultSwitch { ThrottleBytesPerSecond = 100_000 });

        var clock = Stopwatch.StartNew();
        using var response = await _fixture.GetAsync(File, "bytes=0-49999");
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        clock.Stop();

        Assert.Equal(Content.AsSpan(0, 50_000).ToArray(), body);
        // The limit is slightly below the computed (50,000 - 5,000) / 100,000 = 0.45 s to allow
        // for clock inaccuracy.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.44), $"throttled body took only {clock.Elapsed}");
    }

    [Fact]
    public async Task A_Shared_Throttle_Holds_Concurrent_Bodies_Together_To_Its_Rate()
    {
        // Two bodies of 50,000 bytes share 100,000 bytes/s: together they cannot arrive in less than 0.96 s (one
        // 2,000-byte chunk of each may go at once), though each alone is within the rate.
        _fixture.Server.SharedThrottle = new SharedThrottle(100_000);
        try
        {
            var clock = Stopwatch.StartNew();
            // Both requests are started before either is awaited, so they compete for the same
            // rate. Their ranges do not overlap, which lets each body be checked against its own
            // half of the file.
            var bodies = await Task.WhenAll(Enumerable.Range(0, 2).Select(async i =>
            {
                using var response = await _fixture.GetAsync(File, i == 0 ? "bytes=0-49999" : "bytes=50000-99999");
                return await response.Content.ReadAsByteArrayAsync();
            }));
            clock.Stop();

            Assert.Equal(Content.AsSpan(0, 50_000).ToArray(), bodies[0]);
            Assert.Equal(Content.AsSpan(50_000, 50_000).ToArray(), bodies[1]);
            // The bound comes from (100,000 - 2 * 2,000) / 100,000 = 0.96 s, less a small margin.
            // Two bodies throttled separately would need only about half of that.
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.95), $"two shared bodies took only {clock.Elapsed}");
        }
        finally
        {
            // The throttle sits on the shared server, so leaving it set would slow down the tests
            // that follow.
            _fixture.Server.SharedThrottle = null;
        }
    }

    [Fact]
    public async Task Delay_Holds_The_Answer_Back_Before_Any_Status_Is_Decided()
    {
        _fixture.Server.Faults.Set(File, new FaultSwitch { DelayMs = 300, Status = 500 });

        var clock = Stopwatch.StartNew();
        var pending = _fixture.GetAsync(File);
        // The request is left pending while the log is polled, because the entry appears when the
        // request arrives and not when it is answered.
        while (_fixture.Server.RequestLog.Count == 0)
        {
            await Task.Delay(5);
        }

        // Status 0 in the log means that no status has been decided yet. It must be read before
        // the pending answer is awaited.
        int statusWhileDelayed = _fixture.Server.RequestLog.Snapshot()[0].Status;
        using var response = await pending;
        clock.Stop();

        Assert.Equal(0, statusWhileDelayed);
        Assert.Equal(500, (int)response.StatusCode);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(290), $"delayed answer came after {clock.Elapsed}");
    }

    /// <summary>
    /// The offset counts from the start of the file, whatever the range. Byte 12,345 is index 345
    /// in a range that starts at 12,000 and lies outside a range from 13,000, which -1 marks as no
    /// difference. 99,999 is the last byte of the file.
    /// </summary>
    [Theory]
    [InlineData(null, 12_345, 12_345)]
    [InlineData("bytes=12000-12999", 12_345, 345)]
    [InlineData("bytes=13000-", 12_345, -1)]
    [InlineData(null, 99_999, 99_999)]
    public async Task Corrupt_Flips_The_Byte_At_Its_File_Offset_Only(string? range, long offset, int expectedIndex)
    {
        _fixture.Server.Faults.Set(File, new FaultSwitch { CorruptOffset = offset });

        using var response = await _fixture.GetAsync(File, range);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // This helper clears the switches, so it may run only after the corrupted body has been
        // read.
        using var clean = await GetWithoutFaultsAsync(range);
        byte[] expected = await clean.Content.ReadAsByteArrayAsync();

        var differing = Enumerable.Range(0, body.Length).Where(i => body[i] != expected[i]).ToArray();
        Assert.Equal(expected.Length, body.Length);
        Assert.Equal(expectedIndex < 0 ? [] : [expectedIndex], differing);
    }

    [Fact]
    public async Task Faults_Load_From_Json_Replacing_The_Previous_Switches()
    {
        // This switch is absent from the JSON, so the 200 expected for the picture below shows
        // that loading replaces the old set and does not add to it.
        _fixture.Server.Faults.Set("/images/a.png", new FaultSwitch { Status = 500 });
        string json = """
            [
              { "path": "/Android/trunk/abfiles", "status": 404, "times": 1 },
              { "prefix": "/Android/en/", "closeAfterBytes": 10, "ignoreRange": true, "delayMs": 0,
                "throttleBytesPerSecond": 1000000, "corruptOffset": 3 }
            ]
            """;
        string file = Path.Combine(_fixture.Folder, "faults.json");
        await System.IO.File.WriteAllTextAsync(file, json);

        _fixture.Server.Faults.LoadFile(file);
        int[] statuses = [
            await StatusAsync(ServerFixture.Manifest),
            await StatusAsync(ServerFixture.Manifest),
            await StatusAsync("/images/a.png"),
        ];
        // Several faults act together here. The range is ignored, so the body starts at byte 0 and
        // not 50, it is cut after 10 bytes, and byte 3 arrives inverted.
        var (received, failure) = await ReadUntilFailureAsync(File, "bytes=50-");

        Assert.Equal([404, 200, 200], statuses);
        Assert.NotNull(failure);
        byte[] expected = Content.AsSpan(0, 10).ToArray();
        // XOR with 0xFF flips all eight bits, which is the damage the server is expected to do to
        // the byte at the corrupt offset.
        expected[3] ^= 0xFF;
        Assert.Equal(expected, received);
    }

    /// <summary>
    /// Each row pairs a bad file with a fragment its message must contain. They cover a wrong
    /// top-level type, an unknown key, neither or both of path and prefix, values out of range, a
    /// value of the wrong type, reported by its index in the array, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{}", "JSON array")]
    [InlineData("[{\"path\": \"/a\", \"stauts\": 500}]", "stauts")]
    [InlineData("[{\"status\": 500}]", "\"path\"")]
    [InlineData("[{\"path\": \"/a\", \"prefix\": \"/b\"}]", "\"prefix\"")]
    [InlineData("[{\"path\": \"/a\", \"status\": 99}]", "status 99")]
    [InlineData("[{\"path\": \"/a\", \"times\": 0}]", "times 0")]
    [InlineData("[{\"path\": \"/a\", \"delayMs\": \"soon\"}]", "fault 0")]
    [InlineData("[not json", "not JSON")]
    public async Task Malformed_Fault_File_Is_Refused_Naming_The_File_And_Keeps_The_Switches(string json, string problem)
    {
        _fixture.Server.Faults.Set("/images/a.png", new FaultSwitch { Status = 500 });
        string file = Path.Combine(_fixture.Folder, "bad-faults.json");
        System.IO.File.WriteAllText(file, json);

        var error = Assert.Throws<FormatException>(() => _fixture.Server.Faults.LoadFile(file));

        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        // The switch set before the failed load must still work, so a file has to be checked in
        // full before it replaces anything.
        Assert.Equal(500, await StatusAsync("/images/a.png"));
    }

    /// <summary>
    /// Each call is a real request, so it uses up one of a matching switch's times; the order of
    /// calls in a test matters.
    /// </summary>
    private async Task<int> StatusAsync(string path)
    {
        using var response = await _fixture.GetAsync(path);
        return (int)response.StatusCode;
    }

    private async Task<HttpResponseMessage> GetWithoutFaultsAsync(string? range)
    {
        // The switches are not put back afterwards, so a test that still needs them has to set
        // them again.
        _fixture.Server.Faults.Clear();
        return await _fixture.GetAsync(File, range);
    }

    /// <summary>Reads a body until it ends or the connection fails; returns what arrived and the failure.</summary>
    private async Task<(byte[] Received, Exception? Failure)> ReadUntilFailureAsync(string path, string? range)
    {
        // Returning as soon as the headers are in is essential. By default the client buffers the
        // whole body first, and a cut connection would then throw here and lose the bytes that had
        // arrived.
        using var response = await _fixture.GetAsync(path, range, HttpCompletionOption.ResponseHeadersRead);
        var received = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            // The copy writes each piece as it comes, so the memory stream holds the partial body
            // when the read fails.
            await body.CopyToAsync(received);
            return (received.ToArray(), null);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            // Only connection and read failures are turned into a result; other exceptions still
            // fail the test.
            return (received.ToArray(), e);
        }
    }
}
