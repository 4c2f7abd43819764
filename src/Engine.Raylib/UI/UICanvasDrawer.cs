using Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.UI;

/// <summary>Draws UI canvases from a vertex buffer: each canvas's graphics, transformed and tinted on the CPU, go to
/// the GPU in one upload, then one draw per run of graphics that share a texture and a clip rectangle.</summary>
/// <remarks>
/// What is drawn and in which order comes from <see cref="UIDrawList"/>. Camera canvases draw in the camera's
/// matrices (depth tested, not written); overlay canvases draw last in screen pixels. Rect masks are scissors;
/// culling is off for UI. The triangles, their order and rlgl's default shader are the same as the batch would draw,
/// so the pixels are too. Window thread only.
/// </remarks>
public sealed class UICanvasDrawer : IDisposable
{
    private readonly Func<Texture?, RlTexture> _textures;
    private readonly Func<Material, Raylib_cs.Shader?>? _programs;
    private readonly GpuTextures? _ownTextures;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly UIVertexBuffer _buffer = new();

    /// <summary>A drawer with its own texture uploads.</summary>
    public UICanvasDrawer()
    {
        _ownTextures = new GpuTextures();
        _textures = _ownTextures.Get;
    }

    /// <summary>A drawer on the renderer's textures; <paramref name="programs"/> gives a material's own program (its
    /// shader file's first pass, values set) or null.</summary>
    internal UICanvasDrawer(Func<Texture?, RlTexture> textures, Func<Material, Raylib_cs.Shader?>? programs = null)
    {
        _textures = textures;
        _programs = programs;
    }

    /// <summary>Graphics drawn by the last call.</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>Draws the canvases of <paramref name="camera"/>; rlgl's matrices and viewport must already be the camera's.</summary>
    public void DrawCameraCanvases(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        DrawnGraphics = 0;
        UIDrawList.CameraCanvases(camera, _canvases);
        if (_canvases.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        var viewport = camera.pixelRect;
        foreach (var canvas in _canvases)
        {
            DrawCanvas(canvas, viewport, camera);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the screen-space overlay canvases over the whole <paramref name="width"/> × <paramref name="height"/> framebuffer.</summary>
    public void DrawOverlayCanvases(int width, int height)
    {
        DrawnGraphics = 0;
        UIDrawList.OverlayCanvases(_canvases);
        if (_canvases.Count == 0 && GUI.Commands.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Matrix4x4.Ortho(0f, width, 0f, height, -10000f, 10000f).ToRaylib());
        Rlgl.SetMatrixModelView(Matrix4x4.identity.ToRaylib());
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var screen = new Rect(0f, 0f, width, height);
        foreach (var canvas in _canvases)
        {
            DrawCanvas(canvas, screen, null);
        }

        DrawImmediate(height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _ownTextures?.Dispose();
    }

    private void DrawCanvas(Canvas canvas, Rect viewport, Camera? camera)
    {
        UIDrawList.Build(canvas, _items);
        _buffer.Begin();
        bool scissorOn = false;
        Rect current = default;
        foreach (var item in _items)
        {
            if (item.Clipped)
            {
                var box = ClipToScreen(item, camera, viewport);
                if (box.width <= 0f || box.height <= 0f)
                {
                    continue;
                }

                if (!scissorOn || box != current)
                {
                    _buffer.Clip(ScissorOf(box));
                    scissorOn = true;
                    current = box;
                }
            }
            else if (scissorOn)
            {
                _buffer.Clip(new UIVertexBuffer.Scissor((int)viewport.x, (int)viewport.y, (int)viewport.width, (int)viewport.height));
                scissorOn = false;
            }

            AddItem(item);
        }

        _buffer.Draw(_programs);
        if (scissorOn)
        {
            Rlgl.Scissor((int)viewport.x, (int)viewport.y, (int)viewport.width, (int)viewport.height);
        }
    }

    /// <summary>The scissor box of a clip rectangle, grown to whole pixels.</summary>
    private static UIVertexBuffer.Scissor ScissorOf(Rect box) =>
        new((int)MathF.Floor(box.x), (int)MathF.Floor(box.y), (int)MathF.Ceiling(box.width), (int)MathF.Ceiling(box.height));

    /// <summary>The clip rectangle in framebuffer pixels: its canvas-space corners through the canvas and the camera.</summary>
    private Rect ClipToScreen(in UIDrawItem item, Camera? camera, Rect viewport)
    {
        var r = item.ClipRect;
        var m = item.CanvasToWorld;
        _corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin));
        _corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax));
        _corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax));
        _corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin));
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in _corners)
        {
            var s = camera == null ? c : camera.WorldToScreenPoint(c);
            xMin = MathF.Min(xMin, s.x);
            yMin = MathF.Min(yMin, s.y);
            xMax = MathF.Max(xMax, s.x);
            yMax = MathF.Max(yMax, s.y);
        }

        xMin = MathF.Max(xMin, viewport.xMin);
        yMin = MathF.Max(yMin, viewport.yMin);
        xMax = MathF.Min(xMax, viewport.xMax);
        yMax = MathF.Min(yMax, viewport.yMax);
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    private void AddItem(in UIDrawItem item)
    {
        var verts = item.Graphic.meshVertices;
        var indices = item.Graphic.meshIndices;
        if (indices.Count == 0)
        {
            return;
        }

        var tint = item.Tint;
        var m = item.LocalToWorld;
        var into = _buffer.Add(_textures(item.Texture).Id, indices.Count, OwnProgram(item.Material));
        for (int i = 0; i < into.Length; i++)
        {
            var v = verts[indices[i]];
            var p = m.MultiplyPoint3x4(v.position);
            into[i] = new UIVertex(p.x, p.y, p.z, v.uv0.x, v.uv0.y,
                Mul(v.color.r, tint.r), Mul(v.color.g, tint.g), Mul(v.color.b, tint.b), Mul(v.color.a, tint.a));
        }

        DrawnGraphics++;
    }

    /// <summary>The material when its shader file brings a program for drawing (a fragment stage in its first pass); the
    /// UI's other materials draw with the default program and so share runs.</summary>
    private Material? OwnProgram(Material? material) =>
        _programs != null && material != null && material.shader is { fromFile: true } shader && shader.passes.Count > 0
            && !string.IsNullOrEmpty(shader.passes[0].fragment)
            ? material
            : null;

    /// <summary>Draws the immediate-mode interface's last recording; its rectangles count from the top left.</summary>
    private void DrawImmediate(int height)
    {
        _buffer.Begin();
        foreach (var c in GUI.Commands)
        {
            var r = new Rect(c.Position.x, height - c.Position.yMax, c.Position.width, c.Position.height);
            if (c.Text == null)
            {
                Quad(r, new Vector2(0f, 0f), new Vector2(1f, 1f), c.Color, c.Texture);
                continue;
            }

            var font = c.Style.font ?? Resources.GetBuiltinResource<Font>("Arial.ttf");
            if (font == null || c.Text.Length == 0)
            {
                continue;
            }

            var padded = c.Style.padding.Remove(r);
            var layout = TextLayout.Generate(new TextLayoutSettings
            {
                text = c.Text,
                richText = true,
                fontSize = c.Style.fontSize > 0 ? c.Style.fontSize : 14,
                lineSpacing = 1f,
                alignment = c.Style.alignment,
                horizontalOverflow = c.Style.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
                verticalOverflow = VerticalWrapMode.Overflow,
                color = c.Color,
                rect = padded,
            }, size => new FontGlyphs(font, size));
            var atlas = font.GetTexture(layout.FontSizeUsed);
            foreach (var q in layout.Quads)
            {
                Quad(Rect.MinMaxRect(q.Min.x, q.Min.y, q.Max.x, q.Max.y), q.UvMin, q.UvMax, q.Color, atlas);
            }
        }

        _buffer.Draw();
    }

    private void Quad(Rect r, Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture)
    {
        Color32 c = color;
        var into = _buffer.Add(_textures(texture).Id, 6);
        into[0] = new UIVertex(r.xMin, r.yMin, 0f, uvMin.x, uvMin.y, c.r, c.g, c.b, c.a);
        into[1] = new UIVertex(r.xMin, r.yMax, 0f, uvMin.x, uvMax.y, c.r, c.g, c.b, c.a);
        into[2] = new UIVertex(r.xMax, r.yMax, 0f, uvMax.x, uvMax.y, c.r, c.g, c.b, c.a);
        into[3] = new UIVertex(r.xMax, r.yMax, 0f, uvMax.x, uvMax.y, c.r, c.g, c.b, c.a);
        into[4] = new UIVertex(r.xMax, r.yMin, 0f, uvMax.x, uvMin.y, c.r, c.g, c.b, c.a);
        into[5] = new UIVertex(r.xMin, r.yMin, 0f, uvMin.x, uvMin.y, c.r, c.g, c.b, c.a);
    }

    private static byte Mul(byte c, float f) => (byte)Math.Clamp((int)MathF.Round(c * f), 0, 255);
}
