/*
 * Keeps the status text in memory and publishes the latest component to awake through a static
 * slot, emptied on world reset or that component's destruction.
 */
using Engine;

namespace Framework.AR;

/// <summary>The AR scene's on-screen message line.</summary>
public sealed class StatusMessage : Behaviour
{
    private static StatusMessage? s_instance;

    static StatusMessage() => FrameHost.WorldReset += () => s_instance = null;

    public static StatusMessage? Instance => s_instance != null ? s_instance : null;

    /// <summary>The text shown; empty when nothing is.</summary>
    public string Message { get; private set; } = string.Empty;

    public void Display(string message) => Message = message ?? string.Empty;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        // If a later Awake has already taken the slot, destroying this older component must leave
        // the newer one reachable.
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}
