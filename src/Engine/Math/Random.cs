namespace Engine;

/// <summary>The engine's seedable random source (xorshift128): the same seed gives the same sequence.</summary>
/// <remarks>Main thread only. Until <see cref="InitState"/> is called the sequence starts from an arbitrary seed.</remarks>
public static class Random
{
    private static uint s_x;
    private static uint s_y;
    private static uint s_z;
    private static uint s_w;

    static Random()
    {
        InitState(System.Random.Shared.Next());
    }

    /// <summary>The generator's full state, to save and restore a sequence.</summary>
    public static State state
    {
        get => new(s_x, s_y, s_z, s_w);
        set
        {
            s_x = value.s0;
            s_y = value.s1;
            s_z = value.s2;
            s_w = value.s3;
        }
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => NextFloat();

    /// <summary>A uniformly spread point inside or on the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = NextFloat() * 2f * MathF.PI;
            var radius = MathF.Sqrt(NextFloat());
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A uniformly spread point on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = NextFloat() * 2f * MathF.PI;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>A uniformly spread point inside or on the unit sphere.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            var direction = onUnitSphere;
            return direction * MathF.Cbrt(NextFloat());
        }
    }

    /// <summary>A uniformly spread rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            // Shoemake's method: three uniform numbers give a uniform unit quaternion.
            var u1 = NextFloat();
            var u2 = NextFloat() * 2f * MathF.PI;
            var u3 = NextFloat() * 2f * MathF.PI;
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)).normalized;
        }
    }

    public static Quaternion rotationUniform => rotation;

    /// <summary>Restarts the sequence from seed.</summary>
    public static void InitState(int seed)
    {
        s_x = (uint)seed;
        s_y = s_x * 1812433253u + 1u;
        s_z = s_y * 1812433253u + 1u;
        s_w = s_z * 1812433253u + 1u;
    }

    /// <summary>An int in [minInclusive, maxExclusive); min itself when the two are equal.</summary>
    /// <remarks>With max below min the result lies in (max, min].</remarks>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive)
        {
            return minInclusive;
        }

        if (minInclusive < maxExclusive)
        {
            var span = (uint)((long)maxExclusive - minInclusive);
            return (int)((long)minInclusive + NextUInt() % span);
        }

        var reverse = (uint)((long)minInclusive - maxExclusive);
        return (int)((long)minInclusive - NextUInt() % reverse);
    }

    /// <summary>A float in [minInclusive, maxInclusive], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
        => minInclusive + (maxInclusive - minInclusive) * NextFloat();

    private static uint NextUInt()
    {
        var t = s_x ^ (s_x << 11);
        s_x = s_y;
        s_y = s_z;
        s_z = s_w;
        s_w = s_w ^ (s_w >> 19) ^ t ^ (t >> 8);
        return s_w;
    }

    private static float NextFloat() => (NextUInt() & 0x007FFFFFu) * (1f / 8388607f);

    /// <summary>A snapshot of the generator.</summary>
    public readonly record struct State(uint s0, uint s1, uint s2, uint s3);
}
