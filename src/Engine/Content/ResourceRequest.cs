namespace Engine;

/// <summary>An asynchronous load of a built-in resource; <see cref="asset"/> is null when none was found.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest()
    {
    }

    public Object? asset { get; private set; }

    internal void Complete(Object? result)
    {
        asset = result;
        SetDone();
    }
}
