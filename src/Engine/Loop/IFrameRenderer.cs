namespace Engine;

/// <summary>Draws the world once per frame; the window back-end implements it, headless runs have none.</summary>
public interface IFrameRenderer
{
    void Render();
}
