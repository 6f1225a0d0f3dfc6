using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The services hub's configuration, kept in <c>services.json</c> in the data folder: the ad-unit
/// identifiers (an empty one switches that unit off), the interstitial interval, whether the banner
/// shows right after it is created, the device key (the ad network's user identifier), the player's
/// ad consent, whether ads are shown at all, the A/B-test sample name, the connectivity probe's and
/// the privacy policy's addresses, and the local ad network's load settings.
/// <para>
/// A missing file is written with the defaults (and a fresh device key). A file that is not valid
/// JSON, or a field with a wrong value, gives one clear log line naming the field; the defaults stand
/// for what could not be read and the file is left as it is, so the player's edits are never lost.
/// Log lines name fields, never values: the device key is a secret.
/// </para>
/// </summary>
public sealed class ServicesConfig
{
    public const string FileName = "services.json";
    public const string DefaultInterstitialUnit = "house-interstitial";
    public const string DefaultRewardedUnit = "house-rewarded";
    public const string DefaultBannerUnit = "house-banner";
    public const float DefaultInterstitialInterval = 30f;
    /// <summary>
    /// No probe address by default: the game sends nothing over the network until the player (or
    /// the publisher's build) names an address in services.json.
    /// </summary>
    public const string DefaultProbeAddress = "";
    public const string DefaultPrivacyAddress = "https://example.com/trimlands/privacy";
    public const float DefaultAdLoadSeconds = 1.5f;

    /// <summary>Name of the build setting (and assembly metadata key) that carries the ad SDK key.</summary>
    public const string SdkKeySetting = "TrimlandsAdSdkKey";
    public const int SdkKeyLength = 86;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    public string InterstitialAdUnitId { get; set; } = DefaultInterstitialUnit;
    public string RewardedAdUnitId { get; set; } = DefaultRewardedUnit;
    public string BannerAdUnitId { get; set; } = DefaultBannerUnit;
    /// <summary>Seconds that must pass (in game time) after an interstitial before the next one.</summary>
    public float InterstitialInterval { get; set; } = DefaultInterstitialInterval;
    public bool BannerOnStart { get; set; } = true;
    /// <summary>
    /// Whether the game has a bottom banner at all. Off unless the file turns it on: a house banner
    /// for the game itself tells a desktop player nothing. Off, no banner unit and no banner object
    /// is made; interstitials and rewarded ads keep their pacing either way.
    /// </summary>
    public bool BannerEnabled { get; set; }
    /// <summary>The ad network's user identifier. A secret: never written to the log.</summary>
    public string DeviceKey { get; set; } = NewDeviceKey();
    public bool AdConsent { get; set; }
    public bool AdsEnabled { get; set; } = true;
    /// <summary>The A/B-test sample this player is in; empty when none.</summary>
    public string AbSample { get; set; } = "";
    public string ProbeAddress { get; set; } = DefaultProbeAddress;
    public string PrivacyAddress { get; set; } = DefaultPrivacyAddress;
    /// <summary>Whether the consent dialog applies to this player (else the privacy address is opened).</summary>
    public bool ConsentDialogApplies { get; set; } = true;
    /// <summary>Local ad network: seconds (real time) an ad takes to load.</summary>
    public float AdLoadSeconds { get; set; } = DefaultAdLoadSeconds;
    /// <summary>Local ad network: the first this many loads of each unit fail, so the retry path runs.</summary>
    public int FailFirstLoads { get; set; }

    /// <summary>Where the configuration was read from (or written to); null when it lives in memory only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True when the file could not be read whole: it is then never written over.</summary>
    public bool HasErrors { get; private set; }

    public static string NewDeviceKey() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Reads <c>services.json</c> from <paramref name="dataFolder"/>, writing it with the defaults when
    /// it is missing. With no folder the defaults live in memory only.
    /// </summary>
    public static ServicesConfig Load(string? dataFolder)
    {
        if (string.IsNullOrWhiteSpace(dataFolder)) return new ServicesConfig();
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            var fresh = new ServicesConfig { FilePath = path };
            fresh.WriteDefaults(path);
            return fresh;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} cannot be read ({e.GetType().Name}); using the defaults");
            return new ServicesConfig { FilePath = path, HasErrors = true };
        }
        var config = Parse(text);
        config.FilePath = path;
        return config;
    }

    /// <summary>Reads a configuration from JSON text; wrong fields are logged and keep their defaults.</summary>
    public static ServicesConfig Parse(string text)
    {
        var config = new ServicesConfig();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // The parser's own message may quote the text; say only where it went wrong.
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"{FileName} is not valid JSON (line {(e.LineNumber ?? 0) + 1}): using the defaults and leaving the file as it is"));
            config.HasErrors = true;
            return config;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FileName} must hold one JSON object: using the defaults and leaving the file as it is");
                config.HasErrors = true;
                return config;
            }
            config.ReadFields(root);
        }
        return config;
    }

    private void ReadFields(JsonElement root)
    {
        InterstitialAdUnitId = Text(root, "interstitialAdUnitId", InterstitialAdUnitId, allowEmpty: true);
        RewardedAdUnitId = Text(root, "rewardedAdUnitId", RewardedAdUnitId, allowEmpty: true);
        BannerAdUnitId = Text(root, "bannerAdUnitId", BannerAdUnitId, allowEmpty: true);
        InterstitialInterval = Number(root, "interstitialInterval", InterstitialInterval, 0f, 86400f, "a number of seconds from 0 to 86400");
        BannerOnStart = Flag(root, "bannerOnStart", BannerOnStart);
        BannerEnabled = Flag(root, "bannerEnabled", BannerEnabled);
        DeviceKey = Text(root, "deviceKey", DeviceKey, allowEmpty: false);
        AdConsent = Flag(root, "adConsent", AdConsent);
        AdsEnabled = Flag(root, "adsEnabled", AdsEnabled);
        AbSample = Text(root, "abSample", AbSample, allowEmpty: true);
        // An empty probe address switches the connectivity probe off.
        ProbeAddress = Address(root, "probeAddress", ProbeAddress, allowEmpty: true);
        PrivacyAddress = Address(root, "privacyAddress", PrivacyAddress, allowEmpty: false);
        ConsentDialogApplies = Flag(root, "consentDialogApplies", ConsentDialogApplies);
        AdLoadSeconds = Number(root, "adLoadSeconds", AdLoadSeconds, 0.05f, 60f, "a number of seconds from 0.05 to 60");
        if (root.TryGetProperty("failFirstLoads", out var fail))
        {
            if (fail.ValueKind == JsonValueKind.Number && fail.TryGetInt32(out int n) && n >= 0) FailFirstLoads = n;
            else Bad("failFirstLoads", "a whole number from 0 up");
        }
    }

    private void Bad(string field, string expected)
    {
        HasErrors = true;
        Log.Warning($"{FileName}: '{field}' must be {expected}; the default stands for it");
    }

    private string Text(JsonElement root, string field, string fallback, bool allowEmpty)
    {
        if (!root.TryGetProperty(field, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString() ?? "";
            if ((allowEmpty || s.Length > 0) && s.Length <= 256 && !s.Any(char.IsControl)) return s;
        }
        Bad(field, allowEmpty ? "a text of at most 256 characters" : "a non-empty text of at most 256 characters");
        return fallback;
    }

    private bool Flag(JsonElement root, string field, bool fallback)
    {
        if (!root.TryGetProperty(field, out var e)) return fallback;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Bad(field, "true or false");
        return fallback;
    }

    private float Number(JsonElement root, string field, float fallback, float min, float max, string expected)
    {
        if (!root.TryGetProperty(field, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        Bad(field, expected);
        return fallback;
    }

    private string Address(JsonElement root, string field, string fallback, bool allowEmpty)
    {
        if (!root.TryGetProperty(field, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.String && e.GetString() is string s && ((allowEmpty && s.Length == 0) || BrowserAddress.IsAllowed(s))) return s;
        Bad(field, "an absolute http or https address");
        return fallback;
    }

    /// <summary>The configuration as the JSON object the file holds.</summary>
    public JsonObject ToJson() => new()
    {
        ["interstitialAdUnitId"] = InterstitialAdUnitId,
        ["rewardedAdUnitId"] = RewardedAdUnitId,
        ["bannerAdUnitId"] = BannerAdUnitId,
        ["interstitialInterval"] = InterstitialInterval,
        ["bannerOnStart"] = BannerOnStart,
        ["bannerEnabled"] = BannerEnabled,
        ["deviceKey"] = DeviceKey,
        ["adConsent"] = AdConsent,
        ["adsEnabled"] = AdsEnabled,
        ["abSample"] = AbSample,
        ["probeAddress"] = ProbeAddress,
        ["privacyAddress"] = PrivacyAddress,
        ["consentDialogApplies"] = ConsentDialogApplies,
        ["adLoadSeconds"] = AdLoadSeconds,
        ["failFirstLoads"] = FailFirstLoads,
    };

    private void WriteDefaults(string path)
    {
        try
        {
            WriteAtomically(path, ToJson().ToJsonString(WriteOptions));
            Log.Info($"Wrote {FileName} with the default services configuration");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} cannot be written ({e.GetType().Name}); the defaults are used for this run");
        }
    }

    /// <summary>
    /// Records the player's ad consent: in memory, and in the file when it was read whole (only that
    /// field changes; every other value is kept as the player wrote it). False when the file was not
    /// written.
    /// </summary>
    public bool SaveConsent(bool consent)
    {
        AdConsent = consent;
        if (FilePath is null) return false;
        if (HasErrors)
        {
            Log.Warning($"{FileName} has errors and is left as it is: the consent choice holds for this run only");
            return false;
        }
        try
        {
            var node = File.Exists(FilePath) ? JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject : null;
            node ??= ToJson();
            node["adConsent"] = consent;
            WriteAtomically(FilePath, node.ToJsonString(WriteOptions));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{FileName} cannot be updated ({e.GetType().Name}): the consent choice holds for this run only");
            return false;
        }
    }

    private static void WriteAtomically(string path, string text)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Write('\n');
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    // ---- the SDK key (a build setting) ----

    /// <summary>True for 86 characters of ASCII letters, digits, '_' and '-'.</summary>
    public static bool IsWellFormedSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>The SDK key the game was built with (from its assembly metadata); empty when the build set none.</summary>
    public static string BuiltSdkKey()
    {
        foreach (var attribute in typeof(ServicesConfig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (attribute.Key == SdkKeySetting) return attribute.Value ?? "";
        return "";
    }
}
