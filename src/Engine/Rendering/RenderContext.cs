namespace Engine;

/// <summary>The frame being drawn, handed to the pipeline's camera events so their own renders draw into the same frame.</summary>
public readonly struct RenderContext
{
    internal RenderContext(IRenderBackend? backend) => Backend = backend;

    /// <summary>The back-end drawing the frame; null headless.</summary>
    public IRenderBackend? Backend { get; }
}
