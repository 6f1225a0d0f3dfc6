/*
 * Runs whole game sessions inside the test process, without a window, and checks what they leave
 * on disk. A session is opened from parsed options, started and stepped until it asks to quit; its
 * files are read after it is disposed, when the store has been saved and closed. The sessions
 * publish themselves through statics such as GameOptions.Current and Runtime.Current, so the tests
 * also check that none stays behind.
 */
using Trimlands.Engine;
using Trimlands.Game;

namespace Trimlands.Desktop.Tests;

public class SessionTests
{
    [Fact]
    public void A_session_keeps_store_log_and_analytics_in_its_data_folder_and_saves_on_quit()
    {
        using var data = new TempFolder();
        var options = CommandLine.Parse(["--headless", "--scene", "1", "--frames", "3", "--autoplay", "--seed", "9", "--data-dir", data.Path]).Options!;
        using (var session = GameSession.Open(options))
        {
            session.Start();
            Assert.True(GameOptions.Current.Autoplay);
            Assert.Equal(9, GameOptions.Current.Seed);
            Assert.Equal(data.Path, GameOptions.Current.DataFolder);
            var analytics = Assert.IsType<JsonLinesAnalytics>(PlatformServices.Current.Analytics);
            Assert.Equal(data.File("analytics.jsonl"), analytics.Path);

            // The services configuration is in place, and its device key never reaches the log.
            var deviceKey = ServicesConfig.Load(data.Path).DeviceKey;
            // The key is loaded from the session's own data folder and logged on purpose; below,
            // the line must appear in log.txt with *** in its place.
            Log.Info($"a careless line with {deviceKey} in it");

            while (!session.ShouldQuit) session.Step();
            Assert.Equal(3, session.FramesRun);
            // Three steps at 60 a second make 3 / 60 = 0.050 seconds of game time.
            Assert.Equal("scene=1 frames=3 time=0.050", session.Summary());
        }
        // The quit step ran (the HUD folds its coin tally into its key) and the store was saved and closed.
        Assert.Contains("\"Coins\"", File.ReadAllText(data.File("prefs.json")));
        var log = File.ReadAllText(data.File("log.txt"));
        Assert.Contains("Quit after 3 frames", log);
        Assert.Contains("a careless line with *** in it", log);
        Assert.DoesNotContain("save Currentpos", log); // a line that traces the code waits for --verbose
        Assert.True(File.Exists(data.File("services.json")));
        // Disposing the session must clear the current runtime, or the next session in this
        // process would find the old one.
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void With_verbose_the_log_also_gets_the_lines_that_trace_the_code()
    {
        using var data = new TempFolder();
        var options = CommandLine.Parse(["--headless", "--scene", "1", "--frames", "3", "--verbose", "--data-dir", data.Path]).Options!;
        using (var session = GameSession.Open(options))
        {
            session.Start();
            while (!session.ShouldQuit) session.Step();
        }
        // The line break in the pattern makes the traced text end there, with nothing after it.
        Assert.Matches(@"\[Debug\] save Currentpos\n", File.ReadAllText(data.File("log.txt")));
    }

    [Fact]
    public void Unknown_scene_or_unusable_data_folder_is_a_launch_error()
    {
        using var data = new TempFolder();
        var unknown = CommandLine.Parse(["--scene", "42", "--data-dir", data.Path]).Options!;
        var e = Assert.Throws<LaunchException>(() => GameSession.Open(unknown));
        Assert.StartsWith("--scene 42: no scene has that build index (the game's scenes are 0, 1, 2, 3, 4", e.Message);
        // An Open that fails must not leave a half-started runtime behind.
        Assert.Null(Runtime.Current);

        // A folder cannot be created beneath a plain file, whatever rights the user has, so this
        // path fails without any change to permissions.
        File.WriteAllText(data.File("taken"), "a file where the folder should go");
        var blocked = CommandLine.Parse(["--data-dir", Path.Combine(data.File("taken"), "sub")]).Options!;
        Assert.Throws<LaunchException>(() => GameSession.Open(blocked));
    }
}
