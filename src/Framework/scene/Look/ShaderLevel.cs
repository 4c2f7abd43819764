using Engine;

namespace Framework.Scenes;

/// <summary>The process-wide render quality: each level sets the global shader level of detail and the engine's quality preset.</summary>
/// <remarks>
/// <see cref="Level.None"/> at start. Writing a different level stores it, applies it and raises
/// <see cref="LevelChanged"/>; reading <see cref="CurrentLevel"/> applies the current level again, which the
/// listeners rely on inside their handlers. <see cref="Level.None"/> applies nothing. Main thread; the handler
/// list itself is swapped atomically.
/// </remarks>
public static class ShaderLevel
{
    public delegate void LevelHandler();

    public enum Level
    {
        High = 0,
        Medium = 1,
        Low = 2,
        None = 3,
    }

    private static LevelHandler? s_levelChanged;

    static ShaderLevel() => FrameHost.WorldReset += Reset;

#pragma warning disable IDE1006 // The level's documented field name.
    /// <summary>The stored level; <see cref="CurrentLevel"/> is the way to read and write it.</summary>
    public static Level currentLevel { get; private set; } = Level.None;
#pragma warning restore IDE1006

    /// <summary>Raised after every change of the level.</summary>
    public static event LevelHandler LevelChanged
    {
        add
        {
            LevelHandler? seen, next;
            do
            {
                seen = Volatile.Read(ref s_levelChanged);
                next = (LevelHandler?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_levelChanged, next, seen) != seen);
        }

        remove
        {
            LevelHandler? seen, next;
            do
            {
                seen = Volatile.Read(ref s_levelChanged);
                next = (LevelHandler?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_levelChanged, next, seen) != seen);
        }
    }

    /// <summary>Reading applies the level's settings again and returns it; writing a new level stores, applies and announces it.</summary>
    public static Level CurrentLevel
    {
        get
        {
            SetShaderLOD();
            return currentLevel;
        }

        set
        {
            if (value == currentLevel)
            {
                return;
            }

            currentLevel = value;
            SetShaderLOD();
            Volatile.Read(ref s_levelChanged)?.Invoke();
        }
    }

    /// <summary>Applies the current level: High 300 and preset 2, Medium 200 and 1, Low 100 and 0, None nothing.</summary>
    public static void SetShaderLOD()
    {
        (int lod, int preset) = currentLevel switch
        {
            Level.High => (300, 2),
            Level.Medium => (200, 1),
            Level.Low => (100, 0),
            _ => (-1, -1),
        };
        if (lod < 0)
        {
            return;
        }

        Shader.globalMaximumLOD = lod;
        QualitySettings.SetQualityLevel(preset);
    }

    /// <summary>Back to <see cref="Level.None"/> without listeners when a world starts.</summary>
    private static void Reset()
    {
        currentLevel = Level.None;
        s_levelChanged = null;
    }
}

/// <summary>Material keyword switching for scene components.</summary>
public static class ShaderUtility
{
    /// <summary>Enables <paramref name="keyWord"/> on the material when <paramref name="toggle"/>, disables it otherwise.</summary>
    public static void SetMaterialKeyword(Material material, string keyWord, bool toggle)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (toggle)
        {
            material.EnableKeyword(keyWord);
        }
        else
        {
            material.DisableKeyword(keyWord);
        }
    }
}
