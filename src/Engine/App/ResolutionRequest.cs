namespace Engine;

/// <summary>One call of <see cref="Screen.SetResolution"/>.</summary>
public readonly record struct ResolutionRequest(int width, int height, bool fullScreen);
