using System.Collections;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>Scrolls a content taller than its parent upward at a set speed, once, from an anchored y of minus the
/// excess height up to 0.</summary>
/// <remarks>The measure waits for the end of the frame so that layout has settled; the last step may pass 0 by less
/// than one frame's movement. Main thread only.</remarks>
public class ScrollContent : Behaviour
{
#pragma warning disable CA1051, SA1401 // Script-visible state under these names.
    public GameObject? _content;
    public float _scrollSpeed = 2f;
    public bool isStartScroll;
    public float heightChange;
    public float posY;
    public float defaultX;
#pragma warning restore CA1051, SA1401

    /// <summary>Measures the content at the end of this frame and starts scrolling at <paramref name="speed"/> units a second.</summary>
    public void StartScroll(float speed) => StartCoroutine(Measure(speed));

    protected override void Update()
    {
        if (!isStartScroll)
        {
            return;
        }

        if (posY >= 0f)
        {
            isStartScroll = false;
            return;
        }

        posY += Time.deltaTime * _scrollSpeed;
        if (_content != null && _content.transform is RectTransform rt)
        {
            rt.anchoredPosition = new Vector2(defaultX, posY);
        }
    }

    private IEnumerator Measure(float speed)
    {
        yield return new WaitForEndOfFrame();
        if (_content == null || _content.transform is not RectTransform rt)
        {
            yield break;
        }

        float parentHeight = rt.parent is RectTransform parent ? Mathf.Abs(parent.sizeDelta.y) : 0f;
        heightChange = rt.sizeDelta.y - parentHeight;
        posY = -heightChange;
        defaultX = rt.anchoredPosition.x;
        _scrollSpeed = speed;
        if (heightChange > 0f)
        {
            isStartScroll = true;
        }
        else
        {
            rt.anchoredPosition = new Vector2(defaultX, posY);
            isStartScroll = false;
        }
    }
}
