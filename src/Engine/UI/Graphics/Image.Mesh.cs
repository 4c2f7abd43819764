/*
 * Turns an image's sprite and settings into quads or a triangle fan in the rectangle's local
 * space. The base graphic's rebuild calls OnPopulateMesh, which picks one generator by image type;
 * each generator works out positions and texture coordinates in step and appends them to the
 * shared vertex helper. Positions come from the pixel-adjusted rectangle, texture coordinates from
 * the sprite's place in its texture, and border widths are converted to canvas units before use.
 * Nothing is kept between rebuilds, so a changed setting shows only after the vertices are marked
 * dirty.
 */
namespace Engine.UI;

public partial class Image
{
    /// <summary>
    /// Runs when the rectangle's width and height are both at least 0. A sliced image whose sprite
    /// has no border fails the guard and lands in the default case, so it is drawn as a simple quad
    /// and honours preserve-aspect, which the sliced path does not.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        switch (m_Type)
        {
            case Type.Sliced when hasBorder:
                GenerateSliced(vh);
                break;
            case Type.Tiled:
                GenerateTiled(vh);
                break;
            case Type.Filled:
                GenerateFilled(vh);
                break;
            default:
                GenerateSimple(vh, m_PreserveAspect);
                break;
        }
    }

    /// <summary>
    /// Adds corners in the order bottom left, top left, top right, bottom right.
    /// </summary>
    private static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // Triangle indices count from the vertices already in the helper, so quads can be appended
        // one after another; fixed indices 0 to 3 would tie every quad to the first.
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.x, posMin.y), color, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(posMin.x, posMax.y), color, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMax.y), color, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMin.y), color, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The sprite's texture coordinates: u min, v min, u max, v max.</summary>
    private Vector4 OuterUV()
    {
        // Without a sprite the full 0 to 1 range is used, matching the stand-alone texture that
        // mainTexture then returns. With one, the pixel rectangle is divided by the texture size:
        // pixels 64 to 96 in a 128-wide texture give u 0.5 to 0.75.
        var s = activeSprite;
        if (s == null)
        {
            return new Vector4(0f, 0f, 1f, 1f);
        }

        var r = s.textureRect;
        float w = s.texture.width, h = s.texture.height;
        return new Vector4(r.xMin / w, r.yMin / h, r.xMax / w, r.yMax / h);
    }

    /// <summary>
    /// Texture coordinates of the area inside the border, in the same order as OuterUV. Needs a
    /// live sprite; both callers reach it only when hasBorder is true. The border holds left,
    /// bottom, right, top in pixels, so the first two are added and the last two subtracted.
    /// </summary>
    private Vector4 InnerUV()
    {
        var s = activeSprite!;
        var o = OuterUV();
        var b = s.border;
        float w = s.texture.width, h = s.texture.height;
        return new Vector4(o.x + (b.x / w), o.y + (b.y / h), o.z - (b.z / w), o.w - (b.w / h));
    }

    /// <summary>
    /// The rectangle to draw in, shrunk on one axis to the sprite's proportions when asked. Zero
    /// heights skip the step because both ratios divide by a height.
    /// </summary>
    private Rect DrawingRect(bool keepAspect)
    {
        var r = GetPixelAdjustedRect();
        var s = activeSprite;
        if (!keepAspect || s == null || s.rect.height <= 0f || r.height <= 0f)
        {
            return r;
        }

        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        // A relatively wider sprite keeps the width and loses height; otherwise the width shrinks.
        // The freed space is shared out by the pivot: a square sprite in a 200×100 rectangle
        // becomes 100 wide, and pivot x 0.5 moves it right by 50.
        if (spriteRatio > rectRatio)
        {
            float oldHeight = r.height;
            r.height = r.width / spriteRatio;
            r.y += (oldHeight - r.height) * pivot.y;
        }
        else
        {
            float oldWidth = r.width;
            r.width = r.height * spriteRatio;
            r.x += (oldWidth - r.width) * pivot.x;
        }

        return r;
    }

    private void GenerateSimple(VertexHelper vh, bool keepAspect)
    {
        var r = DrawingRect(keepAspect);
        var uv = OuterUV();
        AddQuad(vh, r.min, r.max, color, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    /// <summary>The border in canvas units, shrunk to fit when the rectangle is smaller than both borders together.</summary>
    private Vector4 AdjustedBorder(Rect rect)
    {
        // The multiplier joins the divisor, so a larger one gives thinner borders.
        var b = activeSprite!.border / (pixelsPerUnit * m_PixelsPerUnitMultiplier);
        // Axis 0 pairs left with right (components 0 and 2), axis 1 bottom with top (1 and 3).
        // Both sides shrink by one ratio: borders of 30 and 10 in a width of 20 become 15 and 5.
        // This keeps the inner edges from crossing.
        for (int axis = 0; axis < 2; axis++)
        {
            float combined = b[axis] + b[axis + 2];
            float size = axis == 0 ? rect.width : rect.height;
            if (size < combined && combined != 0f)
            {
                float ratio = size / combined;
                b[axis] *= ratio;
                b[axis + 2] *= ratio;
            }
        }

        return b;
    }

    private void GenerateSliced(VertexHelper vh)
    {
        var rect = GetPixelAdjustedRect();
        var border = AdjustedBorder(rect);
        var outer = OuterUV();
        var inner = InnerUV();
        // Four grid lines per axis bound three columns and three rows. Positions use the shrunken
        // border while texture coordinates use the full one, so in a small rectangle the whole
        // border art is squeezed rather than cut off.
        var xs = new[] { rect.xMin, rect.xMin + border.x, rect.xMax - border.z, rect.xMax };
        var ys = new[] { rect.yMin, rect.yMin + border.y, rect.yMax - border.w, rect.yMax };
        var us = new[] { outer.x, inner.x, inner.z, outer.z };
        var vs = new[] { outer.y, inner.y, inner.w, outer.w };
        Color32 c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell (1, 1) is the centre; leaving it out draws just the frame.
                if (!m_FillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>Repeats the sprite (its centre, inside a nine-slice border) at its own size across the rectangle.</summary>
    private void GenerateTiled(VertexHelper vh)
    {
        var s = activeSprite;
        var rect = GetPixelAdjustedRect();
        // With no sprite there is no tile size to repeat, so one plain quad fills the rectangle.
        if (s == null)
        {
            GenerateSimple(vh, false);
            return;
        }

        Color32 c = color;
        float ppu = pixelsPerUnit * m_PixelsPerUnitMultiplier;
        var outer = OuterUV();
        var inner = hasBorder ? InnerUV() : outer;
        var border = hasBorder ? AdjustedBorder(rect) : Vector4.zero;
        // A tile is the sprite without its borders, in canvas units: 64 pixels with borders of 16
        // and 16 at a ppu of 2 gives 16.
        float tileW = (s.rect.width - s.border.x - s.border.z) / ppu;
        float tileH = (s.rect.height - s.border.y - s.border.w) / ppu;
        float x0 = rect.xMin + border.x, x1 = rect.xMax - border.z;
        float y0 = rect.yMin + border.y, y1 = rect.yMax - border.w;
        // A sprite that is all border leaves no centre to repeat; stepping by zero or less would
        // never end the loops below. The mesh stays empty, border cells included.
        if (tileW <= 0f || tileH <= 0f)
        {
            return;
        }

        // Keep the mesh bounded: a tiny tile over a huge rectangle stretches instead.
        const int MaxTiles = 16250;
        // The product estimates the tile count. Raising each side to at least 1/127 of the span
        // leaves no more than about 127 × 127 = 16129 tiles, which is under the limit.
        if ((x1 - x0) / tileW * ((y1 - y0) / tileH) > MaxTiles)
        {
            tileW = Math.Max(tileW, (x1 - x0) / 127f);
            tileH = Math.Max(tileH, (y1 - y0) / 127f);
        }

        if (m_FillCenter)
        {
            // The small tolerance stops rounding in the running sum from adding a sliver of a tile
            // at the far edge.
            for (float y = y0; y < y1 - 1e-4f; y += tileH)
            {
                // The last row and column are cut, not squeezed, by trimming texture coordinates
                // in proportion. Across a span of 80, tiles of 32 start at 0, 32 and 64; the last
                // is 16 wide and samples half the tile's u range.
                float yTop = Math.Min(y + tileH, y1);
                float vTop = inner.y + ((inner.w - inner.y) * (yTop - y) / tileH);
                for (float x = x0; x < x1 - 1e-4f; x += tileW)
                {
                    float xRight = Math.Min(x + tileW, x1);
                    float uRight = inner.x + ((inner.z - inner.x) * (xRight - x) / tileW);
                    AddQuad(vh, new Vector2(x, y), new Vector2(xRight, yTop), c, new Vector2(inner.x, inner.y), new Vector2(uRight, vTop));
                }
            }
        }

        if (!hasBorder)
        {
            return;
        }

        // Border cells are single stretched quads, not repeats. The centre is skipped because the
        // loops above have already dealt with it.
        var xs = new[] { rect.xMin, x0, x1, rect.xMax };
        var ys = new[] { rect.yMin, y0, y1, rect.yMax };
        var us = new[] { outer.x, inner.x, inner.z, outer.z };
        var vs = new[] { outer.y, inner.y, inner.w, outer.w };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1)
                {
                    continue;
                }

                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void GenerateFilled(VertexHelper vh)
    {
        // An almost empty fill yields no vertices instead of a degenerate sliver.
        if (m_FillAmount < 0.001f)
        {
            return;
        }

        var r = DrawingRect(m_PreserveAspect);
        var uv = OuterUV();
        Color32 c = color;
        if (m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var min = r.min;
            var max = r.max;
            var uvMin = new Vector2(uv.x, uv.y);
            var uvMax = new Vector2(uv.z, uv.w);
            // The axis number indexes the vectors' x or y, so one block serves both directions.
            int axis = m_FillMethod == FillMethod.Horizontal ? 0 : 1;
            float size = max[axis] - min[axis];
            float uvSize = uvMax[axis] - uvMin[axis];
            // Origin 1 is Right or Top, and any other value fills from Left or Bottom. Position
            // and texture coordinate are cut by the same fraction, which uncovers the sprite
            // rather than squashing it: 0.25 of a 200-wide image from the right draws its last 50
            // units with the last quarter of the texture.
            if (m_FillOrigin == 1)
            {
                min[axis] = max[axis] - (size * m_FillAmount);
                uvMin[axis] = uvMax[axis] - (uvSize * m_FillAmount);
            }
            else
            {
                max[axis] = min[axis] + (size * m_FillAmount);
                uvMax[axis] = uvMin[axis] + (uvSize * m_FillAmount);
            }

            AddQuad(vh, min, max, c, uvMin, uvMax);
            return;
        }

        GenerateRadial(vh, r, uv, c);
    }

    /// <summary>A fan from the pivot point over the part of the rectangle the swept angle covers.</summary>
    private void GenerateRadial(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        // Angles are in degrees, growing counterclockwise from the positive x axis. The start is
        // the upper end of the range and the extent runs down from it.
        var (pivot, startDeg, extent) = RadialSetup(r);
        float sweep = extent * m_FillAmount;
        float a0, a1;
        // Clockwise fills grow down from the start, the others up from the far end. For a
        // bottom-left quarter (start 90, extent 90) at half fill, that gives 45 to 90 clockwise
        // and 0 to 45 otherwise.
        if (m_FillClockwise)
        {
            a0 = startDeg - sweep;
            a1 = startDeg;
        }
        else
        {
            a0 = startDeg - extent;
            a1 = a0 + sweep;
        }

        // Walk from a0 to a1 (increasing angle), adding the boundary point at each end and the corners between.
        var points = new List<Vector2> { BoundaryPoint(r, pivot, a0) };
        var corners = new[] { new Vector2(r.xMax, r.yMax), new Vector2(r.xMin, r.yMax), new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin) };
        var between = new List<(float Angle, Vector2 Point)>();
        foreach (var corner in corners)
        {
            var d = corner - pivot;
            // A corner lying on the pivot, as in a quarter fill, has no direction to measure.
            if (d.sqrMagnitude < 1e-8f)
            {
                continue;
            }

            float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // Brings the angle into the range above a0 and up to a0 + 360, so it compares directly
            // with a1. With a0 = −450 and a1 = −360, the corner at −45 becomes −405 and is kept,
            // while the one at 45 becomes −315 and is dropped.
            while (a <= a0)
            {
                a += 360f;
            }

            while (a > a0 + 360f)
            {
                a -= 360f;
            }

            if (a < a1)
            {
                between.Add((a, corner));
            }
        }

        // The corners were tested in a fixed order; the fan needs them by rising angle, or its
        // triangles would overlap.
        between.Sort(static (p, q) => p.Angle.CompareTo(q.Angle));
        points.AddRange(between.Select(b => b.Point));
        points.Add(BoundaryPoint(r, pivot, a1));

        // Maps a position to the sprite's coordinates by its fraction of the rectangle; a
        // zero-sized side maps to the lower edge instead of dividing by zero.
        Vector2 ToUV(Vector2 p) => new(
            uv.x + ((uv.z - uv.x) * (r.width > 0f ? (p.x - r.xMin) / r.width : 0f)),
            uv.y + ((uv.w - uv.y) * (r.height > 0f ? (p.y - r.yMin) / r.height : 0f)));

        // The pivot takes this index and points[i] takes centre + 1 + i, so each triangle below
        // joins the pivot to points[i − 1] and points[i].
        int centre = vh.currentVertCount;
        vh.AddVert(new Vector3(pivot.x, pivot.y), c, ToUV(pivot));
        foreach (var p in points)
        {
            vh.AddVert(new Vector3(p.x, p.y), c, ToUV(p));
        }

        for (int i = 1; i < points.Count; i++)
        {
            // Clockwise on screen, as the engine's front faces are.
            vh.AddTriangle(centre, centre + i + 1, centre + i);
        }
    }

    /// <summary>
    /// Gives the fan's pivot, its highest angle and its full span: quarters turn about a corner,
    /// halves about the middle of an edge, full circles about the centre. Masking the origin with 3
    /// wraps values outside 0 to 3, so 5 acts as 1.
    /// </summary>
    private (Vector2 Pivot, float StartDegrees, float Extent) RadialSetup(Rect r)
    {
        float midX = (r.xMin + r.xMax) / 2f, midY = (r.yMin + r.yMax) / 2f;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                return (Origin90)(m_FillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(r.xMin, r.yMin), 90f, 90f),
                    Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), 0f, 90f),
                    Origin90.TopRight => (new Vector2(r.xMax, r.yMax), -90f, 90f),
                    _ => (new Vector2(r.xMax, r.yMin), 180f, 90f),
                };
            case FillMethod.Radial180:
                return (Origin180)(m_FillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(midX, r.yMin), 180f, 180f),
                    Origin180.Left => (new Vector2(r.xMin, midY), 90f, 180f),
                    Origin180.Top => (new Vector2(midX, r.yMax), 0f, 180f),
                    _ => (new Vector2(r.xMax, midY), -90f, 180f),
                };
            default:
                return (Origin360)(m_FillOrigin & 3) switch
                {
                    Origin360.Bottom => (new Vector2(midX, midY), -90f, 360f),
                    Origin360.Right => (new Vector2(midX, midY), 0f, 360f),
                    Origin360.Top => (new Vector2(midX, midY), 90f, 360f),
                    _ => (new Vector2(midX, midY), 180f, 360f),
                };
        }
    }

    /// <summary>Where the ray from <paramref name="p"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 BoundaryPoint(Rect r, Vector2 p, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Keeps the nearest edge crossing. From (0, 0) at 45° in a 100×50 rectangle, the right
        // edge is about 141 away and the top about 71, so the result is (50, 50).
        float t = float.MaxValue;
        // Components near zero are ignored. The cosine of 90° can come out as a tiny negative
        // number, and from a pivot on the left edge that would give a distance of 0 and collapse
        // the point onto the pivot.
        if (d.x > 1e-6f)
        {
            t = Math.Min(t, (r.xMax - p.x) / d.x);
        }
        else if (d.x < -1e-6f)
        {
            t = Math.Min(t, (r.xMin - p.x) / d.x);
        }

        if (d.y > 1e-6f)
        {
            t = Math.Min(t, (r.yMax - p.y) / d.y);
        }
        else if (d.y < -1e-6f)
        {
            t = Math.Min(t, (r.yMin - p.y) / d.y);
        }

        if (t == float.MaxValue || t < 0f)
        {
            t = 0f;
        }

        return p + (d * t);
    }
}
