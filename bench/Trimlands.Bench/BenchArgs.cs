using System.Diagnostics;
using System.Globalization;

namespace Trimlands.Bench;

/// <summary>Options of a benchmark run: "--name value" pairs.</summary>
public sealed class BenchArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public BenchArgs(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{args[i]}'");
            string key = args[i][2..];
            // The next token becomes the value unless it starts with "--": "--offset -5" stores
            // -5, while "--spy --frames 10" stores "true" for spy and 10 for frames.
            string value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
            _values[key] = value;
        }
    }

    public int[] IntList(string name, params int[] defaults)
    {
        if (!_values.TryGetValue(name, out var text)) return defaults;
        try
        {
            return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (FormatException)
        {
            throw new ArgumentException($"--{name} takes a comma-separated list of whole numbers, not '{text}'");
        }
    }

    /// <summary>True when the option was given without a value (or as "true").</summary>
    public bool Flag(string name) =>
        _values.TryGetValue(name, out var text) && (text == "true" ? true : text == "false" ? false : throw new ArgumentException($"--{name} takes no value, not '{text}'"));

    /// <summary>The option's text, or null when it was not given.</summary>
    public string? Text(string name) => _values.TryGetValue(name, out var text) ? text : null;

    /// <summary>
    /// The default covers only an absent option; one given without a value holds "true" and throws
    /// here.
    /// </summary>
    public int Int(string name, int defaultValue) =>
        _values.TryGetValue(name, out var text)
            ? int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new ArgumentException($"--{name} takes a whole number, not '{text}'")
            : defaultValue;
}

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Median seconds per call of <paramref name="body"/> over several rounds of <paramref name="calls"/> calls.</summary>
    public static double MedianSecondsPerCall(Action body, int calls, int rounds = 7)
    {
        var samples = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++) body();
            sw.Stop();
            samples[r] = sw.Elapsed.TotalSeconds / calls;
        }
        Array.Sort(samples);
        // With the default 7 rounds this is index 3, the middle sample; an even count takes the
        // upper of the two middle ones.
        return samples[rounds / 2];
    }

    /// <summary>Bytes allocated on this thread per call of <paramref name="body"/>, after it has run once.</summary>
    public static long AllocatedBytesPerCall(Action body, int calls)
    {
        // This uncounted call keeps one-off allocations out of the figure; the division below
        // drops fractions, so 599 bytes over 600 calls gives 0.
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }

    public static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
