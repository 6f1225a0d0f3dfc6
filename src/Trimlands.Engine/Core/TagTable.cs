using System.Collections.Concurrent;

namespace Trimlands.Engine;

/// <summary>
/// The tags ever given to an object, each numbered once: an object keeps its tag's number (two bytes)
/// instead of a reference to the string. A game uses a handful of tags; the table allows 65 536.
/// Shared by every runtime of the process, and safe to use from several threads.
/// </summary>
internal static class TagTable
{
    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<string, ushort> Numbers = new(StringComparer.Ordinal) { [GameObject.Untagged] = 0 };
    private static string[] _names = { GameObject.Untagged };

    public static string NameOf(ushort number) => Volatile.Read(ref _names)[number];

    public static ushort NumberOf(string tag)
    {
        if (Numbers.TryGetValue(tag, out ushort number)) return number;
        lock (Gate)
        {
            if (Numbers.TryGetValue(tag, out number)) return number;
            var names = _names;
            if (names.Length > ushort.MaxValue) throw new InvalidOperationException("An object can be given at most 65 536 different tags");
            var grown = new string[names.Length + 1];
            Array.Copy(names, grown, names.Length);
            grown[^1] = tag;
            number = (ushort)names.Length;
            Volatile.Write(ref _names, grown);
            Numbers[tag] = number;
            return number;
        }
    }
}
