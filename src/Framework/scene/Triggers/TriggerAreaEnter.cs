using Engine;

namespace Framework.Scenes;

/// <summary>An area that raises <see cref="luaOnTriggerEnter"/> with itself whenever anything enters it.</summary>
public sealed class TriggerAreaEnter : Behaviour
{
    public event Action<TriggerAreaEnter>? luaOnTriggerEnter;

    protected override void OnTriggerEnter(Collider other) => luaOnTriggerEnter?.Invoke(this);
}
