/*
 * Checks the life cycle of Singleton<T>: creation on first use, removal through DestroyInstance or
 * Dispose, and refusal while GamePrecedure.IsDisposing is set. The nested managers each isolate
 * one behaviour, such as a throwing constructor or an override that skips the base. Every closed
 * generic type has its own static slot, so the managers do not disturb each other, but an instance
 * outlives the test that made it. Tests therefore empty the slots they use, before or after their
 * checks.
 */
using Engine;
using Framework.Foundation;
using Framework.Shell;

namespace Framework.Tests.Foundation;

public sealed class SingletonTests : IDisposable
{
    private readonly FrameHost _host = LoggedHost.Start();

    public sealed class CountingManager : Singleton<CountingManager>
    {
        /// <summary>
        /// Static and never reset, so a test has to compare it with a count taken beforehand.
        /// </summary>
        public static int Created;
        public int CleanUps;

        public CountingManager() => Created++;

        public override void Dispose()
        {
            CleanUps++;
            base.Dispose();
        }
    }

    public sealed class KeepsSlotManager : Singleton<KeepsSlotManager>
    {
        // Like a manager whose override only returns its pooled containers.
        public override void Dispose()
        {
            GC.SuppressFinalize(this);
        }
    }

    public sealed class FailingDisposeManager : Singleton<FailingDisposeManager>
    {
        /// <summary>
        /// While this is set, the override throws before reaching the base, and the instance cannot
        /// be removed. It must be false for cleanup.
        /// </summary>
        public static bool Refuse = true;

        public override void Dispose()
        {
            if (Refuse)
            {
                throw new InvalidOperationException("dispose failed");
            }

            base.Dispose();
        }
    }

    public sealed class FailingConstructorManager : Singleton<FailingConstructorManager>
    {
        /// <summary>
        /// Static because the object is created through Instance, which leaves no chance to pass
        /// the constructor an argument.
        /// </summary>
        public static bool Fail = true;

        public FailingConstructorManager()
        {
            if (Fail)
            {
                throw new InvalidOperationException("not yet");
            }
        }
    }

    /// <summary>
    /// Asks for the instance while it is still being constructed and the slot is empty. Without a
    /// guard in the base this would recurse until the stack overflows.
    /// </summary>
    public sealed class SelfAskingManager : Singleton<SelfAskingManager>
    {
        public SelfAskingManager() => _ = Instance;
    }

    public void Dispose()
    {
        // Reset here as well as in the test, because a failed assertion would otherwise leave the
        // flag set and block creation in later tests. The host goes last since DestroyInstance
        // writes to the log.
        GamePrecedure.IsDisposing = false;
        CountingManager.DestroyInstance();
        _host.Dispose();
    }

    [Fact]
    public void Instance_Creates_One_Object_On_First_Use()
    {
        CountingManager.DestroyInstance();
        int created = CountingManager.Created;
        Assert.False(CountingManager.HasInstance());

        CountingManager first = CountingManager.Instance;

        Assert.Same(first, CountingManager.Instance);
        Assert.True(CountingManager.HasInstance());
        Assert.Equal(created + 1, CountingManager.Created);
    }

    [Fact]
    public void DestroyInstance_Logs_Disposes_Once_And_Empties_The_Slot()
    {
        CountingManager.DestroyInstance();
        _host.Log.Clear();
        // Destroying an empty slot must neither log nor create an object just to dispose it.
        CountingManager.DestroyInstance();
        Assert.Empty(_host.Log.Entries);

        CountingManager first = CountingManager.Instance;
        CountingManager.DestroyInstance();

        Assert.Equal(1, first.CleanUps);
        Assert.False(CountingManager.HasInstance());
        Assert.Equal("Destroying instance of CountingManager", Assert.Single(_host.Log.Entries).Text);
        Assert.NotSame(first, CountingManager.Instance);
    }

    [Fact]
    public void Disposing_A_Stale_Instance_Leaves_The_Current_One()
    {
        CountingManager.DestroyInstance();
        CountingManager old = CountingManager.Instance;
        CountingManager.DestroyInstance();
        CountingManager current = CountingManager.Instance;

        // This object was already disposed by DestroyInstance and no longer occupies the slot.
        // Disposing it again may clear the slot only if the slot still holds that same object.
        old.Dispose();

        Assert.Same(current, CountingManager.Instance);
        current.Dispose();
        Assert.False(CountingManager.HasInstance());
    }

    [Fact]
    public void No_Instance_Is_Created_While_The_Release_Runs()
    {
        CountingManager.DestroyInstance();
        // Has to be created before the flag is set: during the release existing instances stay
        // readable, and only new ones are refused.
        KeepsSlotManager alive = KeepsSlotManager.Instance;
        GamePrecedure.IsDisposing = true;

        var error = Assert.Throws<InvalidOperationException>(() => CountingManager.Instance);
        Assert.Equal("Bad calling during instances destroying period", error.Message);
        Assert.False(CountingManager.HasInstance());
        Assert.Same(alive, KeepsSlotManager.Instance);

        GamePrecedure.IsDisposing = false;
        Assert.NotNull(CountingManager.Instance);
        KeepsSlotManager.DestroyInstance();
    }

    [Fact]
    public void An_Override_That_Skips_The_Base_Still_Leaves_An_Empty_Slot_After_DestroyInstance()
    {
        KeepsSlotManager manager = KeepsSlotManager.Instance;
        // The override never reaches the base, so the slot stays filled. DestroyInstance must
        // empty it by itself and not rely on Dispose.
        manager.Dispose();
        Assert.True(KeepsSlotManager.HasInstance());

        KeepsSlotManager.DestroyInstance();
        Assert.False(KeepsSlotManager.HasInstance());
    }

    [Fact]
    public void Failures_In_Constructor_And_Dispose_Reach_The_Caller()
    {
        // Throws demands this exact exception type, so a constructor failure wrapped in another
        // exception would not pass. The slot stays empty, and the next access tries again.
        Assert.Throws<InvalidOperationException>(() => FailingConstructorManager.Instance);
        Assert.False(FailingConstructorManager.HasInstance());
        FailingConstructorManager.Fail = false;
        Assert.NotNull(FailingConstructorManager.Instance);

        _ = FailingDisposeManager.Instance;
        Assert.Throws<InvalidOperationException>(FailingDisposeManager.DestroyInstance);
        // A Dispose that throws leaves the instance in its slot, so the caller can retry the
        // destruction.
        Assert.True(FailingDisposeManager.HasInstance());

        // Neither manager may outlive the test.
        FailingConstructorManager.DestroyInstance();
        FailingConstructorManager.Fail = true;
        // Must be switched off before the next call, which would otherwise throw again and leave
        // the instance behind.
        FailingDisposeManager.Refuse = false;
        FailingDisposeManager.DestroyInstance();
        FailingDisposeManager.Refuse = true;
        Assert.False(FailingConstructorManager.HasInstance() || FailingDisposeManager.HasInstance());
    }

    [Fact]
    public void A_Constructor_That_Asks_For_Its_Own_Instance_Is_Refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => SelfAskingManager.Instance);
        Assert.Contains("SelfAskingManager", error.Message, StringComparison.Ordinal);
        Assert.False(SelfAskingManager.HasInstance());
    }
}
