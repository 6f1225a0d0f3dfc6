using System.Globalization;

namespace Trimlands.Engine;

/// <summary>
/// Decimal texts of small counts, each made once and kept: labels that count (cuts, seconds, coins)
/// show the same few numbers again and again, and showing one allocates nothing after its first time.
/// </summary>
public static class NumberText
{
    private const int Kept = 1024;
    private static readonly string?[] Cache = new string?[Kept];

    /// <summary>The invariant decimal text of <paramref name="value"/>.</summary>
    public static string Of(int value) =>
        (uint)value < Kept ? Cache[value] ??= value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}
