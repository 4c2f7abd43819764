namespace Engine;

/// <summary>The hidden scene that loaded templates live in: outside every loaded scene, never found, never woken.</summary>
internal static class TemplateStore
{
    private static Scene s_scene = NewScene();

    static TemplateStore() => FrameHost.WorldReset += () => s_scene = NewScene();

    internal static Scene Scene => s_scene;

    private static Scene NewScene() => new("Templates", "Templates") { isLoaded = false };
}
