using Engine;
using Engine.UI;

namespace Framework.Resources;

/// <summary>A localised image: loads the sprite named by <see cref="image"/> through the resource manager and shows it
/// as the image's override sprite.</summary>
/// <remarks>The sprite handle is kept while the same file is asked for again. Main thread only.</remarks>
public sealed class MultiLanguageImage : MultiLanguageBehaviour, ISerializationHooks
{
    /// <summary>The image file name without folders and without ".png", in lower case.</summary>
    public string image = string.Empty;

    private ResHandle? mResHandle;
    private string? loadImage = string.Empty;

    public override string getValue() => image;

    public override string getPlusInfo() => string.Empty;

    public override MultiLanguageItem.TYPE getType() => MultiLanguageItem.TYPE.RESOURCE;

    /// <summary>Requests "<see cref="image"/>.png" unless its file is the one already held.</summary>
    public override void refresh()
    {
        if (string.IsNullOrEmpty(image))
        {
            return;
        }

        string file = image + ".png";
        var resources = ResourceManager.Instance;
        string? path = resources.GetPath(file);
        if (mResHandle != null)
        {
            if (loadImage == path)
            {
                return;
            }

            mResHandle.Dispose();
            mResHandle = null;
        }

        loadImage = path;
        mResHandle = resources.LoadSprite(file, OnSpriteLoaded);
    }

    /// <summary>A sprite set directly on the image moves to its override sprite, so the stored or copied state holds no
    /// sprite of one language while this image keeps showing it.</summary>
    public void OnBeforeStore()
    {
        var target = GetComponent<Image>();
        if (target != null && target.sprite != null)
        {
            target.overrideSprite = target.sprite;
            target.sprite = null;
        }
    }

    public void OnAfterRestore()
    {
    }

    protected override void OnDestroy()
    {
        mResHandle?.Dispose();
        mResHandle = null;
    }

    private void OnSpriteLoaded(ResHandle handle)
    {
        if (!this.IsAlive() || (mResHandle != null && !ReferenceEquals(handle, mResHandle)))
        {
            return;
        }

        var target = GetComponent<Image>();
        if (target != null)
        {
            target.overrideSprite = handle.obj as Sprite;
        }
    }
}
