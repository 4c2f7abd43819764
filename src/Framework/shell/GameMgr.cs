using Engine;
using Framework.Foundation;

namespace Framework.Shell;

/// <summary>Switches the start scene between its 3D view and its AR view.</summary>
/// <remarks>It always starts in the 3D view. Main thread only.</remarks>
public sealed class GameMgr : Behaviour
{
    public GameObject? ARHolder;
    public GameObject? TDHolder;
    public GameObject? QRController;

    /// <summary>The component, set at its creation.</summary>
    public static GameMgr? Instance { get; private set; }

    /// <summary>The stored scene id ("QUORVEL_EARTH_KEY"), read at creation.</summary>
    public static string sceneId { get; private set; } = string.Empty;

    /// <summary>Shows the 3D view (<paramref name="is3D"/>) or the AR view with the QR controller; the others hide.</summary>
    public void ShowEarthState(bool is3D)
    {
        SetShown(TDHolder, is3D);
        SetShown(ARHolder, !is3D);
        SetShown(QRController, !is3D);
    }

    public void ShowQRController(bool show) => SetShown(QRController, show);

    protected override void Awake()
    {
        Instance = this;
        sceneId = LocalDB.GetString("QUORVEL_EARTH_KEY", string.Empty);
        ShowEarthState(true);
    }

    private static void SetShown(GameObject? holder, bool show)
    {
        if (holder != null)
        {
            holder.SetActive(show);
        }
    }
}
