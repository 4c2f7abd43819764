using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>A raycast filter on a layer's view parent: UI input reaches the layer's graphics only while it has focus.</summary>
public class UIFocus : Behaviour, ICanvasRaycastFilter
{
    /// <summary>Whether the layer takes input; false at construction.</summary>
    public bool IsFocus { get; set; }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<UIFocus>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => IsFocus;
}
