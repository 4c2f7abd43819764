using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine;
using Framework.Shell;

namespace Framework.Foundation;

/// <summary>Base of the managers: one process-wide instance per type, created on first use and destroyed
/// explicitly by the shell's release.</summary>
/// <remarks>Creation and destruction run on the main thread. A thread other than the main one may read
/// <see cref="Instance"/> only of an instance that exists before the thread starts and outlives it.</remarks>
public abstract class Singleton<T> : IDisposable
    where T : class, IDisposable, new()
{
    private static T? instance;
    private static bool s_constructing;

    // Only instances that were handed out count as leaked; one whose constructor failed never was.
    private bool _handedOut;

    static Singleton() => WorldSurvivors.Watch(static () => instance == null ? [] : [typeof(T).Name + " instance"]);

    /// <summary>The instance, created with T's parameterless constructor when there is none.</summary>
    /// <exception cref="InvalidOperationException">The release is destroying the managers (no instance is created),
    /// or T's constructor asks for its own instance.</exception>
    public static T Instance
    {
        get
        {
            T? current = instance;
            if (current != null)
            {
                return current;
            }

            if (GamePrecedure.IsDisposing)
            {
                throw new InvalidOperationException("Bad calling during instances destroying period");
            }

            // The slot fills only after the constructor returns, so a constructor that asks for its own instance
            // would recurse until the stack overflows.
            if (s_constructing)
            {
                throw new InvalidOperationException(
                    $"The constructor of {typeof(T).Name} asked for its own {nameof(Instance)}.");
            }

            s_constructing = true;
            try
            {
                current = new T();
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // The constructor's own error reaches the caller, not the reflection wrapper around it.
                ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
            finally
            {
                s_constructing = false;
            }

            instance = current;
            (current as Singleton<T>)?.MarkHandedOut();
            return current;
        }
    }

    /// <summary>True when an instance exists; never creates one.</summary>
    public static bool HasInstance() => instance != null;

    /// <summary>Disposes the instance and empties the slot; nothing when there is none.</summary>
    /// <remarks>An error from an override of <see cref="Dispose"/> reaches the caller, and the slot is then empty only
    /// if the override had already called the base.</remarks>
    public static void DestroyInstance()
    {
        T? current = instance;
        if (current == null)
        {
            return;
        }

        Logger.Log("Destroying instance of " + current.GetType().Name);
        current.Dispose();
        if (ReferenceEquals(instance, current))
        {
            instance = null;
        }
    }

    /// <summary>Empties the slot when it holds this instance. Overrides do their own clean-up and call the base.</summary>
    public virtual void Dispose()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        GC.SuppressFinalize(this);
    }

    private void MarkHandedOut() => _handedOut = true;

    /// <summary>A manager reclaimed without being disposed is only reported: the release disposes every manager
    /// explicitly, and clean-up on the collector's thread could touch the engine.</summary>
    ~Singleton()
    {
        try
        {
            if (_handedOut)
            {
                Logger.LogLeak(GetType().Name);
            }
        }
        catch (Exception)
        {
            // A finaliser must never throw: that would end the process.
        }
    }
}
