namespace Engine;

/// <summary>A texture with named sprite rects; it hands out copies of its sprites named "&lt;name&gt;(Clone)".</summary>
/// <remarks>Each call hands out new copies, as the engine's atlases do; callers that need the plain name cut the suffix.
/// Main thread only.</remarks>
public sealed class SpriteAtlas : Object
{
    private readonly Sprite[] _sprites;

    internal SpriteAtlas(string name, Sprite[] sprites)
    {
        base.name = name;
        _sprites = sprites;
    }

    public int spriteCount => _sprites.Length;

    /// <summary>Whether the atlas holds a sprite of that name.</summary>
    public bool CanBindTo(Sprite sprite) => sprite != null && _sprites.Any(s => s.name == sprite.name || s.name + "(Clone)" == sprite.name);

    /// <summary>Fills <paramref name="sprites"/> with copies of the atlas's sprites, in atlas order; returns how many.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(sprites);
        int n = Math.Min(sprites.Length, _sprites.Length);
        for (int i = 0; i < n; i++)
        {
            sprites[i] = _sprites[i].CopyNamedClone();
        }

        return n;
    }

    /// <summary>A copy of the sprite called <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string name)
    {
        ThrowIfDestroyed();
        var found = _sprites.FirstOrDefault(s => s.name == name);
        return found == null ? null : found.CopyNamedClone();
    }
}
