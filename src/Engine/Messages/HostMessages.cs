using System.Collections.Concurrent;

namespace Engine;

/// <summary>Messages by object and method name from outside the engine (the host, a console, tests).</summary>
/// <remarks>
/// <see cref="Post"/> is thread-safe; delivery happens on the main thread at one fixed point of each frame
/// through <see cref="GameObject.Find"/> and <see cref="GameObject.SendMessage"/>.
/// </remarks>
public static class HostMessages
{
    private static readonly ConcurrentQueue<(string Target, string Method, string? Text)> s_queue = new();

    public static void Post(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        s_queue.Enqueue((objectName, method, text));
    }

    internal static void Deliver()
    {
        int count = s_queue.Count;
        while (count-- > 0 && s_queue.TryDequeue(out var message))
        {
            var target = GameObject.Find(message.Target);
            if (target == null)
            {
                EngineLog.Log(LogLevel.Warning,
                    $"SendMessage: object '{message.Target}' not found for method '{message.Method}'.");
                continue;
            }

            try
            {
                target.SendMessage(message.Method, message.Text, SendMessageOptions.RequireReceiver);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void Reset() => s_queue.Clear();
}
