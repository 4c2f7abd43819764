namespace Engine;

/// <summary>An input source with touch emulation over it: the raw source samples, then the emulation adds its fingers.</summary>
/// <remarks>For headless runs and tests (over a <see cref="ScriptedInput"/>); the window applies its own emulation.</remarks>
public sealed class EmulatedTouchInput : IInputSource
{
    public EmulatedTouchInput(IInputSource raw, TouchEmulation? emulation = null)
    {
        ArgumentNullException.ThrowIfNull(raw);
        Raw = raw;
        Emulation = emulation ?? new TouchEmulation();
    }

    public IInputSource Raw { get; }

    public TouchEmulation Emulation { get; }

    public void Sample(InputState state)
    {
        Raw.Sample(state);
        InjectedInput.Apply(state);
        Emulation.Apply(state);
    }
}
