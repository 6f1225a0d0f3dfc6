/*
 * Checks how the services settings are read from, and written to, a JSON file in a data folder.
 * Each test works in a temporary folder of its own: it writes a file or leaves it missing, calls
 * ServicesConfig.Load, and then compares the config, the log lines and the file text. Two rules
 * run through the loading tests: a bad file or field costs one log line and falls back to the
 * default, and loading leaves an existing bad file untouched. The remaining tests cover the
 * privacy address, saving consent and the form of the SDK key.
 */
using System.Text.Json.Nodes;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Services;

public sealed class ServicesConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case an
    /// empty folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trimlands-services-" + Guid.NewGuid().ToString("N"));

    public ServicesConfigTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, ServicesConfig.FileName);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // during clean-up is ignored.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_read_back_the_same()
    {
        using var rt = TestGame.Start();
        var first = ServicesConfig.Load(_folder);
        Assert.True(File.Exists(FilePath));
        Assert.Matches("^[0-9a-f]{32}$", first.DeviceKey);

        // The device key is generated on the first load. Equal JSON on the second shows that it
        // was stored and read back, not made anew.
        var again = ServicesConfig.Load(_folder);
        Assert.False(again.HasErrors);
        Assert.Equal(first.ToJson().ToJsonString(), again.ToJson().ToJsonString());
        Assert.Equal(ServicesConfig.DefaultInterstitialUnit, again.InterstitialAdUnitId);
        Assert.Equal(30f, again.InterstitialInterval);
        Assert.False(again.BannerEnabled);
        Assert.Contains("\"bannerEnabled\": false", File.ReadAllText(FilePath));
        Assert.True(ServicesConfig.Parse("{ \"bannerEnabled\": true }").BannerEnabled);
    }

    [Fact]
    public void A_file_that_is_not_json_gives_one_line_uses_the_defaults_and_is_left_as_it_is()
    {
        using var rt = TestGame.Start();
        // The closing brace is missing, so the whole text is invalid although both fields before
        // the break look readable. Neither may be used, and the log line must not quote the text,
        // because it holds a device key.
        const string text = "{ \"abSample\": \"B\", \"deviceKey\": \"secret-device\" ";
        File.WriteAllText(FilePath, text);

        var config = ServicesConfig.Load(_folder);
        Assert.True(config.HasErrors);
        Assert.Equal("", config.AbSample);
        var line = Assert.Single(rt.Log.Lines);
        Assert.Contains("services.json is not valid JSON", line);
        Assert.DoesNotContain("secret-device", line);

        // After a failed read, saving is refused. Writing here would replace the user's broken but
        // repairable file.
        Assert.False(config.SaveConsent(true));
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    /// <summary>
    /// The second value is raw JSON, quotes included. The rows cover wrong types, a negative
    /// interval, an empty key, a fraction where a whole number is needed, and addresses that are
    /// not absolute http or https.
    /// </summary>
    public static TheoryData<string, string> BadFields => new()
    {
        { "interstitialInterval", "\"soon\"" },
        { "interstitialInterval", "-3" },
        { "bannerOnStart", "\"yes\"" },
        { "bannerEnabled", "1" },
        { "deviceKey", "\"\"" },
        { "failFirstLoads", "1.5" },
        { "rewardedAdUnitId", "42" },
        { "probeAddress", "\"ftp://example.com/\"" },
        { "privacyAddress", "\"file:///etc/passwd\"" },
        { "privacyAddress", "\"javascript:alert(1)\"" },
        { "privacyAddress", "\"/privacy.html\"" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_is_named_in_one_line_its_default_stands_and_the_rest_is_read(string field, string value)
    {
        using var rt = TestGame.Start();
        // For the row with -3 this gives { "abSample": "B", "adsEnabled": false,
        // "interstitialInterval": -3 }. The two good fields must be read despite the bad third
        // one.
        var text = $"{{ \"abSample\": \"B\", \"adsEnabled\": false, \"{field}\": {value} }}";
        File.WriteAllText(FilePath, text);

        var config = ServicesConfig.Load(_folder);
        var line = Assert.Single(rt.Log.Lines);
        Assert.Contains($"'{field}'", line);
        Assert.Equal("B", config.AbSample);
        Assert.False(config.AdsEnabled);
        // For the device key it is enough that some key has taken the place of the empty one;
        // other fields must match a new config exactly.
        if (field == "deviceKey") Assert.NotEmpty(config.DeviceKey);
        else Assert.Equal(new ServicesConfig().ToJson()[field]!.ToJsonString(), config.ToJson()[field]!.ToJsonString());
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_non_web_privacy_address_is_never_opened()
    {
        File.WriteAllText(FilePath, "{ \"privacyAddress\": \"file:///etc/passwd\" }");
        // The config is passed as a function so that it loads after the fixture has started its
        // runtime, whose log must receive the message.
        using var f = new ServicesFixture(config: () => ServicesConfig.Load(_folder));
        Assert.True(f.Rt.Log.Contains("'privacyAddress' must be an absolute http or https address"));
        f.Ads.DisplayGDPR();
        Assert.DoesNotContain(f.Browser.Opened, u => u.StartsWith("file:", StringComparison.Ordinal));
        Assert.Equal(new[] { ServicesConfig.DefaultPrivacyAddress }, f.Browser.Opened);

        // The opener itself refuses anything but absolute http(s), whoever asks.
        Assert.False(new SystemBrowserOpener(_ => throw new InvalidOperationException("must not start")).Open("file:///etc/passwd"));
    }

    [Fact]
    public void Saving_consent_changes_only_that_field()
    {
        using var rt = TestGame.Start();
        // The "note" key is unknown to the config and must survive, so saving has to edit the
        // existing JSON and not write the config out afresh. For the same reason no deviceKey may
        // appear in the file.
        File.WriteAllText(FilePath, "{ \"abSample\": \"B\", \"interstitialInterval\": 12, \"note\": \"mine\" }");
        var config = ServicesConfig.Load(_folder);

        Assert.True(config.SaveConsent(true));
        var saved = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.True((bool)saved["adConsent"]!);
        Assert.Equal("B", (string)saved["abSample"]!);
        Assert.Equal(12, (int)saved["interstitialInterval"]!);
        Assert.Equal("mine", (string)saved["note"]!);
        Assert.False(saved.ContainsKey("deviceKey"));
        Assert.True(ServicesConfig.Load(_folder).AdConsent);
    }

    [Theory]
    [InlineData(86, 'a', true)]
    [InlineData(85, 'a', false)]
    [InlineData(87, 'a', false)]
    [InlineData(86, '_', true)]
    [InlineData(86, '-', true)]
    [InlineData(86, '+', false)]
    [InlineData(86, 'é', false)]
    public void An_sdk_key_is_well_formed_only_as_86_letters_digits_underscores_or_dashes(int length, char filler, bool wellFormed)
    {
        // The prefix has three characters, so a length of 86 adds 83 fillers. The 'é' row shows
        // that a letter outside ASCII does not count.
        var key = "Ab3" + new string(filler, length - 3);
        Assert.Equal(wellFormed, ServicesConfig.IsWellFormedSdkKey(key));
    }

    [Fact]
    public void The_build_sets_a_well_formed_sdk_key()
    {
        Assert.True(ServicesConfig.IsWellFormedSdkKey(ServicesConfig.BuiltSdkKey()));
        Assert.Equal(ServicesConfig.BuiltSdkKey(), AdsManager.SDK_KEY);
    }
}
