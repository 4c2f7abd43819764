/*
 * Turns one particle, line or trail renderer at a time into GPU draws. DrawEffect picks the kind:
 * lines and trails are first copied as world points into a shared list that DrawStrip reads, while
 * particles go through a shared buffer and become either quads or one mesh draw each. Quads and
 * strips must sit between BeginEffect and EndEffect, which flush the batch around their state
 * changes; the mesh path bypasses the batch and uses a shader program. The camera's axes and
 * position are taken from rlgl's current modelview matrix, so the camera must be set before any of
 * this runs.
 */
using Raylib_cs;
using NVector3 = System.Numerics.Vector3;

namespace Engine.Raylib;

/// <summary>Particles, lines and trails: squares facing the camera (or meshes) and strips facing the camera, drawn in
/// the pipeline's order with the renderer's material, tinted by the particle's or the strip's colour.</summary>
/// <remarks>They draw unlit through rlgl's batch with the camera's matrices, both sides of every face.</remarks>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Scratch reused between systems; it grows but never shrinks, so entries past the count
    /// GetParticles returned may be left over from another system.
    /// </summary>
    private ParticleSystem.Particle[] _particleBuffer = [];
    /// <summary>
    /// The points of the strip being drawn, valid only until the next line or trail refills it.
    /// </summary>
    private readonly List<Vector3> _strip = [];

    /// <summary>Draws a particle, line or trail renderer; false for any other kind.</summary>
    private bool DrawEffect(Renderer renderer)
    {
        // True means the kind was recognised, even when nothing was drawn, such as a strip with
        // fewer than two points.
        switch (renderer)
        {
            case ParticleSystemRenderer particles:
                DrawParticles(particles);
                return true;
            case LineRenderer line:
                _strip.Clear();
                for (int i = 0; i < line.positionCount; i++)
                {
                    _strip.Add(line.WorldPosition(i));
                }

                // Points A, B, C become A, B, C, A. Two points are left alone, since closing them
                // would only lay a second band back over the first.
                if (line.loop && _strip.Count > 2)
                {
                    _strip.Add(_strip[0]);
                }

                DrawStrip(line, line.startWidth, line.endWidth, line.startColor, line.endColor);
                return true;
            case TrailRenderer trail:
                // Newest first: the start values belong at the object.
                _strip.Clear();
                for (int i = trail.positionCount - 1; i >= 0; i--)
                {
                    _strip.Add(trail.GetPosition(i));
                }

                DrawStrip(trail, trail.startWidth, trail.endWidth, trail.startColor, trail.endColor);
                return true;
            default:
                return false;
        }
    }

    private void DrawParticles(ParticleSystemRenderer renderer)
    {
        var system = renderer.GetComponent<ParticleSystem>();
        if (system == null || system.particleCount == 0)
        {
            return;
        }

        // Growing to at least double keeps a slowly rising count from allocating every frame: a
        // length of 100 with 101 particles becomes 200.
        if (_particleBuffer.Length < system.particleCount)
        {
            _particleBuffer = new ParticleSystem.Particle[Math.Max(system.particleCount, _particleBuffer.Length * 2)];
        }

        int n = system.GetParticles(_particleBuffer);
        var material = renderer.sharedMaterial;
        var tint = material == null ? Color.white : material.color;
        if (renderer.renderMode == ParticleSystemRenderMode.Mesh)
        {
            DrawParticleMeshes(renderer, system, n, material, tint);
            return;
        }

        var (right, up, _) = ViewAxes();
        BeginEffect(material);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particleBuffer[i];
            var c = (tint * p.startColor).ToRaylib();
            var at = system.WorldPosition(p);
            // The corners lie half a size from the centre along each camera axis, so a startSize
            // of 2 gives a quad 2 units wide and high.
            float h = p.startSize * 0.5f;
            var r = right * h;
            var u = up * h;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(at - r - u, 0f, 0f);
            Vertex(at + r - u, 1f, 0f);
            Vertex(at + r + u, 1f, 1f);
            Vertex(at - r + u, 0f, 1f);
        }

        EndEffect();
        // Counts one per renderer, however many particles it drew.
        DrawnLastFrame++;
    }

    private void DrawParticleMeshes(ParticleSystemRenderer renderer, ParticleSystem system, int n, Material? material, Color tint)
    {
        if (renderer.mesh == null || _meshes.Get(renderer.mesh) is not Raylib_cs.Mesh gpu)
        {
            return;
        }

        var program = _programs.For(material == null ? null : material.shader);
        // Shadow and lightmap inputs are program state shared with other draws, so they are
        // switched off before the first mesh.
        _programs.SetShadowReceiver(false);
        _programs.SetLightmap(default, new Vector4(1f, 1f, 0f, 0f), false);
        program.Maps[0].Texture = _textures.Get(material == null ? null : material.mainTexture);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particleBuffer[i];
            program.Maps[0].Color = (tint * p.startColor).ToRaylib();
            // Meshes take the renderer's rotation rather than turning to the camera; position and
            // uniform scale come from the particle.
            var model = Matrix4x4.TRS(system.WorldPosition(p), renderer.transform.rotation, Vector3.one * p.startSize);
            Raylib_cs.Raylib.DrawMesh(gpu, program, model.ToRaylib());
        }

        DrawnLastFrame++;
    }

    /// <summary>Draws <see cref="_strip"/> as a band facing the camera, its width and colour running from the first point to the last.</summary>
    private void DrawStrip(Renderer renderer, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        int n = _strip.Count;
        // Two points are the least that make a band, and this also keeps n - 1 below from being
        // zero.
        if (n < 2)
        {
            return;
        }

        var material = renderer.sharedMaterial;
        var tint = material == null ? Color.white : material.color;
        var (_, _, eye) = ViewAxes();
        BeginEffect(material);
        Vector3 lastLeft = default, lastRight = default;
        Color32 lastColor = default;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            var at = _strip[i];
            // The direction at a point runs from its previous to its next neighbour, which lets
            // adjoining quads share an edge; the clamped indices make the two ends use their
            // single neighbour.
            var along = _strip[Math.Min(i + 1, n - 1)] - _strip[Math.Max(i - 1, 0)];
            // With widths 1 to 0.2 and t = 0.25 the width is 0.8, so each edge lies 0.4 from the
            // point, perpendicular to both the strip and the line to the eye.
            var side = Vector3.Cross(along, eye - at).normalized * (Mathf.Lerp(startWidth, endWidth, t) * 0.5f);
            var left = at - side;
            var right = at + side;
            Color32 c = tint * Color.Lerp(startColor, endColor, t);
            // The first point only seeds the previous edge, so n points give n - 1 quads.
            if (i > 0)
            {
                float t0 = (float)(i - 1) / (n - 1);
                Rlgl.Color4ub(lastColor.r, lastColor.g, lastColor.b, lastColor.a);
                Vertex(lastLeft, t0, 0f);
                Vertex(lastRight, t0, 1f);
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Vertex(right, t, 1f);
                Vertex(left, t, 0f);
            }

            (lastLeft, lastRight, lastColor) = (left, right, c);
        }

        EndEffect();
        DrawnLastFrame++;
    }

    private void BeginEffect(Material? material)
    {
        // Culling is GL state that applies when the batch is drawn, not when vertices are queued,
        // so earlier geometry must go out before it changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);

        // rlBegin resets the draw's texture when the mode changes, so bind after it.
        Rlgl.SetTexture(_textures.Get(material == null ? null : material.mainTexture).Id);
    }

    private static void EndEffect()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The effect's quads have to be drawn while culling is still off, hence the flush before
        // it is enabled again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate and colour to a vertex as it is added, so
        // both must be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>The drawing camera's right and up axes and its position, in the world, from the view matrix in use.</summary>
    private static (Vector3 Right, Vector3 Up, Vector3 Eye) ViewAxes()
    {
        var view = Rlgl.GetMatrixModelview();
        // The rows of the view's rotation are the camera's axes in world space; the fourth column
        // holds translation.
        var right = new Vector3(view.M11, view.M12, view.M13).normalized;
        var up = new Vector3(view.M21, view.M22, view.M23).normalized;
        // The inverse view maps the camera's origin to the world, so its translation is the eye; a
        // matrix without an inverse gives the world origin.
        var eye = System.Numerics.Matrix4x4.Invert(view, out var inverse) ? new NVector3(inverse.M14, inverse.M24, inverse.M34) : NVector3.Zero;
        return (right, up, new Vector3(eye.X, eye.Y, eye.Z));
    }
}
