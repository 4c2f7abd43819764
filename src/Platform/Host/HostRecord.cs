namespace Platform.Host;

/// <summary>One call the system made on the host: which method, the message and its action code, and the frame.</summary>
/// <param name="Call">"vessaCallback", "vessaCallbackReturnString" or "unload".</param>
/// <param name="Message">The JSON text as sent; "" for <c>unload</c>.</param>
/// <param name="ActionCode">The message's "actionCode"; "" when it has none or is not JSON.</param>
/// <param name="Reply">The text the host answered a waiting message with; null for the others.</param>
/// <param name="Frame">The engine frame in which the call came.</param>
public sealed record HostRecord(string Call, string Message, string ActionCode, string? Reply, int Frame);
