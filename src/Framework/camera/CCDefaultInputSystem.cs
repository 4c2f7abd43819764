using Engine;

namespace Framework.Cameras;

/// <summary>The globe camera's window onto input: passes straight through to the engine's input.</summary>
/// <remarks>Tests and simulated input replace it with a subclass that overrides what they drive.</remarks>
public class CCDefaultInputSystem
{
    public virtual Vector3 mousePosition => Input.mousePosition;

    public virtual bool touchSupported => Input.touchSupported;

    public virtual int touchCount => Input.touchCount;

    public virtual Touch[] touches => Input.touches;

    public virtual float GetAxis(string axisName) => Input.GetAxis(axisName);

    public virtual bool GetButtonDown(string buttonName) => Input.GetButtonDown(buttonName);

    public virtual bool GetButtonUp(string buttonName) => Input.GetButtonUp(buttonName);

    /// <summary>A key by its key-code name ("w", "LeftShift"); an unknown name is never held.</summary>
    public virtual bool GetKey(string name) =>
        Enum.TryParse(name, ignoreCase: true, out KeyCode code) && Enum.IsDefined(code) && GetKey(code);

    public virtual bool GetKey(KeyCode keyCode) => Input.GetKey(keyCode);

    public virtual bool GetKeyDown(KeyCode keyCode) => Input.GetKeyDown(keyCode);

    public virtual bool GetMouseButton(int buttonIndex) => Input.GetMouseButton(buttonIndex);

    public virtual bool GetMouseButtonDown(int buttonIndex) => Input.GetMouseButtonDown(buttonIndex);

    public virtual bool GetMouseButtonUp(int buttonIndex) => Input.GetMouseButtonUp(buttonIndex);

    public virtual Touch GetTouch(int index) => Input.GetTouch(index);
}
