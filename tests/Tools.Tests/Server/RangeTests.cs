/*
 * Checks how the server answers Range headers, from a plain GET through partial and ignored ranges
 * to unsatisfiable ones and HEAD. Each test sends its request through the fixture's client and
 * compares status, headers and body with the bytes the fixture wrote. The constructor clears the
 * shared server's switches and log before each case, which lets a test expect a single log record.
 */
namespace Tools.Tests.Server;

public sealed class RangeTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Must equal the size of the fixture's Content; attribute arguments need a constant, so it
    /// cannot be read from there.
    /// </summary>
    private const int Length = 100_000;
    private readonly ServerFixture _fixture;

    public RangeTests(ServerFixture fixture)
    {
        _fixture = fixture;
        _fixture.Reset();
    }

    /// <summary>
    /// Both ends are inclusive, so 10-19 is 10 bytes. An end past the file is clipped: 99000-200000
    /// gives 1,000 bytes. A suffix counts from the end: -300 starts at 99700. Reversed, malformed,
    /// multiple or non-byte ranges are ignored and get the whole file with 200.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, Length, null)]
    [InlineData("bytes=5000-", 206, 5000, Length - 5000, "bytes 5000-99999/100000")]
    [InlineData("bytes=0-", 206, 0, Length, "bytes 0-99999/100000")]
    [InlineData("bytes=10-19", 206, 10, 10, "bytes 10-19/100000")]
    [InlineData("bytes=99999-99999", 206, 99999, 1, "bytes 99999-99999/100000")]
    [InlineData("bytes=99000-200000", 206, 99000, 1000, "bytes 99000-99999/100000")]
    [InlineData("bytes=-300", 206, Length - 300, 300, "bytes 99700-99999/100000")]
    [InlineData("bytes=-200000", 206, 0, Length, "bytes 0-99999/100000")]
    [InlineData("bytes=20-10", 200, 0, Length, null)]
    [InlineData("bytes=abc-", 200, 0, Length, null)]
    [InlineData("items=0-10", 200, 0, Length, null)]
    [InlineData("bytes=0-1,5-6", 200, 0, Length, null)]
    public async Task Range_Request_Returns_Exactly_The_Asked_Bytes(
        string? range, int status, int start, int length, string? contentRange)
    {
        using var response = await _fixture.GetAsync(ServerFixture.ContentFile, range);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(_fixture.Content.AsSpan(start, length).ToArray(), body);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
    }

    /// <summary>
    /// The last byte is 99999, so a start of 100000 is already outside; a suffix of zero asks for
    /// nothing, and an empty file has no byte 0.
    /// </summary>
    [Theory]
    [InlineData(ServerFixture.ContentFile, "bytes=100000-", "bytes */100000")]
    [InlineData(ServerFixture.ContentFile, "bytes=250000-300000", "bytes */100000")]
    [InlineData(ServerFixture.ContentFile, "bytes=-0", "bytes */100000")]
    [InlineData("/empty.bin", "bytes=0-", "bytes */0")]
    public async Task Unsatisfiable_Range_Returns_416_With_The_File_Length(string path, string range, string contentRange)
    {
        using var response = await _fixture.GetAsync(path, range);

        Assert.Equal(416, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(0, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_Gives_The_Headers_Of_Get_Without_A_Body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, ServerFixture.ContentFile.TrimStart('/'));
        request.Headers.TryAddWithoutValidation("Range", "bytes=100-199");
        using var response = await _fixture.Client.SendAsync(request);

        Assert.Equal(206, (int)response.StatusCode);
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Equal("bytes 100-199/100000", response.Content.Headers.ContentRange?.ToString());
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // The client reads no body after HEAD, so only the log can show that the server sent none.
        Assert.Equal(0, _fixture.Server.RequestLog.ForPath(ServerFixture.ContentFile).Single().BytesSent);
    }
}
