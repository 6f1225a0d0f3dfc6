/*
 * Runs levels on a test clock and checks what the HUD puts on screen, from result panels and faces
 * to counters and the world point behind the wood counter. Nearly every test loads a real scene
 * through Level; one builds a LevelFixture instead, so that it can change the face lists before
 * the first frame. The tests then call UIManager.Instance and GameManager.Instance directly and
 * move time with Frame and Advance, so what an assertion sees depends on how much time was stepped
 * before it. Each runtime belongs to the test that made it and is disposed when the test, or the
 * pass of its loop, ends.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Core;

/// <summary>The level HUD as the level kit builds it: result panels, faces, the coin tally, counters and their markers.</summary>
public sealed class HudPanelsTests
{
    /// <summary>
    /// Steps three frames after the load, so a caller starts with a HUD that has already run. The
    /// caller owns the runtime and must dispose it.
    /// </summary>
    private static TestRuntime Level(int buildIndex, int seed = 1234, IPreferences? prefs = null)
    {
        var rt = TestGame.Load(buildIndex, seed, prefs);
        rt.Frames(3);
        return rt;
    }

    [Fact]
    public void A_won_level_shows_its_panel_with_a_face_then_the_fade_covers_it_and_the_next_level_opens()
    {
        using var rt = Level(2);
        rt.Advance(1.5f);
        var ui = UIManager.Instance!;
        var win = ui.GameWinPanel!;
        Assert.False(win.ActiveSelf);
        Assert.Contains(ui.WinEmojiImage!.Sprite!, ui.WinEmoji);

        GameManager.Instance!.OnGameWin();
        rt.Frame();
        Assert.True(win.ActiveInHierarchy);
        Assert.True(ui.WinEmojiImage.IsActiveAndEnabled);
        Assert.False(ui.GameOverPanel!.ActiveSelf);
        Assert.False(ui.FadeStart!.ActiveSelf);

        // One frame plus 1.05 s after the win the fade is up but scene 2 is still active; another
        // 0.5 s must bring scene 3. The two steps bracket the moment of the load, so changing the
        // fade's timing means changing both.
        rt.Advance(1.05f);
        Assert.True(ui.FadeStart.ActiveSelf);
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
        // The fade draws over the panel: both sit on one canvas above the HUD, the fade last.
        Assert.Same(win.transform.Parent, ui.FadeStart.transform.Parent);
        Assert.True(ui.FadeStart.transform.GetSiblingIndex() > win.transform.GetSiblingIndex());

        rt.Advance(0.5f);
        Assert.Equal(3, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void The_lose_panel_shows_after_its_delay_and_at_once_on_a_game_over()
    {
        using var rt = Level(3);
        var ui = UIManager.Instance!;
        var lose = ui.GameOverPanel!;
        ui.ShowGameLosePanel(2f);
        // 1.9 s and then 0.2 s put the two checks on either side of the 2 s delay: hidden at 1.9,
        // shown by 2.1.
        rt.Advance(1.9f);
        Assert.False(lose.ActiveSelf);
        rt.Advance(0.2f);
        Assert.True(lose.ActiveInHierarchy);
        Assert.Contains(ui.LoseEmojiImage!.Sprite!, ui.LoseEmoji);
        Assert.False(ui.GameWinPanel!.ActiveSelf);

        // The panel is hidden by hand so that the game over has something to show. No time is
        // stepped after OnGameOver, so the call itself must open the panel.
        lose.SetActive(false);
        Assert.Same(lose, GameManager.Instance!.GameOverPanel);
        GameManager.Instance.OnGameOver();
        Assert.True(lose.ActiveSelf);
    }

    [Fact]
    public void Each_scene_draws_its_faces_at_random_from_the_lists()
    {
        var wins = new HashSet<string>();
        var loses = new HashSet<string>();
        // A fresh scene is loaded for each of eight fixed seeds and the sprite names are gathered
        // in sets. Two different names per list are enough to pass, so a list cut down to one
        // sprite would fail here.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var rt = Level(4, seed);
            var ui = UIManager.Instance!;
            Assert.Contains(ui.WinEmojiImage!.Sprite!, ui.WinEmoji);
            Assert.Contains(ui.LoseEmojiImage!.Sprite!, ui.LoseEmoji);
            wins.Add(ui.WinEmojiImage.Sprite!.Name);
            loses.Add(ui.LoseEmojiImage.Sprite!.Name);
        }
        Assert.True(wins.Count > 1, "the win face is always the same");
        Assert.True(loses.Count > 1, "the lose face is always the same");
    }

    [Fact]
    public void An_empty_face_list_shows_no_face_and_the_other_panel_keeps_its_own()
    {
        Image? winFace = null, loseFace = null;
        // The callback runs at the end of the fixture's constructor, before any frame is stepped,
        // so the new images and lists are in place when the faces are first chosen.
        using var level = new LevelFixture(beforeStart: f =>
        {
            winFace = new GameObject("WinFace").AddComponent<Image>();
            loseFace = new GameObject("LoseFace").AddComponent<Image>();
            f.Ui.WinEmojiImage = winFace;
            f.Ui.LoseEmojiImage = loseFace;
            f.Ui.WinEmoji = new List<Sprite>();
            f.Ui.LoseEmoji = new List<Sprite> { Sprite.Get("icon/emoji/sad1") };
        });
        level.Rt.Frame();
        Assert.False(winFace!.IsActiveAndEnabled);
        Assert.True(loseFace!.IsActiveAndEnabled);
        Assert.Equal("icon/emoji/sad1", loseFace.Sprite!.Name);
        // Nothing is asserted after this: opening the win panel without a face only has to run
        // through.
        level.Ui.ShowGameWinPanel(0f);
        level.Rt.Frame();
    }

    [Fact]
    public void The_coin_tally_reads_the_saved_coins_plus_those_counted_here_under_the_level_label()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Coins", 7);
        using var rt = Level(2, prefs: prefs);
        var ui = UIManager.Instance!;
        var tally = ui.CoinValue!;
        Assert.Equal("7", tally.Content);
        // Two calls with 25 take the tally from 7 to 9, so it goes up by one for each call and not
        // by the amount passed.
        ui.AddCoins(25);
        ui.AddCoins(25);
        Assert.Equal("9", tally.Content);

        Assert.True(tally.IsActiveAndEnabled);
        Assert.True(tally.Color.A > 0.9f && tally.FontSize >= 18f);
        var level = ui.LevelText!.RectTransform.ScreenRect;
        var shown = tally.RectTransform.ScreenRect;
        // The tally's top edge may reach at most one unit above the label's bottom edge, and the
        // next check keeps its centre within the label's width.
        Assert.True(shown.YMax <= level.Y + 1f, "the tally sits under the level label");
        Assert.InRange(shown.Center.X, level.X, level.XMax);
    }

    [Fact]
    public void The_coin_tally_shows_only_while_it_holds_something()
    {
        using var rt = Level(2);
        var ui = UIManager.Instance!;
        Assert.False(ui.CoinValue!.IsActiveAndEnabled);   // a fresh install: nothing counted, no 0 that never moves
        GameManager.Instance!.AddingCoin(50);             // the counters' coins are not the tally's
        Assert.False(ui.CoinValue.IsActiveAndEnabled);
        ui.AddCoins(1);
        Assert.True(ui.CoinValue.IsActiveAndEnabled);
        Assert.Equal("1", ui.CoinValue.Content);
    }

    /// <summary>
    /// Build index, scene name and the visible counters. The names stand in the order of the
    /// column's children, because the test compares sequences and not sets.
    /// </summary>
    public static TheoryData<int, string, string[]> CountersByScene => new()
    {
        { 1, "Meadow", new[] { "CoinCounter", "LoadCounter" } },
        { 2, "Glacier", new[] { "CoinCounter", "LoadCounter", "KeyCounter" } },
        { 3, "Timberland", new[] { "CoinCounter", "LoadCounter", "WoodCounter" } },
        { 4, "Blossom", new[] { "CoinCounter", "LoadCounter", "Flower1Counter", "Flower2Counter", "Flower3Counter" } },
        { 7, "CowFarm", new[] { "CoinCounter", "LoadCounter" } },
    };

    [Theory]
    [MemberData(nameof(CountersByScene))]
    public void Each_level_shows_the_counters_of_the_currencies_it_uses_and_no_other(int buildIndex, string name, string[] counters)
    {
        using var rt = Level(buildIndex);
        Assert.Equal(1, rt.Log.Count($"Scene loaded: {buildIndex} {name}"));
        var column = GameObject.Find("Counters")!.transform;
        // Inactive children are left out, so a counter that exists but is hidden counts as not
        // shown.
        var shown = Enumerable.Range(0, column.ChildCount).Select(i => column.GetChild(i)).Where(t => t.gameObject.ActiveInHierarchy).ToList();
        Assert.Equal(counters, shown.Select(t => t.Name));

        // Every counter has an icon of its own (the three flowers too).
        var icons = shown.Select(t => t.Find("Icon")!.GetComponent<Image>()!.Sprite!.Name).ToList();
        Assert.Equal(icons.Count, icons.Distinct().Count());

        var gm = GameManager.Instance!;
        // Each reference must be set exactly when its counter is listed, so one left over in a
        // level without the counter fails just as a missing one does.
        Assert.Equal(counters.Contains("KeyCounter"), gm.KeyAnim is not null);
        Assert.Equal(counters.Contains("WoodCounter"), gm.WoodPos3d is not null);
        Assert.Equal(counters.Contains("Flower1Counter"), gm.Flower1ValueText is not null);
    }

    [Fact]
    public void A_key_pops_up_beside_the_key_counter_once_per_key_and_the_template_stays_as_it_was()
    {
        using var rt = Level(2);
        var gm = GameManager.Instance!;
        var template = gm.KeyAnim!;
        var counter = template.transform.Parent!;
        Assert.False(template.ActiveSelf);
        Assert.Equal("KeyCounter", counter.Name);
        // Destroyed copies are skipped, since a child may still be listed under the counter after
        // it was destroyed.
        int Copies() => Enumerable.Range(0, counter.ChildCount).Count(i => counter.GetChild(i).Name == "KeyAnim(Clone)" && !counter.GetChild(i).gameObject.IsDestroyed);

        gm.AddKey();
        rt.Advance(0.3f);
        gm.AddKey();
        Assert.Equal(2, Copies());
        Assert.Equal("2", gm.KeyText!.Content);
        // The first copy is now 1.1 s old and gone, the second 0.8 s old and still there; 0.4 s
        // later the second has gone too. A copy therefore lives longer than 0.8 s and at most 1.1
        // s.
        rt.Advance(0.8f);
        Assert.Equal(1, Copies());
        rt.Advance(0.4f);
        Assert.Equal(0, Copies());

        // Copies of a template that never played start from its rest pose.
        Assert.Equal(Vector3.One, template.transform.LocalScale);
        Assert.Equal(1f, template.GetComponent<Image>()!.Alpha);
        gm.AddKey();
        var copy = Enumerable.Range(0, counter.ChildCount).Select(i => counter.GetChild(i)).Last(t => t.Name == "KeyAnim(Clone)");
        Assert.Equal(1f, copy.GetComponent<Image>()!.Alpha);
    }

    [Fact]
    public void The_wood_point_stays_in_the_world_where_the_wood_counter_shows_on_screen()
    {
        using var rt = Level(3);
        var gm = GameManager.Instance!;
        var icon = GameObject.Find("WoodCounter")!.transform.Find("Icon")!.GetComponent<RectTransform>()!;
        var cam = Camera.Main!;
        // The first pass checks the point from the starting camera, the second after the player
        // has moved by (6, 0, 4) and the camera has had 2 s to follow.
        for (int i = 0; i < 2; i++)
        {
            var onScreen = cam.WorldToScreenPoint(gm.WoodPos3d!.Position);
            // A point behind the camera can project onto the same pixels, so the depth is checked
            // before X and Y, which may each be off by 1.
            Assert.True(onScreen.Z > 0f);
            Assert.Equal(icon.ScreenRect.Center.X, onScreen.X, 1f);
            Assert.Equal(icon.ScreenRect.Center.Y, onScreen.Y, 1f);
            // The camera follows the player; the point follows the camera.
            PlayerController.Instance!.transform.Position += new Vector3(6f, 0, 4f);
            rt.Advance(2f);
        }
    }
}
