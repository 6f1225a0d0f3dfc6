/*
 * Runs the same assertions against the in-memory and the file-backed store by passing a store name
 * from the theory data into Open, so a difference between the two shows up as one failing case.
 * The file store writes under a temporary folder held by the test instance; xUnit builds an
 * instance for each case and disposes it afterwards, so cases do not see each other's files. The
 * last test covers the save counter, on the memory store alone.
 */
namespace Trimlands.Engine.Tests.Storage;

/// <summary>The behaviour every preference store shares, checked on the memory and the file store.</summary>
public sealed class PreferencesContractTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// A name other than "memory" falls through to the file store, so a new entry in Stores needs
    /// its own branch here.
    /// </summary>
    private IPreferences Open(string store) => store == "memory"
        ? new MemoryPreferences()
        : new FilePreferences(_folder.Path, new Logger(new CapturedLog()));

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_are_read_back_by_their_own_type_and_defaults_cover_the_rest(string store)
    {
        var prefs = Open(store);
        Assert.Equal(0, prefs.GetInt("Coins"));
        Assert.Equal(7, prefs.GetInt("Coins", 7));
        Assert.Equal(1.5f, prefs.GetFloat("Pos", 1.5f));
        Assert.Equal("none", prefs.GetString("Name", "none"));
        Assert.Equal("", prefs.GetString("Name"));
        Assert.False(prefs.HasKey("Coins"));

        prefs.SetInt("Coins", 120);
        prefs.SetFloat("Pos", -3.25f);
        prefs.SetString("Name", "Meadow gate");

        Assert.Equal(120, prefs.GetInt("Coins", 7));
        Assert.Equal(-3.25f, prefs.GetFloat("Pos"));
        Assert.Equal("Meadow gate", prefs.GetString("Name"));
        Assert.True(prefs.HasKey("Coins") && prefs.HasKey("Pos") && prefs.HasKey("Name"));

        // A key read as another type gives the caller's default.
        Assert.Equal(5, prefs.GetInt("Pos", 5));
        // The stored int 120 is not converted to 120f; the types must match or the default comes
        // back.
        Assert.Equal(2f, prefs.GetFloat("Coins", 2f));
        Assert.Equal("d", prefs.GetString("Coins", "d"));
        Assert.Equal(9, prefs.GetInt("Name", 9));

        // Setting another type replaces the key.
        prefs.SetFloat("Coins", 0.5f);
        // The 0 shows that the int 120 is gone: a store with a separate table per type would still
        // return it.
        Assert.Equal(0, prefs.GetInt("Coins"));
        Assert.Equal(0.5f, prefs.GetFloat("Coins"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Delete_removes_one_key_and_delete_all_removes_every_key(string store)
    {
        var prefs = Open(store);
        prefs.SetInt("a", 1);
        prefs.SetFloat("b", 2f);
        prefs.SetString("c", "3");

        prefs.DeleteKey("b");
        // Deleting a key that was never set must pass without an exception.
        prefs.DeleteKey("never there");
        Assert.False(prefs.HasKey("b"));
        Assert.Equal(-1f, prefs.GetFloat("b", -1f));
        Assert.Equal(1, prefs.GetInt("a"));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("a") || prefs.HasKey("c"));
        prefs.SetInt("a", 4); // still usable afterwards
        Assert.Equal(4, prefs.GetInt("a"));
    }

    [Fact]
    public void Memory_store_counts_explicit_saves()
    {
        var prefs = new MemoryPreferences();
        prefs.Save();
        prefs.SetInt("x", 1);
        prefs.Save();
        // The write between the two Save calls must not raise the count, so the result is 2 and
        // not 3.
        Assert.Equal(2, prefs.SaveCount);
    }
}
