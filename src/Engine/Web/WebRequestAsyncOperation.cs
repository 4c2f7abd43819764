namespace Engine;

/// <summary>The operation of a sent web request; yield it in a routine to wait for the reply.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Complete() => SetDone();

    internal override void OnWaitingRoutineStopped()
    {
        if (!isDone)
        {
            webRequest.Abort();
        }
    }
}
