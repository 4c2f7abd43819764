/*
 * Decides whether the globe's current centre lies inside a fixed outline. CheckInChina takes the
 * centre from the globe and hands it to ContainsPoint, which walks the outline's edges and flips a
 * flag for each one crossed east of the point. Update calls it in earth mode 2 right after
 * refreshing the centre, and changes the tile source only when the answer differs from the last
 * one.
 */
using Engine;

namespace Framework.Cameras;

public sealed partial class EarthManager
{
    // The region's outline as (longitude, latitude) in degrees, in order; the last vertex closes back to the first.
    private static readonly Vector2[] s_polyPoints =
    [
        new(88.76953f, 49.439556f), new(91.49414f, 47.635784f), new(92.021484f, 45.79817f),
        new(95.84473f, 44.777935f), new(97.86621f, 43.325176f), new(101.51367f, 43.06889f),
        new(103.79883f, 42.358543f), new(107.13867f, 42.811523f), new(109.51172f, 43.261208f),
        new(110.43457f, 45.058002f), new(111.92871f, 45.58329f), new(114.16992f, 45.890007f),
        new(114.87305f, 47.100044f), new(114.697266f, 47.754097f), new(114.697266f, 48.80686f),
        new(115.40039f, 49.72448f), new(116.89453f, 50.625072f), new(117.68555f, 51.944263f),
        new(119.53125f, 53.77469f), new(122.08008f, 53.644638f), new(125.68359f, 54.085175f),
        new(128.4961f, 51.013756f), new(131.48438f, 49.267803f), new(135.52734f, 48.9225f),
        new(135.26367f, 45.95115f), new(132.89062f, 44.276672f), new(129.81445f, 40.647305f),
        new(125.947266f, 39.639538f), new(123.83789f, 36.66842f), new(124.7168f, 32.842674f),
        new(124.67285f, 27.877928f), new(123.31055f, 23.20096f), new(121.552734f, 18.562948f),
        new(120.893555f, 15.072124f), new(119.399414f, 8.928487f), new(115.356445f, 4.302591f),
        new(110.91797f, 2.2845507f), new(107.907715f, 3.6230714f), new(107.18262f, 6.926427f),
        new(107.578125f, 9.492408f), new(108.76465f, 12.811801f), new(108.7207f, 15.749963f),
        new(107.578125f, 18.854311f), new(105.24902f, 21.902279f), new(102.87598f, 21.820707f),
        new(101.60156f, 20.282808f), new(98.08594f, 21.779905f), new(96.50391f, 24.126701f),
        new(97.42676f, 26.667095f), new(95.11963f, 26.98083f), new(91.62598f, 26.194878f),
        new(86.396484f, 26.863281f), new(80.90332f, 29.22889f), new(77.56348f, 30.334953f),
        new(76.4209f, 31.914867f), new(76.24512f, 34.08906f), new(74.31152f, 35.924644f),
        new(72.72949f, 37.54458f), new(72.72949f, 39.740986f), new(73.47656f, 40.747257f),
        new(74.92676f, 41.541477f), new(77.43164f, 41.90228f), new(79.27734f, 42.682434f),
        new(79.365234f, 44.527843f), new(79.453125f, 45.79817f), new(81.65039f, 46.164616f),
        new(82.79297f, 47.635784f), new(85.3418f, 49.06667f), new(86.92383f, 49.582226f),
    ];

    /// <summary>Even-odd test of a (longitude, latitude) point against the outline.</summary>
    internal static bool ContainsPoint(Vector2 p)
    {
        bool inside = false;
        Vector2[] poly = s_polyPoints;
        // j trails i by one vertex and starts at the last, so the first pass tests the closing
        // edge.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 vi = poly[i];
            Vector2 vj = poly[j];
            // The lower end counts and the upper does not, so a vertex where the outline runs on
            // upwards is crossed once, not twice. An edge of constant latitude never spans, which
            // keeps the division below from dividing by zero.
            bool spans = (vi.y <= p.y && p.y < vj.y) || (vj.y <= p.y && p.y < vi.y);
            // Longitude where the edge reaches the point's latitude. For (90, 48) the outline's
            // first edge gives about 90.94, east of 90, so the flag flips; edges near 114.7 and
            // 135.4 flip it too, and three flips leave it true.
            if (spans && p.x < vi.x + ((p.y - vi.y) * (vj.x - vi.x) / (vj.y - vi.y)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Region test of the globe's current centre point.</summary>
    private bool CheckInChina() =>
        GetWorldMapGlobal() is { } globe && ContainsPoint(new Vector2(globe.centerLongitude, globe.centerLatitude));
}
