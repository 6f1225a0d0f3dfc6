using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Game.Testing;

/// <summary>
/// The game on the test clock: a <see cref="TestRuntime"/> (hand-stepped at 60 frames a second,
/// scripted input, captured log, exceptions fail the test) with the game assembled on it by the
/// same <see cref="GameHost"/> as a player's run. Only the platform pieces are doubles: an ad network
/// that shows nothing unless told to (unless the test gives another), analytics kept in memory,
/// recorded haptics and browser, a probe that answers "online".
/// </summary>
public static class TestGame
{
    public static TestRuntime Start(int seed = 1234, IPreferences? preferences = null, GameOptions? options = null, IAdNetwork? ads = null)
    {
        var rt = new TestRuntime(seed, preferences);
        GameHost.On(rt.Runtime, new GameHostOptions
        {
            Game = options ?? new GameOptions(),
            Ads = ads ?? new ScriptedAdNetwork(),
            Analytics = new JsonLinesAnalytics(),
            Haptics = new RecordingHaptics(),
            Browser = new RecordingBrowserOpener(),
            WebProbe = new ScriptedWebProbe(),
        });
        return rt;
    }

    /// <summary>Starts the game and builds the scene of <paramref name="buildIndex"/> at once.</summary>
    public static TestRuntime Load(int buildIndex, int seed = 1234, IPreferences? preferences = null, GameOptions? options = null, IAdNetwork? ads = null)
    {
        var rt = Start(seed, preferences, options, ads);
        rt.Runtime.Scenes.LoadNow(buildIndex);
        return rt;
    }
}
