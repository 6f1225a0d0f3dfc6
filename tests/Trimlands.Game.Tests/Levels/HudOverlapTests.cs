using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

/// <summary>
/// Nothing is drawn over the HUD: as the player walks a level, its world labels (lock prices, the
/// upgrade sign, the timed lock's clock, the igloo's counter) fade out where they would cross the
/// HUD's counters, the level badge, the progress bar or the settings gear, on a small, a middling
/// and a large window alike.
/// </summary>
public sealed class HudOverlapTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var level in new[] { MeadowLevel.BuildIndex, GlacierLevel.BuildIndex })
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
                data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_labels_fade_out_where_they_would_cross_a_hud_panel(int level, int width, int height)
    {
        using var rt = TestGame.Start();
        rt.Runtime.Screen.Width = width;
        rt.Runtime.Screen.Height = height;
        rt.Runtime.Scenes.LoadNow(level);
        rt.Advance(0.6f);
        GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!.OnCloseButton();
        rt.Advance(1.5f);

        var ui = UiSystem.Current!;
        var guarded = ui.Guards.Select(g => g.gameObject.Name).ToHashSet();
        Assert.Contains("LevelPill", guarded);
        Assert.Contains("CoinCounter", guarded);
        Assert.Contains("SettingsGear", guarded);

        var player = PlayerController.Instance!;
        var labels = EngineObject.FindObjectsOfType<Canvas>(includeInactive: true).Where(c => !c.IsScreenSpace).ToList();
        // Walk up to every world label in turn: each passes under the top of the screen on the way.
        var stops = labels.Select(c => c.transform.Position).Select(p => new Vector3(p.X, 0f, p.Z - 3f)).ToList();
        int faded = 0, checks = 0;
        foreach (var stop in stops)
        {
            player.transform.Position = stop;
            if (player.Agent is { Enabled: true } agent) agent.Warp(stop);
            for (int settle = 0; settle < 3; settle++)
            {
                rt.Advance(0.4f);
                var camera = rt.Runtime.Service<CameraSystem>().ViewCamera!;
                var panels = ui.Guards.Where(g => g.IsActiveAndEnabled).Select(g => (g.gameObject.Name, Rect: g.ScreenRect)).ToList();
                foreach (var canvas in labels)
                {
                    if (!canvas.IsActiveAndEnabled || !OnScreen(canvas, camera, out var rect)) continue;
                    checks++;
                    foreach (var (name, panel) in panels)
                    {
                        if (!rect.Overlaps(panel)) continue;
                        faded++;
                        Assert.True(canvas.Fade <= 0.001f,
                            $"{width}×{height}: {canvas.gameObject.Name} ({Path(canvas.transform)}) at {rect} is drawn over the HUD's {name} at {panel} (fade {canvas.Fade:0.00})");
                    }
                }
            }
        }
        Assert.True(checks > 20, "too few labels were seen to tell");
        Assert.True(faded > 0, "no label ever came to the HUD: the walk tells nothing");
    }

    /// <summary>What a world canvas covers on screen, from its own rectangle and its graphics' corners.</summary>
    private static bool OnScreen(Canvas canvas, Camera camera, out Rect rect)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        bool behind = false;
        void Add(ReadOnlySpan<Vector3> c)
        {
            foreach (var w in c)
            {
                var p = camera.WorldToScreenPoint(w);
                behind |= p.Z <= 0f;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        canvas.RectTransform.GetWorldCorners(corners);
        Add(corners);
        foreach (var graphic in canvas.GetComponentsInChildren<Graphic>())
        {
            if (graphic.Color.A <= 0.003f || graphic.RectTransform.Canvas != canvas) continue;
            graphic.RectTransform.GetWorldCorners(corners);
            Add(corners);
        }
        rect = Rect.FromMinMax(min, max);
        return !behind;
    }

    private static string Path(Transform t) => t.Parent is null ? t.Name : Path(t.Parent) + "/" + t.Name;
}
