using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The engine scroll rect with the content's bounds in the view's local space for the scripts.</summary>
/// <remarks>Main thread only.</remarks>
public class QuorvelScrollView : ScrollRect
{
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The box of the content's four corners in the view's local space; empty at the origin without content.</summary>
    public Bounds GetBounds() => ScrollBounds.ContentInView(content, viewRect, _corners);
}
