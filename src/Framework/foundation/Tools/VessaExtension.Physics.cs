using Engine;

namespace Framework.Foundation;

public static partial class VessaExtension
{
    // Each form forwards to the engine's ray cast with the same arguments, so an omitted argument takes the
    // engine's default: no distance limit, every layer but "Ignore Raycast", triggers as the engine's switch says.

    /// <summary>The nearest collider along <paramref name="ray"/>; false, with an empty record, when none is hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit) => Physics.Raycast(ray, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => Physics.Raycast(ray, out hit, maxDistance);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) => Physics.Raycast(origin, direction, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        Physics.Raycast(origin, direction, out hit, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction) =>
        Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
}
