using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>A pooled node of the chain of callbacks that wait for one record.</summary>
/// <remarks>Nodes come from and return to <see cref="ObjectPool{T}"/>; every node handed out gets a fresh id.
/// Main thread only.</remarks>
public sealed class AssetBack : IPool
{
    /// <summary>The next node id; 1 at start.</summary>
    public static uint GlobalGuid = 1;

    private ResHandle? _reshandle;
    private uint _guid;

    /// <summary>The callback of the waiting requester; may be null.</summary>
    public Action<ResHandle>? onFinish;

    /// <summary>The next node waiting for the same record; null at the end.</summary>
    public AssetBack? nxt;

    static AssetBack()
    {
        // A new engine world is a new run: node ids count from 1 again.
        FrameHost.WorldReset += () => GlobalGuid = 1;
    }

    public AssetBack()
    {
        _guid = GlobalGuid++;
    }

    /// <summary>The handle that waits.</summary>
    public ResHandle? resHandle
    {
        get => _reshandle;
        set => _reshandle = value;
    }

    public uint guid => _guid;

    public void Revive() => _guid = GlobalGuid++;

    public void Dispose()
    {
        _reshandle = null;
        onFinish = null;
        nxt = null;
        _guid = 0;
    }
}
