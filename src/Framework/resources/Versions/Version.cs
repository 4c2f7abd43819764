using System.Globalization;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>A dotted version text ("1.2.10") that compares part by part as numbers.</summary>
public class Version
{
    /// <summary>The version text given to the constructor.</summary>
    protected readonly string m_sVersion;

    /// <summary>The number of significant parts given to the constructor; kept for the scripts.</summary>
    protected readonly int m_iDigitCount;

    public Version(string version, int fullDigitCount)
    {
        m_sVersion = version;
        m_iDigitCount = fullDigitCount;
    }

    public string version => m_sVersion;

    /// <summary>1 when this version is greater than <paramref name="targetVersion"/>, -1 when smaller, 0 when equal.</summary>
    /// <remarks>Missing parts count as 0, so 1.2 equals 1.2.0; an absent or empty text is smaller than any other.</remarks>
    /// <exception cref="FormatException">A part is not a 32-bit integer.</exception>
    /// <exception cref="OverflowException">A part does not fit 32 bits.</exception>
    public int Compares(string? targetVersion)
    {
        if (string.Equals(m_sVersion, targetVersion, StringComparison.Ordinal))
        {
            return 0;
        }

        if (string.IsNullOrEmpty(targetVersion))
        {
            return 1;
        }

        if (string.IsNullOrEmpty(m_sVersion))
        {
            return -1;
        }

        string[] mine = m_sVersion.Split('.');
        string[] theirs = targetVersion.Split('.');
        int count = Math.Max(mine.Length, theirs.Length);
        for (int i = 0; i < count; i++)
        {
            int a = i < mine.Length ? ParsePart(mine[i]) : 0;
            int b = i < theirs.Length ? ParsePart(theirs[i]) : 0;
            if (a > b)
            {
                return 1;
            }

            if (a < b)
            {
                return -1;
            }
        }

        return 0;
    }

    /// <summary>This version cut or padded with "0" parts to <paramref name="digit"/> parts; unchanged when it
    /// already has that many, empty for 0.</summary>
    public string Extract(int digit)
    {
        string[] parts = (m_sVersion ?? string.Empty).Split('.');
        if (digit == parts.Length)
        {
            return m_sVersion ?? string.Empty;
        }

        var taken = new string[Math.Max(digit, 0)];
        for (int i = 0; i < taken.Length; i++)
        {
            taken[i] = i < parts.Length ? parts[i] : "0";
        }

        return taken.Implode('.');
    }

    public override string ToString() => m_sVersion;

    private static int ParsePart(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
