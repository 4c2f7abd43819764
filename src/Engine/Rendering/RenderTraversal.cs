namespace Engine;

/// <summary>What each camera draws and in which order: its opaque and transparent renderers.</summary>
/// <remarks>
/// The window back-end draws from these lists; headless code and tests read the same selection, so the order
/// and the culling are the engine's, not the back-end's. Main thread only.
/// </remarks>
public static class RenderTraversal
{
    /// <summary>Queues above this draw as transparent: after the opaques, back to front, without depth writes.</summary>
    public const int OpaqueQueueLimit = 2500;

    /// <summary>The enabled cameras on active objects by ascending depth; equal depths keep the order they were enabled in.</summary>
    /// <remarks>Base and overlay cameras alike; the frame's own order, with stacks, is <see cref="RenderPipeline.DrawSequence"/>.</remarks>
    public static Camera[] CamerasInOrder() => Camera.allCameras.OrderBy(c => c.depth).ToArray();

    /// <summary>Appends every enabled renderer on an active object, scene by scene in hierarchy order.</summary>
    public static void CollectRenderers(List<Renderer> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var root in SceneManager.AllRootObjects())
        {
            foreach (var go in root.EnumerateSubtree(includeInactive: false))
            {
                foreach (var c in go.ComponentList)
                {
                    if (c is Renderer r && !c.IsDestroyed && r.enabled)
                    {
                        into.Add(r);
                    }
                }
            }
        }
    }

    /// <summary>Splits the renderers <paramref name="camera"/> draws into the opaque and transparent passes, each in drawing order.</summary>
    /// <remarks>
    /// A renderer is drawn when its object's layer is in the camera's culling mask. Opaques go by queue, then in
    /// hierarchy order; transparents by queue, then sorting order, then farthest first along the camera's forward.
    /// </remarks>
    public static void Select(Camera camera, IReadOnlyList<Renderer> renderers, List<Renderer> opaque, List<Renderer> transparent)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderers);
        opaque.Clear();
        transparent.Clear();
        foreach (var r in renderers)
        {
            if (!camera.DrawsLayer(r.gameObject.layer))
            {
                continue;
            }

            (QueueOf(r) > OpaqueQueueLimit ? transparent : opaque).Add(r);
        }

        var stable = opaque.Select((r, i) => (r, i)).OrderBy(p => QueueOf(p.r)).ThenBy(p => p.i).Select(p => p.r).ToArray();
        opaque.Clear();
        opaque.AddRange(stable);

        if (transparent.Count > 1)
        {
            var eye = camera.transform.position;
            var forward = camera.transform.forward;
            var sorted = transparent
                .Select((r, i) => (r, i, d: Vector3.Dot(r.bounds.center - eye, forward)))
                .OrderBy(p => QueueOf(p.r))
                .ThenBy(p => p.r.sortingOrder)
                .ThenByDescending(p => p.d)
                .ThenBy(p => p.i)
                .Select(p => p.r)
                .ToArray();
            transparent.Clear();
            transparent.AddRange(sorted);
        }
    }

    private static int QueueOf(Renderer r)
    {
        var m = r.sharedMaterial;
        return m == null ? Shader.GeometryQueue : m.renderQueue;
    }
}
