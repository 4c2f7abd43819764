namespace Engine;

/// <summary>Told when the world pose of a transform it watches changes, so that it can keep world values of its
/// own (centres, boxes) until then without reading the transform again.</summary>
/// <remarks>Added with <see cref="Transform.AddWatcher"/>. The call comes while the change is being passed down the
/// hierarchy, before the transform's world values are worked out anew: a watcher notes the change and reads the
/// new values later; it must not write transforms from inside the call.</remarks>
public interface ITransformWatcher
{
    /// <summary>A local value of <paramref name="transform"/> or of one of its ancestors was written, or it or an
    /// ancestor moved to another parent; <paramref name="token"/> is the one it was watched under.</summary>
    void OnWorldPoseChanged(Transform transform, int token);
}
