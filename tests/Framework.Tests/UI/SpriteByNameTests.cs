/*
 * Checks how the image loader shows a sprite by file name and when it gives up its resource
 * handles. Each test runs against a small local bundle, loads a name, then steps frames until the
 * sprite has changed. A test keeps resH in a variable before the next load, because that load
 * replaces it.
 */
using Engine;
using Engine.UI;
using Framework.Tests.ResourceManagement;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class SpriteByNameTests : IDisposable
{
    private readonly ManagerWorld _world = new();

    /// <summary>
    /// The two images differ in width, 4 and 2, so the texture's width tells which one is showing.
    /// </summary>
    public SpriteByNameTests() => _world.Start(new ContentKit().Bundle("images.ab", Placement.Local,
        ("assets/ui/first.png", AssetKind.Texture, ContentKit.Png(4, 2)),
        ("assets/ui/second.png", AssetKind.Texture, ContentKit.Png(2, 4))));

    public void Dispose() => _world.Dispose();

    private PlxDataChangeUiTex Loader()
    {
        var go = new GameObject("Pic", typeof(RectTransform));
        var loader = go.AddComponent<PlxDataChangeUiTex>();
        loader.ui = go.AddComponent<Image>();
        return loader;
    }

    [Fact]
    public void A_Loaded_Sprite_Shows_And_A_Second_Load_Disposes_The_First_Handle_Once_Ready()
    {
        var loader = Loader();
        loader.Load("first.png");
        var first = loader.resH!;
        Assert.True(_world.Until(() => loader.ui!.sprite != null));
        Assert.Equal(4, loader.ui!.sprite!.texture.width);

        loader.Load("second.png");
        var second = loader.resH!;
        Assert.NotSame(first, second);
        Assert.True(_world.Until(() => loader.ui.sprite != null && loader.ui.sprite.texture.width == 2));
        _world.Frames(2);

        // The old handle goes once the new sprite is ready, while the one in use must stay alive.
        Assert.True(first.Disposed());
        Assert.False(second.Disposed());
    }

    [Fact]
    public void A_Name_Missing_From_The_Manifest_Clears_The_Sprite_And_Destruction_Disposes_The_Handle()
    {
        var loader = Loader();
        loader.Load("first.png");
        Assert.True(_world.Until(() => loader.ui!.sprite != null));

        loader.Load("nothere.png");
        // Even a name that isn't found leaves a handle behind, which the loader has to dispose.
        var missing = loader.resH!;
        _world.Frames(3);
        Assert.Null(loader.ui!.sprite);

        Engine.Object.Destroy(loader.gameObject);
        // Destroy takes effect at the end of the frame, so one has to pass before the handle is
        // checked.
        _world.Frames(1);
        Assert.True(missing.Disposed());
    }
}
