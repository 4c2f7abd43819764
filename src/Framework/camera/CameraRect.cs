namespace Framework.Cameras;

/// <summary>A marker component with no members.</summary>
public sealed class CameraRect : Engine.Behaviour
{
}

/// <summary>Holds two button references; its start and click operations do nothing.</summary>
public sealed class ClickTest : Engine.Behaviour
{
    public Engine.UI.Button? dBtn;
    public Engine.UI.Button? arBtn;

    public void OnClick3D()
    {
    }

    public void OnClickAR()
    {
    }
}
