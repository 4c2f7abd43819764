using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>Swaps the material of a set of UI images and texts, and puts back the materials they had when the
/// component was created.</summary>
/// <remarks>One graphic per scene object is expected: the remembered materials are kept per object. Graphics listed
/// later by <see cref="Bind"/> have no remembered material and keep a swapped one. Main thread only.</remarks>
public class ResetChildsMaterialComponent : Behaviour
{
#pragma warning disable CA1051, SA1401, CA1002 // Template lists under these names.
    public List<Text?> mCacheTexts = new();
    public List<Image?> mCacheImages = new();
#pragma warning restore CA1051, SA1401, CA1002

    private readonly Dictionary<GameObject, Material> mCacheMaterial = new();

    /// <summary>Lists every image and text of this object and its descendants, inactive ones included.</summary>
    public void Bind()
    {
        mCacheImages = GetComponentsInChildren<Image>(true).Select(i => (Image?)i).ToList();
        mCacheTexts = GetComponentsInChildren<Text>(true).Select(t => (Text?)t).ToList();
    }

    /// <summary>Gives every listed graphic <paramref name="material"/>; with none, puts the remembered materials back.</summary>
    public void SetMaterial(Material? material)
    {
        foreach (var graphic in mCacheImages.Cast<Graphic?>().Concat(mCacheTexts))
        {
            if (graphic == null)
            {
                continue;
            }

            if (material != null)
            {
                graphic.material = material;
            }
            else if (mCacheMaterial.TryGetValue(graphic.gameObject, out var remembered))
            {
                graphic.material = remembered;
            }
        }
    }

    protected override void Awake()
    {
        mCacheTexts.RemoveAll(t => t == null || t.material == null);
        mCacheImages.RemoveAll(i => i == null || i.material == null);
        foreach (var graphic in mCacheTexts.Cast<Graphic?>().Concat(mCacheImages))
        {
            mCacheMaterial[graphic!.gameObject] = graphic.material;
        }
    }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<ResetChildsMaterialComponent>();
        TypeRegistry.Register<PlxDataChangeUiTex>();
    }
}
