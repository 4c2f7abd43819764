namespace Engine;

/// <summary>A snapshot of an animator state: which one, how far through (in loops), and its length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, bool loop)
    {
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
    }

    public int shortNameHash { get; }

    /// <summary>The hash of "Base Layer." and the state's name; there is one layer.</summary>
    public int fullPathHash { get; }

    /// <summary>Time in the state divided by its length: 1.5 is halfway through the second loop.</summary>
    public float normalizedTime { get; }

    public float length { get; }

    public bool loop { get; }

    /// <summary>Whether <paramref name="name"/> is the state's name or its layer-qualified name.</summary>
    public bool IsName(string name) => Animator.StringToHash(name) is var h && (h == shortNameHash || h == fullPathHash);
}
