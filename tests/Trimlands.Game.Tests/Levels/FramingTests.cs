/*
 * Projects chosen world points through the level's camera and compares them with the window and
 * the HUD's rectangles. Load builds the level and picks out its character and buildings; the test
 * then gathers points with Add, takes the panels from HudPanels and checks each point against
 * both. All of it works in window pixels with Y counted upwards from the bottom, so the top of the
 * window is Y = 720.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

/// <summary>
/// The first view of each walking level, as a new player sees it on a 1280 × 720 window: the
/// character, the nearest building and the next lock, with their plates and labels, all on screen
/// and clear of the HUD's panels along the top.
/// </summary>
public sealed class FramingTests
{
    private const int Width = 1280, Height = 720;
    /// <summary>The top of the screen that the level panel, the progress bar and the counters take.</summary>
    private const float TopBand = 150f;

    /// <summary>
    /// Each name here needs its own case in Load's switch; without one the character stays null and
    /// the test breaks on its first use.
    /// </summary>
    public static TheoryData<string> Levels => new() { MeadowLevel.Name, GlacierLevel.Name, TimberlandLevel.Name, BlossomLevel.Name, CowFarmLevel.Name };

    /// <summary>Builds the level and gives its main character and the buildings near the start.</summary>
    private static (Transform Character, GameObject[] Buildings) Load(TestRuntime rt, string level)
    {
        Transform? character = null;
        GameObject[] buildings = [];
        // Runs the action at once, so the captured locals are filled while the scene is being
        // built and are ready when Load returns.
        void Build(Action build) => build();
        switch (level)
        {
            case MeadowLevel.Name:
                rt.LoadScene(MeadowLevel.BuildIndex, level, _ => Build(() =>
                {
                    var b = MeadowLevel.BuildParts();
                    character = b.Player.Rig.Root.transform;
                    buildings = [b.Shop.gameObject, b.UpgradeShop.gameObject, b.MarketStall];
                }));
                break;
            case GlacierLevel.Name:
                rt.LoadScene(GlacierLevel.BuildIndex, level, _ => Build(() =>
                {
                    var b = GlacierLevel.BuildParts();
                    character = b.Player.Rig.Root.transform;
                    buildings = [b.Shop.gameObject, b.UpgradeShop.gameObject, b.Igloo.Igloo.gameObject];
                }));
                break;
            case TimberlandLevel.Name:
                rt.LoadScene(TimberlandLevel.BuildIndex, level, _ => Build(() =>
                {
                    var b = TimberlandLevel.BuildParts();
                    character = b.Player.Rig.Root.transform;
                    buildings = [b.Shop.gameObject, b.CutterShop.gameObject];
                }));
                break;
            case BlossomLevel.Name:
                rt.LoadScene(BlossomLevel.BuildIndex, level, _ => Build(() =>
                {
                    var b = BlossomLevel.BuildParts();
                    character = b.Player.Rig.Root.transform;
                    // The spread adds every flower shop to the candidates, since any of them could
                    // be the nearest building.
                    buildings = [b.Shop.gameObject, b.UpgradeShop.gameObject, .. b.FlowerShops.Select(s => s.gameObject)];
                }));
                break;
            case CowFarmLevel.Name:
                rt.LoadScene(CowFarmLevel.BuildIndex, level, _ => Build(() =>
                {
                    var b = CowFarmLevel.BuildParts();
                    character = b.Farmer.transform;
                    buildings = [b.Crate.gameObject, b.Collector.gameObject];
                }));
                break;
        }
        return (character!, buildings);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_first_view_shows_the_character_the_nearest_building_and_the_next_lock_below_the_HUD(string level)
    {
        using var rt = TestGame.Start();
        // The size is set before the level is built, so the camera and the HUD are measured
        // against the same window as the constants.
        rt.Runtime.Screen.Width = Width;
        rt.Runtime.Screen.Height = Height;
        var (character, buildings) = Load(rt, level);
        // Settled, before the lock tour swings the view away.
        rt.Advance(1.5f);
        var camera = rt.Runtime.Service<CameraSystem>().ViewCamera!;
        var gm = GameManager.Instance!;
        // If the lock tour had already taken the view, another rig would be active and all the
        // points below would be measured from the wrong camera.
        Assert.Same(gm.MainCam, gm.CineBrain!.ActiveRig);
        var panels = HudPanels();

        var at = Flat(character.Position);
        // The listed objects may be parts deep inside a building, so distance is taken from each
        // one's topmost parent, over the ground only.
        var building = buildings.MinBy(b => Vector2.Distance(Flat(Top(b.transform).Position), at))!;
        // The first lock in list order that is still closed, not the nearest one. First throws if
        // all are open.
        var next = gm.Locks.First(l => !l.IsUnlocked);
        var seen = new List<(string What, Vector3 Point)>
        {
            ("the character's feet", character.Position),
            ("the character's head", character.Position + new Vector3(0, 1.8f, 0)),
        };
        Add(seen, "the nearest building, " + Top(building.transform).Name, Top(building.transform));
        Add(seen, "the next lock, " + next.gameObject.Name, next.transform);

        foreach (var (what, point) in seen)
        {
            var p = camera.WorldToScreenPoint(point);
            // This comes first because a point behind the camera can still project to coordinates
            // inside the window.
            Assert.True(p.Z > 0f, $"{level}: {what} is behind the camera");
            Assert.True(p.X >= 0f && p.X <= Width && p.Y >= 0f && p.Y <= Height, $"{level}: {what} is off the screen at ({p.X:0}, {p.Y:0})");
            // The limit is 720 - 150 = 570. A point at Y = 600 is on the screen but only 120
            // pixels from the top, so it fails.
            Assert.True(p.Y <= Height - TopBand, $"{level}: {what} is in the HUD's top band, {Height - p.Y:0} px from the top");
            foreach (var (name, rect) in panels)
                Assert.False(rect.Contains(new Vector2(p.X, p.Y)), $"{level}: {what} is under the HUD's {name} at ({p.X:0}, {p.Y:0})");
        }
    }

    /// <summary>A thing's place on the ground and the corners of its plates and labels (its active world-space canvases).</summary>
    private static void Add(List<(string, Vector3)> seen, string what, Transform root)
    {
        seen.Add((what, root.Position));
        // One buffer serves all canvases; allocating it inside the loop would use more stack for
        // each canvas. The corners are values, so the list keeps its own copies when the buffer is
        // overwritten.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var canvas in root.GetComponentsInChildren<Canvas>())
        {
            // A screen-space canvas is not placed in the world, so projecting its corners through
            // the camera would mean nothing.
            if (canvas.IsScreenSpace) continue;
            canvas.RectTransform.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++) seen.Add(($"{what}'s {canvas.gameObject.Name} (corner {i + 1})", corners[i]));
        }
    }

    /// <summary>The HUD's panels along the top of the screen (counters, level badge, progress bar, settings), in window pixels.</summary>
    private static List<(string Name, Rect Rect)> HudPanels()
    {
        var panels = new List<(string, Rect)>();
        foreach (var image in EngineObject.FindObjectsOfType<Image>())
        {
            // Leaves out images that cannot cover anything in the window: those without a
            // screen-space canvas, inactive ones and those that are all but transparent.
            if (image.Canvas is not { IsScreenSpace: true } || !image.gameObject.ActiveInHierarchy || image.Color.A <= 0.01f) continue;
            var r = image.RectTransform.ScreenRect;
            // Keeps rectangles that start at Y = 396 or higher (720 × 0.55) and cover less than
            // 184,320 square pixels, a fifth of the window. A 300 × 80 badge near the top is kept,
            // while a full-screen image is dropped, as it would otherwise contain every point.
            if (r.Y >= Height * 0.55f && r.Width * r.Height < Width * Height * 0.2f) panels.Add((image.gameObject.Name, r));
        }
        // With an empty list the overlap loop would check nothing and the test would pass without
        // proving anything.
        Assert.NotEmpty(panels);
        return panels;
    }

    /// <summary>
    /// Climbs until there is no parent; a transform that is already at the top is returned as it
    /// is.
    /// </summary>
    private static Transform Top(Transform t)
    {
        while (t.Parent is { } p) t = p;
        return t;
    }

    /// <summary>
    /// Drops the height, so the result's Y holds the world's Z: (3, 1.8, -6) becomes (3, -6).
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
