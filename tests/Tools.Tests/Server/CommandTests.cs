/*
 * Starts the content server as a separate process and tests its command line: the address it
 * prints, the options it takes and its exit codes. Start launches the server with redirected
 * output, and ReadAddressAsync waits for the line that announces the address, after which requests
 * can be sent. The class fixture supplies the served root, a scratch folder and the expected
 * manifest bytes, and is shared by the tests here.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tools.Tests.Server;

public sealed class CommandTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public CommandTests(ServerFixture fixture)
    {
        _fixture = fixture;
    }

    [Fact]
    public async Task Command_Prints_The_Chosen_Loopback_Address_And_Serves_With_The_Faults_File()
    {
        string faults = Path.Combine(_fixture.Folder, "command-faults.json");
        File.WriteAllText(faults, """[{ "path": "/Android/trunk/abfiles", "status": 503, "times": 1 }]""");
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real port
        // is known only from the printed line.
        using var process = Start("--root", _fixture.Root, "--port", "0", "--faults", faults, "--quiet");
        try
        {
            var address = await ReadAddressAsync(process);
            // The proxy is turned off so that proxy settings on the machine cannot divert the
            // loopback requests.
            using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = address };

            using var first = await client.GetAsync("Android/trunk/abfiles?cVersion=0&eVersion=0");
            // The switch has times 1, so the first request used it up and this one must get the
            // real manifest.
            using var second = await client.GetAsync("Android/trunk/abfiles?cVersion=0&eVersion=0");

            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.Equal(503, (int)first.StatusCode);
            Assert.Equal(_fixture.ManifestBytes, await second.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            // The server keeps running until it is stopped, so it is killed even when an assertion
            // fails, and awaited so that it does not outlive the test.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("no-such-folder", 1, "no-such-folder")]
    [InlineData("", 2, "--root DIR is required")]
    public async Task Command_Refuses_A_Missing_Root_With_A_Message_Naming_It(string root, int exitCode, string message)
    {
        // An empty root stands for leaving the option out, a usage error with exit code 2; a
        // folder that does not exist gives exit code 1.
        string[] args = root.Length == 0 ? ["--port", "0"] : ["--root", Path.Combine(_fixture.Folder, root)];
        using var process = Start(args);
        // Standard error is drained before waiting for the exit, since a child blocked on a full
        // pipe would never end.
        string errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    private static Process Start(params string[] args)
    {
        // DOTNET_HOST_PATH names the host running the build, when set; otherwise dotnet is looked
        // up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("the content server did not start");
    }

    private static async Task<Uri> ReadAddressAsync(Process process)
    {
        // The 20 seconds cover the whole wait and not each line. When they run out, the read is
        // cancelled and throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Lines that do not match are skipped. A null line means the output has closed, so the
        // server ended without announcing an address.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            var match = Regex.Match(line, @"^listening on (http://127\.0\.0\.1:\d+/)$");
            if (match.Success)
            {
                return new Uri(match.Groups[1].Value);
            }
        }

        throw new InvalidOperationException("the content server exited without printing its address: "
            + await process.StandardError.ReadToEndAsync());
    }
}
