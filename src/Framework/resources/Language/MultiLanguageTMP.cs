using System.Globalization;
using Engine;
using Engine.UI;

namespace Framework.Resources;

/// <summary>A localised signed-distance-field text: its text follows the current language's items, its font asset and
/// material the current language's setting for <see cref="MultiLanguageTextBase.fontKey"/>, optionally as a gray or
/// edged variant of the material.</summary>
/// <remarks>
/// Variants are copies of the material with "_GrayStrength", "_GrayOverlay" and "_Edge" set, shared by every text with
/// the same material file and settings through a cache that holds them weakly. Main thread only.
/// </remarks>
public sealed class MultiLanguageTMP : MultiLanguageTextBase
{
    private const float GrayThreshold = 0.005f;

    /// <summary>Derived materials by material key, shared by all signed-distance-field texts.</summary>
    private static readonly Dictionary<string, WeakReference<Material>> _grayMaterials = new(StringComparer.Ordinal);

    [SerializeField] private float _grayStrength;
    [SerializeField] private Color _grayOverlay = new(0.5f, 0.5f, 0.5f, 1f);
    [SerializeField] private float _edge;

    private ResHandle? _fontHandle;
    private ResHandle? _matHandle;

    /// <summary>Gray strength from 0 (none); writing it refreshes.</summary>
    public float GrayStrength
    {
        get => _grayStrength;
        set
        {
            _grayStrength = value;
            refresh();
        }
    }

    /// <summary>Gray overlay colour; writing it refreshes.</summary>
    public Color GrayOverlay
    {
        get => _grayOverlay;
        set
        {
            _grayOverlay = value;
            refresh();
        }
    }

    /// <summary>Edge value; writing it refreshes.</summary>
    public float Edge
    {
        get => _edge;
        set
        {
            _edge = value;
            refresh();
        }
    }

    /// <summary>Whether the cache holds a live derived material under <paramref name="matKey"/>.</summary>
    internal static bool HasCachedMaterial(string matKey) => Cached(matKey) != null;

    public override MultiLanguageItem.TYPE getType() => MultiLanguageItem.TYPE.TEXT;

    public override string getText()
    {
        var target = Target;
        return target != null ? target.text : string.Empty;
    }

    public override void setText(string value)
    {
        var target = Target;
        if (target != null)
        {
            target.text = value;
        }
    }

    /// <summary>Applies the current language: the text, then the font asset and material.</summary>
    public override void refresh()
    {
        ResolveText();
        if (fontKey.Length == 0 || CurrentNation() is not { } nation || !nation.fontsTMP.TryGetValue(fontKey, out var setting))
        {
            return;
        }

        var resources = ResourceManager.Instance;
        string fontFile = FileNameOf(setting.sdf);
        if (fontFile.Length != 0)
        {
            if (!fontFile.EndsWith(".asset", StringComparison.Ordinal))
            {
                fontFile += ".asset";
            }

            // The handle is kept only while it was requested under this name in the current language.
            if (_fontHandle == null || !_fontHandle.IsSame(fontFile))
            {
                _fontHandle?.Dispose();
                _fontHandle = null;
                _fontHandle = resources.AsyncLoadAsset(fontFile, OnFontLoaded);
            }
        }

        if (setting.mat.Length == 0)
        {
            return;
        }

        string matFile = FileNameOf(setting.mat);
        if (!matFile.EndsWith(".mat", StringComparison.Ordinal))
        {
            matFile += ".mat";
        }

        string key = matFile + Suffix();
        var cached = Cached(key);
        if (cached != null)
        {
            SetMaterial(cached);
            return;
        }

        _matHandle?.Dispose();
        _matHandle = null;
        _matHandle = resources.AsyncLoadAsset(matFile, h => OnMaterialLoaded(h, key));
    }

    /// <summary>The cached variant under <paramref name="matKey"/> while it lives; else a new copy of
    /// <paramref name="source"/> with this text's gray and edge settings, cached weakly under the key. Null without a
    /// source, since there is nothing to copy.</summary>
    public Material? getGrayMaterial(string matKey, Material? source)
    {
        if (_grayMaterials.TryGetValue(matKey, out var reference) && reference.TryGetTarget(out var live) && live.IsAlive())
        {
            return live;
        }

        if (source == null)
        {
            return null;
        }

        var copy = new Material(source);
        copy.SetFloat("_GrayStrength", _grayStrength);
        copy.SetColor("_GrayOverlay", _grayOverlay);
        copy.SetFloat("_Edge", _edge);
        _grayMaterials[matKey] = new WeakReference<Material>(copy);
        return copy;
    }

    protected override void OnDestroy()
    {
        _fontHandle?.Dispose();
        _fontHandle = null;
        _matHandle?.Dispose();
        _matHandle = null;
        var target = Target;
        if (target != null && target.isActiveAndEnabled)
        {
            target.fontSharedMaterial = null;
        }

        foreach (var key in _grayMaterials.Where(p => !p.Value.TryGetTarget(out var m) || !m.IsAlive()).Select(p => p.Key).ToList())
        {
            _grayMaterials.Remove(key);
        }
    }

    private SdfText? Target => GetComponent<SdfText>();

    /// <summary>" E:" and the truncated edge, then, for a visible gray, "!G:", the truncated strength × 255, "C:" and
    /// the overlay colour as RRGGBBAA.</summary>
    private string Suffix()
    {
        string suffix = " E:" + ((int)_edge).ToString(CultureInfo.InvariantCulture);
        if (_grayStrength > GrayThreshold)
        {
            suffix += "!G:" + ((int)(_grayStrength * 255f)).ToString(CultureInfo.InvariantCulture)
                + "C:" + ColorUtility.ToHtmlStringRGBA(_grayOverlay);
        }

        return suffix;
    }

    private void OnFontLoaded(ResHandle handle)
    {
        if (!this.IsAlive() || (_fontHandle != null && !ReferenceEquals(handle, _fontHandle)))
        {
            return;
        }

        var target = Target;
        if (target == null)
        {
            return;
        }

        target.font = handle.obj as SdfFontAsset;
        if (CurrentNation() is not { } nation || !nation.fontsTMP.TryGetValue(fontKey, out var setting))
        {
            return;
        }

        string suffix = Suffix();
        if (setting.mat.Length == 0)
        {
            target.fontSharedMaterial = getGrayMaterial(FileNameOf(setting.sdf) + suffix, target.fontSharedMaterial);
            return;
        }

        if (_matHandle == null || !_matHandle.Ready())
        {
            return;
        }

        var loaded = _matHandle.obj as Material;
        target.fontSharedMaterial = _grayStrength < GrayThreshold ? loaded : getGrayMaterial(FileNameOf(setting.mat) + suffix, loaded);
    }

    private void OnMaterialLoaded(ResHandle handle, string key)
    {
        if (!this.IsAlive() || (_matHandle != null && !ReferenceEquals(handle, _matHandle)))
        {
            return;
        }

        if (handle.obj is not Material loaded || _fontHandle == null || !_fontHandle.Ready())
        {
            return;
        }

        SetMaterial(_grayStrength < GrayThreshold ? loaded : getGrayMaterial(key, loaded));
    }

    private void SetMaterial(Material? material)
    {
        var target = Target;
        if (target != null)
        {
            target.fontSharedMaterial = material;
        }
    }

    private static Material? Cached(string key) =>
        _grayMaterials.TryGetValue(key, out var reference) && reference.TryGetTarget(out var live) && live.IsAlive() ? live : null;
}
