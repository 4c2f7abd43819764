using Engine;
using Engine.UI;

namespace Framework.Shell;

/// <summary>The splash screen's icon animation: its material's "_ChangeAmount" rises from 0 to 1 over <see cref="maxTime"/>.</summary>
public sealed class SplashPage : Behaviour
{
    /// <summary>The splash screen's enter button; nothing in the system shows or hides it.</summary>
    public GameObject? btn;

    /// <summary>The object whose UI image carries the animated material.</summary>
    public Transform? icon;

    /// <summary>The icon image's material, taken at start.</summary>
    public Material? mat;

    /// <summary>Seconds animated so far.</summary>
    public float curTime;

    /// <summary>Length of the animation in seconds.</summary>
    public float maxTime = 3f;

    /// <summary>Wired to the enter button in the scene; the scripts decide what entering means.</summary>
    public void OnClickEnter()
    {
    }

    protected override void Start()
    {
        var image = icon != null ? icon.GetComponent<Image>() : null;
        mat = image != null ? image.material : null;
    }

    protected override void Update()
    {
        if (curTime >= maxTime)
        {
            return;
        }

        curTime += Time.deltaTime;
        if (mat != null)
        {
            mat.SetFloat("_ChangeAmount", Mathf.Clamp01(curTime / maxTime));
        }
    }
}
