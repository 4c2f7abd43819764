/*
 * Tests how JobManager hands file reads and saves to worker threads, retries failures and reports
 * finished jobs on the main thread. Jobs are queued with AddJob or AddHighJob; each Update may
 * start a worker, and PumpJobs keeps frames running until a condition holds. Time comes from the
 * framework clock, which the tests advance by hand, so retry delays need no real waiting.
 * JobWorker.SaveStage is a static hook called on the worker during a save, used here to observe,
 * block or break that save.
 */
using System.Text;
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.Resources;

public sealed class JobManagerTests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose()
    {
        // The hook is static, so one left in place would also run during the saves of later tests.
        JobWorker.SaveStage = null;
        _world.Dispose();
    }

    /// <summary>
    /// Builds a read that is not due for 600,000 ms, ten minutes on the framework clock. It stays
    /// in the queue and counts as waiting work without a worker finishing it.
    /// </summary>
    private static Job Waiting(string path)
    {
        var job = Job.ReadFile(path);
        job.dueTicks = FrameworkClock.ElapsedMilliseconds + 600_000;
        return job;
    }

    [Fact]
    public void Workers_Start_One_Per_Frame_While_More_Than_Two_Jobs_Per_Worker_Wait()
    {
        var manager = JobManager.Instance;
        // Queued is the running total, not the number added in that frame. The first worker starts
        // even with no jobs; after that a frame adds one when the total exceeds twice the worker
        // count, up to 4. For example 3 > 2 gives the second worker and 5 > 4 the third, but the
        // next frame adds none because 5 is not above 6.
        var expected = new (int Queued, int Workers)[] { (0, 1), (2, 1), (3, 2), (5, 3), (5, 3), (10, 4), (10, 4), (50, 4) };
        int queued = 0;
        foreach (var (target, workers) in expected)
        {
            for (; queued < target; queued++)
            {
                manager.AddJob(Waiting(_world.Temp.Combine("never" + queued)));
            }

            manager.Update();
            Assert.Equal(workers, manager.WorkerCount);
        }

        // The logged numbers fit the table: worker 2 starts with 3 jobs queued, 1 worker present
        // and a limit of 4.
        Assert.True(_world.Logged("Start Worker 1 0 0 4"));
        Assert.True(_world.Logged("Start Worker 2 3 1 4"));
        // A worker logs its own start from its thread, which can come after Update has returned,
        // so the line is awaited.
        Assert.True(_world.PumpJobs(() => _world.Logged("Worker 4 Start")));
    }

    [Fact]
    public void The_First_Worker_Is_Named_Worker1_And_Runs_A_Saved_Job_Waiting_Only_In_Its_Slot()
    {
        string? thread = null;
        // The hook runs on the saving thread, and ??= keeps the name seen first.
        JobWorker.SaveStage = (stage, _) => thread ??= Thread.CurrentThread.Name;
        string file = _world.Temp.Combine("slot.txt");
        JobManager.Instance.AddHighJob(Job.SaveFile(file, "text"));

        Assert.True(_world.PumpJobs(() => File.Exists(file)));
        Assert.Equal("worker1", thread);
        Assert.Equal(1, JobManager.Instance.WorkerCount);
    }

    [Fact]
    public void Every_Worker_Is_Woken_When_Enough_Jobs_Wait()
    {
        var manager = JobManager.Instance;
        var held = new List<Job>();
        for (int i = 0; i < 10; i++)
        {
            var job = Waiting(_world.Temp.Combine("wait" + i));
            held.Add(job);
            manager.AddJob(job);
        }

        // At most one worker starts per frame, so four frames are needed. Ten waiting jobs exceed
        // twice three workers, which is enough for the fourth.
        for (int frame = 0; frame < 4; frame++)
        {
            manager.Update();
        }

        Assert.Equal(4, manager.WorkerCount);

        // Four saves of four files can only all pass the barrier when four workers run at once.
        using var barrier = new Barrier(4);
        var passed = new System.Collections.Concurrent.ConcurrentBag<string>();
        JobWorker.SaveStage = (stage, _) =>
        {
            // Each save blocks its worker here until four have arrived, so one worker cannot serve
            // two of them. If a worker stays asleep, SignalAndWait returns false after 10 seconds
            // and nothing is added.
            if (stage == "written" && barrier.SignalAndWait(TimeSpan.FromSeconds(10)))
            {
                passed.Add(Thread.CurrentThread.Name!);
            }
        };
        for (int i = 0; i < 4; i++)
        {
            manager.AddHighJob(Job.SaveFile(_world.Temp.Combine("parallel" + i), "x"));
        }

        Assert.True(_world.PumpJobs(() => passed.Count == 4));
        Assert.Equal(4, passed.Distinct().Count());
    }

    [Fact]
    public void A_Failing_Job_Is_Put_Back_And_Its_Finish_Reaches_The_Main_Thread()
    {
        string file = _world.Temp.Combine("late.bin");
        var finished = new List<(int Thread, byte[] Bytes)>();
        var manager = JobManager.Instance;
        // The list needs no lock because the handler runs on the test's own thread, which the
        // recorded thread id confirms below.
        manager.onfinish += job => finished.Add((Environment.CurrentManagedThreadId, (byte[])job.result!));
        manager.AddJob(Job.ReadFile(file));

        // The file does not exist yet, so the first attempt has to fail, and a failed attempt must
        // not raise onfinish.
        Assert.True(_world.PumpJobs(() => _world.Logged("Job [" + file + "] Failed. Exception ")));
        Assert.Empty(finished);
        File.WriteAllBytes(file, [7, 8, 9]);

        // Moving the clock by the base delay makes the returned job due again, and this time it
        // finds the file.
        Assert.True(_world.PumpJobs(() => finished.Count == 1, advance: JobManager.RetryDelayBase));
        Assert.Equal(Environment.CurrentManagedThreadId, finished[0].Thread);
        Assert.True(MainThread.IsMainThread);
        Assert.Equal(new byte[] { 7, 8, 9 }, finished[0].Bytes);
    }

    [Fact]
    public void Retries_Back_Off_Doubling_From_The_Base_Delay_On_The_Framework_Clock()
    {
        JobManager.RetryDelayBase = TimeSpan.FromMilliseconds(200);
        string file = _world.Temp.Combine("missing.bin");
        var job = Job.ReadFile(file);
        JobManager.Instance.AddJob(job);
        // Each failed attempt logs one line with this prefix, so counting the lines counts the
        // attempts.
        int Failures() => _world.Log.Entries.Count(e => e.Text.StartsWith("Job [" + file + "] Failed.", StringComparison.Ordinal));

        // Attempts fall due at 0, 200, 600 and 1400 ms; the clock only moves in 50 ms steps here.
        for (int ms = 0; ms <= 1500; ms += 50)
        {
            // Delays of 200, 400 and 800 ms add up to the due times 200, 600 and 1400. A fifth
            // attempt would be due at 3000, beyond the end of the loop.
            int expected = ms switch { < 200 => 1, < 600 => 2, < 1400 => 3, _ => 4 };
            // The log line alone is not enough to wait for. The new dueTicks must also lie ahead,
            // so that the next delay is counted from the current time before the clock moves on.
            Assert.True(_world.PumpJobs(
                () => Failures() >= expected && job.dueTicks > FrameworkClock.ElapsedMilliseconds, advance: TimeSpan.Zero));
            // Extra frames at an unchanged time give a retry that ignores its due time the chance
            // to show up as a surplus failure.
            for (int frame = 0; frame < 5; frame++)
            {
                _world.Host.Step();
                JobManager.Instance.Update();
            }

            Assert.Equal(expected, Failures());
            _world.Clock.Advance(TimeSpan.FromMilliseconds(50));
        }
    }

    [Fact]
    public void Saves_Of_Two_Files_Are_Both_Written_And_A_Newer_Save_Of_One_File_Replaces_The_Pending_One()
    {
        string manifest = _world.Temp.Combine("abfiles"), index = _world.Temp.Combine("remotemanifest");
        var finished = new List<string>();
        var manager = JobManager.Instance;
        manager.onfinish += job => finished.Add(job.cont!);
        manager.AddHighJob(Job.SaveFile(manifest, "manifest 1"));
        manager.AddHighJob(Job.SaveFile(index, "index 1"));
        // All three saves are queued before the first pump. This one takes the place of the
        // pending "manifest 1", so two jobs finish and not three.
        manager.AddHighJob(Job.SaveFile(manifest, "manifest 2"));

        Assert.True(_world.PumpJobs(() => finished.Count == 2));
        Assert.Equal("manifest 2", File.ReadAllText(manifest));
        Assert.Equal("index 1", File.ReadAllText(index));
        // The two files may be saved by different workers in either order, so the names are sorted
        // before comparing.
        Assert.Equal(["index 1", "manifest 2"], finished.Order());
        Assert.Empty(Directory.GetFiles(_world.Temp.Path, "*.tmp"));
    }

    [Fact]
    public void A_Failed_Save_That_Comes_Back_Gives_Way_To_A_Newer_One()
    {
        string file = _world.Temp.Combine("abfiles");
        File.WriteAllText(file, "old");
        using var newerQueued = new ManualResetEventSlim();
        var manager = JobManager.Instance;
        int attempts = 0;
        JobWorker.SaveStage = (stage, tmp) =>
        {
            // Only the first attempt gets the value 1. It waits until the newer save is queued and
            // then fails, so the failed job returns to a queue that already holds its successor.
            if (stage == "written" && Interlocked.Increment(ref attempts) == 1)
            {
                Assert.True(newerQueued.Wait(TimeSpan.FromSeconds(10)));
                throw new IOException("disk full");
            }
        };
        var finished = new List<string>();
        manager.onfinish += job => finished.Add(job.cont!);
        manager.AddHighJob(Job.SaveFile(file, "first"));
        // The first save must have got this far before the second is added; otherwise the second
        // would merely replace it while pending, which is a different case.
        Assert.True(_world.PumpJobs(() => _world.Logged("SaveFile " + file)));
        manager.AddHighJob(Job.SaveFile(file, "second"));
        newerQueued.Set();

        Assert.True(_world.PumpJobs(() => finished.Count == 1));
        // The condition is never true, so this simply runs frames for 0.3 seconds while the clock
        // moves. An old save wrongly kept for retry would run in that time and add "first" to the
        // list.
        _world.PumpJobs(() => false, seconds: 0.3, advance: JobManager.RetryDelayBase);
        Assert.Equal(["second"], finished);
        Assert.Equal("second", File.ReadAllText(file));
        Assert.Empty(Directory.GetFiles(_world.Temp.Path, "*.tmp"));
    }

    [Fact]
    public void A_Reader_Never_Finds_The_Saved_File_Missing_While_Saves_Run()
    {
        string file = _world.Temp.Combine("abfiles");
        File.WriteAllText(file, "version 0");
        var manager = JobManager.Instance;
        int done = 0, missing = 0;
        manager.onfinish += _ => done++;
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Content that lacks the expected start counts as missing too, so an emptied
                    // or half-replaced file is caught as well as an absent one.
                    if (!File.ReadAllText(file).StartsWith("version ", StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref missing);
                    }
                }
                catch (FileNotFoundException)
                {
                    Interlocked.Increment(ref missing);
                }
            }
        });
        reader.Start();
        for (int i = 1; i <= 30; i++)
        {
            // Waiting for each save before queuing the next keeps a newer one from replacing a
            // pending one, so all 30 replacements really reach the disk.
            int before = done;
            // The 4096 dots make each write longer, which gives the reader more chance to meet an
            // unfinished file.
            manager.AddHighJob(Job.SaveFile(file, "version " + i + new string('.', 4096)));
            Assert.True(_world.PumpJobs(() => done > before));
        }

        stop.Cancel();
        reader.Join();
        Assert.Equal(0, missing);
        Assert.StartsWith("version 30", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_Des_File_Is_Written_With_A_Byte_Order_Mark()
    {
        JobManager.Instance.AddJob(Job.DesFile("lang.txt", "中文", des: true));
        string file = AppConst.desPath + "lang.txt";

        // The file can exist before its text has been written, so the length is checked as well.
        Assert.True(_world.PumpJobs(() => File.Exists(file) && new FileInfo(file).Length > 0));
        // EF BB BF is the UTF-8 byte order mark. ReadAllText strips it, which is why the text
        // below compares equal without it.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(file)[..3]);
        Assert.Equal("中文", File.ReadAllText(file, Encoding.UTF8));
    }

    [Fact]
    public void Disposing_A_Job_Twice_Only_Warns()
    {
        var job = Job.ReadFile("x");
        job.Dispose();
        // The second call must not throw; the warning is the visible effect.
        job.Dispose();

        Assert.True(_world.Logged("Job Disposed"));
        Assert.Equal(string.Empty, Job.DownExtern(new RemoteMeta("http://x.test/a", DateTime.Now, false, 0)).Info());
    }
}
