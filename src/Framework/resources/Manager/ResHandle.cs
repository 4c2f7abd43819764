using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>What every load request returns: the requested name and kind, the caller's arguments, the delivered
/// object and one reference on the shared record until <see cref="Dispose"/>.</summary>
/// <remarks>
/// The owner disposes the handle exactly when it no longer needs the object: that destroys an instance made for it,
/// unloads a scene loaded for it and releases the record. A handle has no finaliser, so one dropped without
/// <see cref="Dispose"/> keeps its record alive. Main thread only.
/// </remarks>
public sealed partial class ResHandle
{
    private const string CommonLanguage = "common";

    /// <summary>Stack traces of live handles by name and hash code, kept while <c>AppConst.LogReshandleTrace</c> is on.</summary>
    public static Dictionary<string, Dictionary<int, string>>? traces;

    /// <summary>Every live handle, kept while <c>AppConst.EnableHandleCheck</c> is on.</summary>
    public static Dictionary<ResHandle, bool>? allHandles;

    /// <summary>The requested kind; Unknown after <see cref="Dispose"/>.</summary>
    public LoadType loadType;

    /// <summary>The delivered object: an instance for GameObject, the scene's name for Vessa, else the shared asset.</summary>
    public object? obj;

    /// <summary>The caller's arguments of the request; null after <see cref="Dispose"/>.</summary>
    public object? args;

    /// <summary>The key of the manifest slot that holds the record's path; null for a URL or a handle without record.</summary>
    public string? language;

    private readonly ResourceManager? _manager;
    private readonly string name;
    private bool disposed;
    private bool ready;
    private IRefInfo? info;
    private int flag;

    public ResHandle(string name, LoadType type, IRefInfo? info, object? args)
        : this(ResourceManager.HasInstance() ? ResourceManager.Instance : null, name, type, info, args)
    {
    }

    internal ResHandle(ResourceManager? manager, string name, LoadType type, IRefInfo? info, object? args)
    {
        ArgumentNullException.ThrowIfNull(name);
        _manager = manager;
        if (AppConst.LogReshandleTrace)
        {
            traces ??= DictionaryPool<string, Dictionary<int, string>>.Pop();
            if (!traces.TryGetValue(name, out var byHash))
            {
                byHash = DictionaryPool<int, string>.Pop();
                traces[name] = byHash;
            }

            byHash[GetHashCode()] = Environment.StackTrace;
        }

        this.name = name;
        loadType = type;
        this.args = args;
        this.info = info;
        disposed = false;
        ready = false;
        if (info != null)
        {
            info.AddRef();
            if (!Utility.IsRemote(name) && manager != null)
            {
                language = manager.GetLanguageByPath(info.GetPath());
            }
        }

        if (AppConst.EnableHandleCheck)
        {
            allHandles ??= DictionaryPool<ResHandle, bool>.Pop();
            allHandles[this] = true;
        }
    }

    /// <summary>The record, or null for a missing name and after <see cref="Dispose"/>.</summary>
    internal IRefInfo? Info => info;

    /// <summary>True when the handle has an object, or is marked ready, or has no record.</summary>
    public bool Ready() => RecordObjects.IsSet(obj) || ready || info == null;

    public bool Disposed() => disposed;

    public string GetName() => name;

    public int GetFlag() => flag;

    public void SetFlag(int f) => flag = f;

    /// <summary>The record's key, or the name when there is no record.</summary>
    public string GetPath() => info != null ? info.GetPath() : name;

    /// <summary>Releases the handle: withdraws a pending callback, destroys an instance made for it, unloads its scene
    /// and drops its reference on the record. A second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (AppConst.EnableHandleCheck)
        {
            allHandles?.Remove(this);
        }

        if (AppConst.LogReshandleTrace && traces != null && traces.TryGetValue(name, out var byHash))
        {
            byHash.Remove(GetHashCode());
        }

        if (_manager != null && !_manager.IsDisposed)
        {
            _manager.DelResHandle(this);
        }

        disposed = true;
        if (obj != null)
        {
            if (loadType == LoadType.GameObject && obj is GameObject instance)
            {
                Engine.Object.Destroy(instance);
            }
            else if (loadType == LoadType.Vessa && obj is string scene)
            {
                SceneManager.UnloadSceneAsync(scene);
            }

            obj = null;
            ready = true;
        }

        if (info != null)
        {
            info.DecRef();
            info = null;
        }

        args = null;
        loadType = LoadType.Unknown;
    }

    /// <summary>A second handle on the same record with its own reference: a pending clone receives its own object
    /// when the record's callbacks run; a clone of a template instance is a copy of that live instance.</summary>
    /// <exception cref="Exception">The handle is disposed ("can not clone a disposed resHandle").</exception>
    public ResHandle Clone()
    {
        Logger.Assert(!disposed, "can not clone a disposed resHandle");
        var clone = new ResHandle(_manager, name, loadType, info, args);
        if (!RecordObjects.IsSet(obj) && !ready && info != null)
        {
            _manager?.AddBack(clone, null);
        }
        else if (loadType != LoadType.GameObject || obj is not GameObject)
        {
            // A template handle without an object (a missing name, a failed load) clones to one without either.
            clone.obj = obj;
            clone.ready = true;
        }
        else
        {
            clone.obj = Engine.Object.Instantiate((GameObject)obj);
        }

        return clone;
    }

    /// <summary>Whether this handle still fits <paramref name="resName"/> in the current language.</summary>
    public bool IsSame(string resName)
    {
        if (name != resName)
        {
            return false;
        }

        return language == CommonLanguage || (language != null && language == CurrentLanguage.Get());
    }

    /// <summary>The stack trace recorded when the handle was made.</summary>
    /// <exception cref="Exception">Trace recording is off ("Should Enable LogReshandleTrace First").</exception>
    public string GetTrace()
    {
        Logger.Assert(AppConst.LogReshandleTrace, "Should Enable LogReshandleTrace First");
        return traces != null && traces.TryGetValue(name, out var byHash) && byHash.TryGetValue(GetHashCode(), out var trace)
            ? trace
            : string.Empty;
    }

    /// <summary>Sets the delivered object; called by the manager's callback run. The handle is ready from then on,
    /// also when the load failed and there is no object (as the handle of a name the manifest lacks is).</summary>
    internal void Deliver(object? value)
    {
        obj = value;
        ready = true;
    }
}
