using Engine;
using Engine.UI;
using Framework.Resources;

namespace Framework.UI;

/// <summary>Loads a sprite by content name and shows it in a UI image.</summary>
/// <remarks>A second load disposes the earlier handle once the new one is ready (the old sprite shows until then);
/// a name the manifest does not list clears the image's sprite. Destruction disposes the handle held. Main thread only.</remarks>
public class PlxDataChangeUiTex : Behaviour
{
#pragma warning disable CA1051, SA1401 // Script-visible under these names.
    public Image? ui;
    public ResHandle? resH;
#pragma warning restore CA1051, SA1401

    private readonly List<ResHandle> _pendingRelease = new();
    private Sprite? texture;
    private int _ticket;

    /// <summary>Requests the sprite <paramref name="name"/>; it shows when it has arrived.</summary>
    public void Load(string name)
    {
        int ticket = ++_ticket;
        var previous = resH;
        var requested = ResourceManager.Instance.AsyncLoadAsset(name, handle =>
        {
            // Only the latest request shows; an earlier one is disposed once the latest is ready.
            if (ticket != _ticket || this == null || handle.Disposed())
            {
                return;
            }

            texture = handle.obj as Sprite;
            if (ui != null)
            {
                ui.sprite = texture;
            }
        });
        resH = requested;
        if (previous != null && !ReferenceEquals(previous, requested))
        {
            _pendingRelease.Add(previous);
            ReleaseSuperseded();
        }
    }

    protected override void Update() => ReleaseSuperseded();

    private void ReleaseSuperseded()
    {
        if (_pendingRelease.Count == 0 || resH == null || !resH.Ready())
        {
            return;
        }

        foreach (var old in _pendingRelease)
        {
            old.Dispose();
        }

        _pendingRelease.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var old in _pendingRelease)
        {
            old.Dispose();
        }

        _pendingRelease.Clear();
        if (resH != null)
        {
            resH.Dispose();
            resH = null;
        }
    }
}
