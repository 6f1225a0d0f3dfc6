namespace Trimlands.Engine;

/// <summary>
/// A tween id of two texts that stands for the string they make together; kept by its tween and
/// refilled when the tween is named again, so naming a tween "ScaleUp" + a blade's name makes no string.
/// </summary>
internal sealed class JoinedId
{
    private const int ShortLength = 256;

    public string First { get; private set; } = "";
    public string Second { get; private set; } = "";
    public int Length => First.Length + Second.Length;
    private int _hash;

    public void Set(string first, string second)
    {
        First = first;
        Second = second;
        // The same hash as the joined string's, so a string id finds it in the engine's index.
        if (Length <= ShortLength)
        {
            Span<char> joined = stackalloc char[Length];
            first.AsSpan().CopyTo(joined);
            second.AsSpan().CopyTo(joined[first.Length..]);
            _hash = string.GetHashCode(joined);
        }
        else _hash = string.Concat(first, second).GetHashCode();
    }

    public bool Is(string first, string second) => ReferenceEquals(First, first) && ReferenceEquals(Second, second) ||
        (First == first && Second == second);

    public override int GetHashCode() => _hash;

    public override bool Equals(object? obj) => TweenIdComparer.Instance.Same(this, obj);

    public override string ToString() => First + Second;

    /// <summary>The character at <paramref name="index"/> of the joined text.</summary>
    public char this[int index] => index < First.Length ? First[index] : Second[index - First.Length];

    public bool SameText(ReadOnlySpan<char> text) =>
        text.Length == Length && text.StartsWith(First, StringComparison.Ordinal) && text[First.Length..].SequenceEqual(Second);

    public bool SameText(JoinedId other)
    {
        if (other.Length != Length || other._hash != _hash) return false;
        for (int i = 0; i < Length; i++) if (this[i] != other[i]) return false;
        return true;
    }
}

/// <summary>Tween ids compare by value; a two-part id equals the string it stands for.</summary>
internal sealed class TweenIdComparer : IEqualityComparer<object>
{
    public static readonly TweenIdComparer Instance = new();

    public bool Same(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (a is JoinedId ja) return b is JoinedId jb ? ja.SameText(jb) : b is string sb && ja.SameText(sb);
        if (b is JoinedId j) return a is string sa && j.SameText(sa);
        return a.Equals(b);
    }

    bool IEqualityComparer<object>.Equals(object? x, object? y) => Same(x, y);

    public int GetHashCode(object obj) => obj.GetHashCode();
}
