/*
 * Runs download, copy, read and save jobs through the JobManager against a loopback server that
 * can cut, corrupt, delay, slow down or refuse its replies. The usual path is to publish random
 * bytes, set a fault or leave a partial file, queue the job, pump until it finishes, then compare
 * the file on disk and the requests the server logged. A download collects its bytes in a .tmp
 * file beside the target, and that file is what a later try resumes from. The digest switch and
 * the inactivity timeout are static, so tests that change them depend on their being restored.
 */
using ContentServer;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.Resources;

public sealed class DownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Large enough for the cut at 100,000 bytes and the damaged byte at 12,345 to fall inside the
    /// file.
    /// </summary>
    private const int Size = 300_000;
    private readonly ResourceWorld _world = new();
    private DownloadFixture _server = null!;
    /// <summary>
    /// Read when the test object is created, before a test can change the static switch, and
    /// written back in DisposeAsync.
    /// </summary>
    private readonly bool _verify = AppConst.VerifyContentDigest;

    public async Task InitializeAsync() => _server = await DownloadFixture.StartAsync(_world);

    public async Task DisposeAsync()
    {
        AppConst.VerifyContentDigest = _verify;
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>
    /// The final place of a finished file; the partial file has the same path plus ".tmp".
    /// </summary>
    private string Target(FileMeta meta) => Path.Combine(AppConst.ABPath, "common", meta.GetLongName());

    /// <summary>
    /// Looks up JobManager.Instance on each call, so it also works after DestroyInstance. It
    /// returns at the first finished job of any kind, so no other job should be pending when it is
    /// called.
    /// </summary>
    private List<string> Download(FileMeta meta, double seconds = 20)
    {
        var finished = new List<string>();
        JobManager.Instance.onfinish += job => finished.Add(job.fileMeta!.name);
        JobManager.Instance.AddJob(Job.DownLoad(meta));
        Assert.True(_world.PumpJobs(() => finished.Count > 0, seconds), "the download did not finish");
        return finished;
    }

    /// <summary>
    /// The first fault is set on the file's own path, the second on everything under /Android/.
    /// Times limits a fault to that many requests, which lets a later try succeed. In the "range
    /// ignored" case the resumed request gets the whole file back, so appending the reply to the
    /// kept bytes would give a wrong file.
    /// </summary>
    public static TheoryData<string, FaultSwitch?, FaultSwitch?> Faults => new()
    {
        { "none", null, null },
        { "cut once, resumed", new FaultSwitch { CloseAfterBytes = 100_000, Times = 1 }, null },
        { "cut once, range ignored", new FaultSwitch { CloseAfterBytes = 100_000, Times = 1 }, new FaultSwitch { IgnoreRange = true } },
        { "a corrupted byte once", new FaultSwitch { CorruptOffset = 12_345, Times = 1 }, null },
        { "missing twice", new FaultSwitch { Status = 404, Times = 2 }, null },
        { "server error once", new FaultSwitch { Status = 503, Times = 1 }, null },
        { "slow", new FaultSwitch { ThrottleBytesPerSecond = 1_500_000 }, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_Download_Ends_With_The_Exact_File_Under_Every_Fault(string fault, FaultSwitch? first, FaultSwitch? then)
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, fault.Length);
        var meta = _server.Publish("ui_main.ab", bytes);
        string path = DownloadFixture.PathOf(meta);
        if (first != null)
        {
            _server.Server.Faults.Set(path, first);
        }

        if (then != null)
        {
            _server.Server.Faults.SetPrefix("/Android/", then);
        }

        var finished = Download(meta);

        Assert.Equal(["ui_main.ab"], finished);
        Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
        Assert.False(File.Exists(Target(meta) + ".tmp"));
        var requests = _server.Server.RequestLog.ForPath(path);
        if (first?.CloseAfterBytes != null)
        {
            // The retry asks only for what is missing.
            string? range = requests[1].Range;
            Assert.NotNull(range);
            // Cuts the start offset out of the header: "bytes=81920-" becomes 81920. It must be at
            // least 1, or nothing was kept, and at most 100,000, where the server cut the reply.
            long from = long.Parse(range!["bytes=".Length..].TrimEnd('-'));
            Assert.InRange(from, 1, 100_000);
        }

        if (first?.CorruptOffset != null)
        {
            Assert.True(_world.Logged("digest mismatch " + meta.GetLongName()));
            // After a digest mismatch the kept bytes cannot be relied on, so the next request must
            // ask for the whole file.
            Assert.Null(requests[1].Range);
        }
    }

    [Fact]
    public void A_Server_That_Stays_Silent_Times_Out_And_The_Download_Is_Tried_Again()
    {
        var saved = JobHttp.InactivityTimeout;
        // The server holds back its first reply for 5,000 ms, far beyond this limit of 300 ms, so
        // the first try has to time out; the second is not delayed.
        JobHttp.InactivityTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            byte[] bytes = DownloadFixture.RandomBytes(Size, 12);
            var meta = _server.Publish("a.ab", bytes);
            _server.Server.Faults.Set(DownloadFixture.PathOf(meta), new FaultSwitch { DelayMs = 5_000, Times = 1 });

            Download(meta);

            Assert.True(_world.Logged("Job is error"));
            Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
        }
        finally
        {
            JobHttp.InactivityTimeout = saved;
        }
    }

    [Fact]
    public void A_Partial_File_Left_By_An_Earlier_Run_Is_Resumed_From_Its_Size()
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 1);
        var meta = _server.Publish("a.ab", bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Target(meta))!);
        // The kept part is a true prefix of the file, so a single request from offset 5000
        // completes it.
        File.WriteAllBytes(Target(meta) + ".tmp", bytes[..5_000]);

        Download(meta);

        Assert.Equal("bytes=5000-", _server.Server.RequestLog.ForPath(DownloadFixture.PathOf(meta)).Single().Range);
        Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
    }

    [Fact]
    public void An_Empty_Partial_File_Starts_A_Fresh_Download_Without_Range()
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 2);
        var meta = _server.Publish("a.ab", bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Target(meta))!);
        // With nothing kept there is nothing to resume, so the request must carry no Range header
        // at all, not one starting at 0.
        File.WriteAllBytes(Target(meta) + ".tmp", []);

        Download(meta);

        Assert.Null(_server.Server.RequestLog.ForPath(DownloadFixture.PathOf(meta)).Single().Range);
    }

    [Fact]
    public void A_Complete_Partial_File_Whose_Range_Is_Refused_Goes_Into_Place()
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 3);
        var meta = _server.Publish("a.ab", bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Target(meta))!);
        // All 300,000 bytes are present, so a range starting at 300000 lies past the end and the
        // server answers 416. The job must take that as complete and move the file into place
        // without a second request.
        File.WriteAllBytes(Target(meta) + ".tmp", bytes);

        Download(meta);

        Assert.Equal(416, _server.Server.RequestLog.ForPath(DownloadFixture.PathOf(meta)).Single().Status);
        Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
    }

    /// <summary>
    /// The cases are a short partial file that gets its remainder appended, and complete ones
    /// damaged near the start or in the very last byte, 299,999. The damage shows only when the
    /// whole file is digested, so the digest has to cover the kept bytes as well as the received
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(5_000, 17)]
    [InlineData(Size, 17)]
    [InlineData(Size, Size - 1)]
    public void A_Partial_File_With_A_Wrong_Kept_Byte_Fails_The_Digest_And_Is_Fetched_Again_Whole(int kept, int flipped)
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 6);
        var meta = _server.Publish("a.ab", bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Target(meta))!);
        byte[] partial = bytes[..kept];
        // XOR with a nonzero value always changes the byte, whatever the random data holds.
        partial[flipped] ^= 0x40;
        File.WriteAllBytes(Target(meta) + ".tmp", partial);

        Download(meta);

        var requests = _server.Server.RequestLog.ForPath(DownloadFixture.PathOf(meta));
        Assert.Equal("bytes=" + kept + "-", requests[0].Range);
        // The first try resumes and the second starts over; a second resume from the same bad
        // bytes could never pass the digest.
        Assert.Null(requests[^1].Range);
        Assert.Equal(2, requests.Count);
        Assert.True(_world.Logged("digest mismatch " + meta.GetLongName()));
        Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
    }

    [Fact]
    public void A_Partial_File_Longer_Than_The_Manifest_Says_Is_Discarded_And_Fetched_Again()
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 4);
        var meta = _server.Publish("a.ab", bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(Target(meta))!);
        // At 300,010 bytes this exceeds the length in the manifest, so no continuation could make
        // it right. Only the last request is checked for a missing Range, which leaves open how
        // many came before it.
        File.WriteAllBytes(Target(meta) + ".tmp", DownloadFixture.RandomBytes(Size + 10, 5));

        Download(meta);

        Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
        Assert.Null(_server.Server.RequestLog.ForPath(DownloadFixture.PathOf(meta))[^1].Range);
    }

    [Fact]
    public void A_File_That_Does_Not_Match_The_Manifest_Never_Goes_Into_Place()
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 6);
        var meta = _server.Publish("a.ab", bytes);
        // The digest still matches the published bytes; only the length is off, 300,001 against
        // 300,000, so it is the length check that must reject the file.
        meta.len = Size + 1;
        var finished = new List<Job>();
        JobManager.Instance.onfinish += finished.Add;
        JobManager.Instance.AddJob(Job.DownLoad(meta));

        // Waiting for a second mismatch shows that the job is tried again, and that a repeated
        // failure still neither reports a finish nor leaves a file at the target.
        Assert.True(_world.PumpJobs(() => _world.Log.Entries.Count(e => e.Text.StartsWith("length mismatch", StringComparison.Ordinal)) >= 2,
            advance: JobManager.RetryDelayBase));
        Assert.Empty(finished);
        Assert.False(File.Exists(Target(meta)));
        Assert.True(_world.Logged("Work 下载失败"));
    }

    [Fact]
    public void Without_The_Digest_Check_A_Changed_Byte_Is_Not_Noticed()
    {
        AppConst.VerifyContentDigest = false;
        byte[] bytes = DownloadFixture.RandomBytes(Size, 7);
        var meta = _server.Publish("a.ab", bytes);
        // One changed byte leaves the length as it was, so with the digest check off nothing else
        // can notice it.
        _server.Server.Faults.Set(DownloadFixture.PathOf(meta), new FaultSwitch { CorruptOffset = 10 });

        Download(meta);

        Assert.NotEqual(bytes, File.ReadAllBytes(Target(meta)));
        Assert.False(_world.Logged("digest mismatch"));
    }

    [Fact]
    public void A_Save_Queued_While_A_Long_Download_Runs_Is_Written_By_An_Idle_Worker()
    {
        var meta = _server.Publish("slow.ab", DownloadFixture.RandomBytes(Size, 9));
        string path = DownloadFixture.PathOf(meta);
        // At 20,000 bytes a second the file takes about 15 seconds, well beyond the 5 seconds
        // allowed for the save below.
        _server.Server.Faults.Set(path, new FaultSwitch { ThrottleBytesPerSecond = 20_000 });
        var manager = JobManager.Instance;
        int finished = 0;
        manager.onfinish += _ => finished++;

        // The first worker takes the download; a burst of reads then starts a second one, which runs them and idles.
        manager.AddJob(Job.DownLoad(meta));
        // The download must have reached the server before the reads are queued; otherwise the
        // first worker might not be busy yet.
        Assert.True(_world.PumpJobs(() => _server.Server.RequestLog.ForPath(path).Count == 1));
        string read = _world.Temp.Combine("read.txt");
        File.WriteAllText(read, "r");
        for (int i = 0; i < 3; i++)
        {
            manager.AddJob(Job.ReadFile(read));
        }

        // Counts finishes of every kind; the download is still running, so these three are the
        // reads.
        Assert.True(_world.PumpJobs(() => finished == 3));
        Assert.Equal(2, manager.WorkerCount);

        string saved = _world.Temp.Combine("saved.txt");
        manager.AddHighJob(Job.SaveFile(saved, "text"));

        Assert.True(_world.PumpJobs(() => File.Exists(saved), 5), "the save waited behind the download");
        // If the download had already ended, the save would prove nothing about waiting behind it.
        Assert.False(_server.Server.RequestLog.ForPath(path).Single().Completed);
    }

    [Fact]
    public void Received_Bytes_Are_Reported_Chunk_By_Chunk()
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 8);
        var meta = _server.Publish("a.ab", bytes);
        long total = 0;
        int chunks = 0;
        JobManager.Instance.onDownSize = n =>
        {
            // Interlocked keeps both counters right even when the callback runs outside the test's
            // thread.
            Interlocked.Add(ref total, n);
            Interlocked.Increment(ref chunks);
            Assert.InRange(n, 1, AppConst.DownBufferLen);
        };

        Download(meta);

        Assert.Equal(Size, Interlocked.Read(ref total));
        // No chunk is larger than the buffer, so the file cannot arrive in fewer chunks than this
        // whole-number quotient.
        Assert.True(chunks >= Size / AppConst.DownBufferLen);
    }

    [Fact]
    public void Stopping_The_Workers_Cuts_Off_A_Download_Which_Resumes_Later()
    {
        byte[] bytes = DownloadFixture.RandomBytes(Size, 9);
        var meta = _server.Publish("a.ab", bytes);
        string path = DownloadFixture.PathOf(meta);
        // At 50,000 bytes a second the file needs about 6 seconds, which leaves time to stop it
        // part way. The fault covers one request, so the resumed download runs at full speed.
        _server.Server.Faults.Set(path, new FaultSwitch { ThrottleBytesPerSecond = 50_000, Times = 1 });
        JobManager.Instance.AddJob(Job.DownLoad(meta));
        string tmp = Target(meta) + ".tmp";
        Assert.True(_world.PumpJobs(() => File.Exists(tmp) && new FileInfo(tmp).Length > 20_000));

        JobManager.DestroyInstance();

        Assert.True(_world.Logged("ThreadAbortException: "));
        Assert.True(_world.Logged("Finally:"));
        long partial = new FileInfo(tmp).Length;
        Assert.InRange(partial, 1, Size - 1);
        // What is left must be an exact prefix of the file, because the next run appends to it.
        Assert.Equal(bytes[..(int)partial], File.ReadAllBytes(tmp));

        Download(meta);
        Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
        var requests = _server.Server.RequestLog.ForPath(path);
        // The resumed request starts at the size measured after the stop, so no kept byte is
        // fetched twice.
        Assert.Equal("bytes=" + partial + "-", requests[^1].Range);
    }

    [Fact]
    public void A_Packaged_File_Is_Copied_Out_Of_The_Package_And_Finishes_Like_A_Download()
    {
        byte[] bytes = DownloadFixture.RandomBytes(10_000, 10);
        var meta = _server.Publish("launch.ab", bytes);
        Directory.CreateDirectory(AppConst.StreamABPath);
        File.WriteAllBytes(Path.Combine(AppConst.StreamABPath, meta.GetLongName()), bytes);
        var finished = new List<string>();
        JobManager.Instance.onfinish += job => finished.Add(job.kind + " " + job.fileMeta!.name);
        JobManager.Instance.AddJob(Job.CopyAPK(meta));

        Assert.True(_world.PumpJobs(() => finished.Count > 0));
        Assert.Equal(["COPYAPK launch.ab"], finished);
        Assert.Equal(bytes, File.ReadAllBytes(Target(meta)));
        // The file is on the server as well, so an empty log shows that the bytes came from the
        // package.
        Assert.Equal(0, _server.Server.RequestLog.Count);
    }

    [Fact]
    public void A_Url_File_Reports_Its_Progress_And_Lands_Under_Its_Cache_Name()
    {
        byte[] bytes = DownloadFixture.RandomBytes(100_000, 11);
        var meta = _server.Publish("pic.png", bytes);
        string url = _server.Server.Address(DownloadFixture.PathOf(meta)).ToString();
        var remote = new RemoteMeta(url, DateTime.Now, loaded: false, percent: 0);
        // The first request fails with a 500, so finishing also shows that URL downloads are tried
        // again.
        _server.Server.Faults.Set(DownloadFixture.PathOf(meta), new FaultSwitch { Status = 500, Times = 1 });
        var finished = new List<string>();
        JobManager.Instance.onfinish += job => finished.Add(job.remoteMeta!.url);
        JobManager.Instance.AddJob(Job.DownExtern(remote));

        Assert.True(_world.PumpJobs(() => finished.Count > 0));
        Assert.Equal([url], finished);
        // Remote files go to their own folder under a name taken from the RemoteMeta, not to the
        // place Target gives.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(AppConst.remotePath, remote.GetFileName())));
        Assert.Equal(100f, remote.GetPercent());
        Assert.True(_world.Logged("Job [] Failed. Exception "));
    }
}
