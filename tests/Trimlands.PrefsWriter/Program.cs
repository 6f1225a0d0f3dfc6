using Trimlands.Engine;

// Saves ever larger values into the preference store in the folder it is given, as fast as it can,
// printing "saved N" after each save has returned, until it is killed. Every save writes one
// consistent snapshot for N (see Snapshot), so a reader can tell a whole save from a mixed one.
// Started by the durability test in tests/Trimlands.Engine.Tests/Storage.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Trimlands.PrefsWriter <data folder>");
    return 2;
}

var prefs = new FilePreferences(args[0], new Logger(new ConsoleLogSink()));
var n = prefs.GetInt(Snapshot.CounterKey);
Console.WriteLine($"ready {n}");

// Never outlive a test that lost track of this process.
var deadline = Environment.TickCount64 + 20_000;
while (Environment.TickCount64 < deadline)
{
    n++;
    Snapshot.Write(prefs, n);
    prefs.Save();
    if (prefs.IsDirty)
    {
        Console.Error.WriteLine($"save {n} failed");
        return 1;
    }
    Console.WriteLine($"saved {n}");
}
return 0;

/// <summary>What the writer stores for step N. The durability test checks the same layout.</summary>
internal static class Snapshot
{
    public const string CounterKey = "counter";
    public const int Slots = 120; // enough text that a kill often lands in the middle of writing the file

    public static void Write(IPreferences prefs, int n)
    {
        prefs.SetInt(CounterKey, n);
        prefs.SetFloat("half", n * 0.5f);
        prefs.SetString("label \"quoted\" ünï", $"value {n}");
        if (n % 2 == 0) prefs.SetInt("even", n);
        else prefs.DeleteKey("even");
        for (var i = 0; i < Slots; i++) prefs.SetString($"slot.{i}", $"{n}:{i}:the quick brown fox jumps over the lazy dog");
    }
}
