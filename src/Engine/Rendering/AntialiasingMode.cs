namespace Engine;

/// <summary>The post-processing antialiasing a camera asks for.</summary>
public enum AntialiasingMode
{
    None = 0,

    /// <summary>FXAA.</summary>
    FastApproximateAntialiasing = 1,

    /// <summary>The short name of <see cref="FastApproximateAntialiasing"/>.</summary>
    FXAA = FastApproximateAntialiasing,
}
