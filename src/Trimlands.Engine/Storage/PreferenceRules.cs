using System.Globalization;
using System.Text;

namespace Trimlands.Engine;

/// <summary>What a loaded value outside its range becomes.</summary>
public enum OutOfRange
{
    /// <summary>The nearest end of the range (a negative balance becomes 0).</summary>
    Clamp,
    /// <summary>The key is removed, so its reader's default applies.</summary>
    Drop,
}

/// <summary>
/// The kinds and ranges of the keys a game saves, checked when a store is loaded. A key is matched
/// by its exact name, then by the longest prefix given, then by the rule for every other key.
/// A value of the wrong kind means the file is damaged (it is not the game's file, or it was edited);
/// a value of the right kind outside its range is clamped or dropped, with one log line for them all.
/// </summary>
public sealed class PreferenceRules
{
    private readonly Dictionary<string, Rule> _exact = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Rule Rule)> _prefixes = new();
    private Rule? _others;

    private readonly record struct Rule(PreferenceKind Kind, double Min, double Max, OutOfRange Fix);

    public PreferenceRules Int(string key, int min, int max, OutOfRange fix = OutOfRange.Clamp)
    {
        _exact[key] = new Rule(PreferenceKind.Int, min, max, fix);
        return this;
    }

    public PreferenceRules Float(string key, float min, float max, OutOfRange fix = OutOfRange.Clamp)
    {
        _exact[key] = new Rule(PreferenceKind.Float, min, max, fix);
        return this;
    }

    public PreferenceRules IntPrefix(string prefix, int min, int max, OutOfRange fix = OutOfRange.Clamp)
    {
        _prefixes.Add((prefix, new Rule(PreferenceKind.Int, min, max, fix)));
        return this;
    }

    public PreferenceRules FloatPrefix(string prefix, float min, float max, OutOfRange fix = OutOfRange.Clamp)
    {
        _prefixes.Add((prefix, new Rule(PreferenceKind.Float, min, max, fix)));
        return this;
    }

    /// <summary>Every key not named: whole numbers in the range (lock payments, felled trees, taken keys).</summary>
    public PreferenceRules OtherInts(int min, int max, OutOfRange fix = OutOfRange.Clamp)
    {
        _others = new Rule(PreferenceKind.Int, min, max, fix);
        return this;
    }

    private Rule? Find(string key)
    {
        if (_exact.TryGetValue(key, out var rule)) return rule;
        Rule? best = null;
        int bestLength = -1;
        foreach (var (prefix, r) in _prefixes)
        {
            if (prefix.Length > bestLength && key.StartsWith(prefix, StringComparison.Ordinal))
            {
                best = r;
                bestLength = prefix.Length;
            }
        }
        return best ?? _others;
    }

    /// <summary>The first key whose value is of the wrong kind, described; null when every kind is right.</summary>
    internal string? WrongKind(PreferenceTable table)
    {
        foreach (var (key, value) in table.Entries)
        {
            if (Find(key) is not { } rule || rule.Kind == value.Kind) continue;
            return $"the entry \"{key}\" holds {Describe(value.Kind)} where {Describe(rule.Kind)} belongs";
        }
        return null;
    }

    /// <summary>
    /// Clamps or drops every value outside its range. Returns what was set right, as one sentence
    /// ("CoinsValue -500 → 0, LastCompleteLevel 7 dropped"), or null when nothing was.
    /// </summary>
    internal string? FixRanges(PreferenceTable table)
    {
        List<(string Key, PreferenceValue? Value)>? fixes = null;
        StringBuilder? said = null;
        foreach (var (key, value) in table.Entries)
        {
            if (Find(key) is not { } rule || rule.Kind != value.Kind) continue;
            // Each kind is compared as itself: a whole number must not pass through a float, whose 24
            // bits would round a balance near the largest (2 147 483 584 and up) to a value out of range.
            double v = value.Float;
            if (value.Kind == PreferenceKind.Int) v = value.Int;
            bool inRange = !double.IsNaN(v) && v >= rule.Min && v <= rule.Max;
            if (inRange) continue;

            said ??= new StringBuilder();
            if (said.Length > 0) said.Append(", ");
            said.Append(key).Append(' ').Append(Text(value));
            fixes ??= new();
            if (rule.Fix == OutOfRange.Drop || double.IsNaN(v))
            {
                fixes.Add((key, null));
                said.Append(" dropped");
            }
            else
            {
                var fixedValue = value.Kind == PreferenceKind.Int
                    ? PreferenceValue.OfInt(value.Int < rule.Min ? (int)rule.Min : (int)rule.Max)
                    : PreferenceValue.OfFloat((float)Math.Clamp(v, rule.Min, rule.Max));
                fixes.Add((key, fixedValue));
                said.Append(" → ").Append(Text(fixedValue));
            }
        }
        if (fixes is null) return null;
        foreach (var (key, value) in fixes)
        {
            if (value is { } v) table.Set(key, v);
            else table.Delete(key);
        }
        return said!.ToString();
    }

    private static string Text(in PreferenceValue value) => value.Kind switch
    {
        PreferenceKind.Int => value.Int.ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => PreferencesFileFormat.FormatFloat(value.Float),
        _ => "\"" + value.String + "\"",
    };

    private static string Describe(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "a whole number",
        PreferenceKind.Float => "a number",
        _ => "a text",
    };
}
