/*
 * Passes a fixed list of UI component types to the type registry, one by one in array order. The
 * runtime runs it as a module initializer, so registration needs no explicit call.
 */
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>Registers the UI and tween component types, so templates and lookups by name find them before any content loads.</summary>
internal static class UITypes
{
#pragma warning disable CA2255 // The registry must be complete before the first template names a type, whatever code runs first.
    /// <summary>
    /// The attribute only accepts a static, parameterless, void method reachable from the whole
    /// module, so the signature must stay this way.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Nothing is discovered by scanning: a new component type is registered here only once it
        // is added to this array.
        foreach (var t in new[]
        {
            typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(CanvasRenderer),
            typeof(LayoutElement), typeof(ContentSizeFitter), typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup),
            typeof(GridLayoutGroup), typeof(Image), typeof(RawImage), typeof(Text), typeof(SdfText), typeof(RectMask2D),
            typeof(Mask), typeof(EventSystem), typeof(StandaloneInputModule), typeof(GraphicRaycaster), typeof(EventTrigger),
            typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(Scrollbar),
            typeof(ScrollRect), typeof(Dropdown), typeof(InputField), typeof(SdfInputField),
        })
        {
            TypeRegistry.Register(t);
        }
    }
}
