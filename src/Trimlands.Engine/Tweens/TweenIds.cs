namespace Trimlands.Engine;

/// <summary>
/// A tween id of a text followed by a second text or an object's name, standing for the string they
/// make together. It is kept by its tween and refilled when the tween is named again, so naming a
/// tween "ScaleUp" and a blade builds no string (not even the blade's name).
/// </summary>
internal sealed class JoinedId
{
    /// <summary>Ids longer than this are joined into a string to be compared (none of the game's are).</summary>
    private const int ShortLength = 128;

    private string _first = "";
    private string? _second;
    private GameObject? _named;
    private int _hash;

    public void Set(string first, string second)
    {
        _first = first;
        _second = second;
        _named = null;
        Rehash();
    }

    public void Set(string first, GameObject named)
    {
        _first = first;
        _second = null;
        _named = named;
        Rehash();
    }

    /// <summary>Lets go of the texts and the object named (the tween it belongs to has ended).</summary>
    public void Clear()
    {
        _first = "";
        _second = "";
        _named = null;
        _hash = 0;
    }

    public bool Is(string first, string second) => _named is null && _first == first && _second == second;

    public bool Is(string first, GameObject named) => ReferenceEquals(_named, named) && _first == first;

    // The same hash as the joined string's, so a string id finds it in the engine's index.
    private void Rehash()
    {
        Span<char> text = stackalloc char[ShortLength];
        _hash = Write(text, out int length) ? string.GetHashCode(text[..length]) : ToString().GetHashCode();
    }

    /// <summary>Writes the joined text into <paramref name="into"/>, or says it does not fit.</summary>
    private bool Write(Span<char> into, out int length)
    {
        length = 0;
        if (!_first.AsSpan().TryCopyTo(into)) return false;
        var rest = into[_first.Length..];
        int second;
        if (_named is not null)
        {
            if (!_named.TryWriteName(rest, out second)) return false;
        }
        else
        {
            second = _second!.Length;
            if (!_second.AsSpan().TryCopyTo(rest)) return false;
        }
        length = _first.Length + second;
        return true;
    }

    public override int GetHashCode() => _hash;

    public override bool Equals(object? obj) => TweenIdComparer.Instance.Same(this, obj);

    public override string ToString() => _first + (_named is not null ? _named.Name : _second);

    public bool SameText(ReadOnlySpan<char> text)
    {
        Span<char> own = stackalloc char[ShortLength];
        return Write(own, out int length) ? own[..length].SequenceEqual(text) : text.SequenceEqual(ToString());
    }

    public bool SameText(JoinedId other)
    {
        if (other._hash != _hash) return false;
        Span<char> theirs = stackalloc char[ShortLength];
        return other.Write(theirs, out int length) ? SameText(theirs[..length]) : SameText(other.ToString());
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
