namespace Engine;

/// <summary>Whether a camera starts a frame of its own or draws over a base camera as part of its stack.</summary>
public enum CameraRenderType
{
    /// <summary>Clears and draws on its own, in depth order.</summary>
    Base = 0,

    /// <summary>Draws only as a member of a base camera's stack, after that camera, clearing depth alone.</summary>
    Overlay = 1,
}
