/*
 * Splits input from movement: Update reads the pointer and records m_xAngles and two flags, and
 * LateUpdate turns m_tar from them. m_isRotate lasts one frame, while m_isRotateEnd stays set
 * until LateUpdate starts the coast or a new press cancels it. iPhone and Android take the
 * single-touch branch, other platforms the left mouse button. The field rotate holds the running
 * coast, so a press or a later release can kill it first.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Cameras;

/// <summary>Spins a model about the vertical axis by horizontal drags and lets it coast ten times its last step over a second after release.</summary>
public sealed class ModeContrl : Behaviour
{
    public Transform? m_tar;
    public float m_xAngles;
    public bool m_isRotate;
    public bool m_isRotateEnd;
    public Tweener? rotate;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<ModeContrl>();

    protected override void Update()
    {
        m_isRotate = false;
        if (Application.platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android)
        {
            if (Input.touchCount != 1)
            {
                return;
            }

            var t = Input.GetTouch(0);
            switch (t.phase)
            {
                // Release in the touch branch reads no axis, so the coast uses the value stored by
                // the last Moved frame.
                case TouchPhase.Moved:
                    m_xAngles = Input.GetAxis("Mouse X");
                    m_isRotate = true;
                    break;
                case TouchPhase.Ended:
                    StopCoast();
                    m_isRotateEnd = true;
                    break;
                case TouchPhase.Began:
                    Press();
                    break;
            }

            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            Press();
        }
        else if (Input.GetMouseButton(0))
        {
            m_xAngles = Input.GetAxis("Mouse X");
            m_isRotate = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            StopCoast();
            m_xAngles = Input.GetAxis("Mouse X");
            m_isRotateEnd = true;
        }
    }

    protected override void LateUpdate()
    {
        if (m_tar == null)
        {
            return;
        }

        if (m_isRotate)
        {
            m_tar.Rotate(Vector3.up, -m_xAngles, Space.World);
        }

        if (m_isRotateEnd)
        {
            StopCoast();
            // The end angle is absolute: with m_xAngles at 3 the model ends at its present yaw
            // minus 30 degrees. FastBeyond360 lets a coast of more than a full turn run its whole
            // way.
            var tween = m_tar.DORotate(m_tar.eulerAngles + new Vector3(0f, -m_xAngles * 10f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.OutQuart);
            rotate = tween;
            tween.OnComplete(() =>
            {
                // Only the tween still held may clear the field; otherwise a late completion would
                // drop the handle of a newer coast.
                if (ReferenceEquals(rotate, tween))
                {
                    rotate = null;
                }
            });
            m_isRotateEnd = false;
        }
    }

    private void Press()
    {
        m_isRotateEnd = false;
        StopCoast();
    }

    private void StopCoast()
    {
        if (rotate != null && rotate.IsPlaying())
        {
            rotate.Kill();
        }

        rotate = null;
    }
}
