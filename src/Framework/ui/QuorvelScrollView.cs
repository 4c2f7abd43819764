using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The engine scroll rect with the content's bounds in the view's local space for the scripts.</summary>
/// <remarks>Main thread only.</remarks>
public class QuorvelScrollView : ScrollRect
{
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The box of the content's four corners in the view's local space; empty at the origin without content.</summary>
    public Bounds GetBounds()
    {
        if (content == null)
        {
            return default;
        }

        content.GetWorldCorners(_corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var c in _corners)
        {
            var p = toView.MultiplyPoint3x4(c);
            min = Vector3.Min(p, min);
            max = Vector3.Max(p, max);
        }

        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }
}
