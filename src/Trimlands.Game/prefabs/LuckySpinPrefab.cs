using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The lucky-spin station: a painted wheel of eight prize segments on a stand, the arrow over it,
/// the pad in front where the panel with the spin button slides up, and the close-up rig. The wheel
/// is a free-turning body held on its axle; the prizes alternate coins and load.
/// </summary>
public static class LuckySpinPrefab
{
    /// <summary>The prize of each segment, clockwise from the top: coins when positive, load when negative.</summary>
    public static readonly int[] Prizes = { 10, -30, 15, -20, 5, -60, 25, -40 };

    public const float WheelRadius = 1.6f, WheelHeight = 2.5f;

    /// <summary>What a built station holds.</summary>
    public sealed class Station
    {
        public required LuckySpin Spin { get; init; }
        public required Rigidbody Wheel { get; init; }
        public required Button SpinButton { get; init; }
        public required IReadOnlyList<LuckySpinCube> Segments { get; init; }
    }

    /// <summary>A station at <paramref name="position"/>, its wheel facing −z (the way the main camera looks from).</summary>
    public static Station Build(LevelKit.Core core, LevelKit.PlayerParts player, Vector3 position, Transform? parent = null)
    {
        var root = Parts.Pivot(null, "Lucky spin", position);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: true);
        var t = root.transform;
        var frame = Materials.Get("ShopCream");
        var rim = Materials.Get("ShopRed");
        Parts.GroundShadow(t, 2f, 0.6f);
        Parts.Add(t, "Base", Meshes.RoundedBox(new Vector3(3.6f, 0.25f, 1.4f), 0.08f), Materials.Get("Stone"), new Vector3(0, 0.12f, 0));
        foreach (float x in new[] { -1.2f, 1.2f })
            Parts.Add(t, "Leg", Meshes.RoundedBox(new Vector3(0.22f, WheelHeight, 0.3f), 0.05f), frame, new Vector3(x, WheelHeight / 2f + 0.2f, 0.35f), Parts.Euler(0, 0, x > 0 ? 18 : -18));
        Parts.Add(t, "Axle", Meshes.Cylinder(10, 0.12f, 0.5f), Materials.Get("Rubber"), new Vector3(0, WheelHeight, 0.3f), Parts.Euler(90, 0, 0));
        Obstacle(root, new Vector3(0, 1f, 0.2f), new Vector3(3.6f, 2f, 1.4f));

        // The wheel: segments round a hub, turning about its own z on a body held on the axle.
        var wheelGo = Parts.Pivot(t, "Wheel", new Vector3(0, WheelHeight, 0));
        var wheel = wheelGo.AddComponent<Rigidbody>();
        wheel.UseGravity = false;
        wheel.Mass = 1000f;
        wheel.AngularDrag = 0.9f;
        wheel.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        var wt = wheelGo.transform;
        Parts.Add(wt, "Back", Meshes.Cylinder(32, WheelRadius + 0.1f, 0.12f), rim, new Vector3(0, 0, 0.06f), Parts.Euler(90, 0, 0));
        Parts.Add(wt, "Hub", Meshes.Cylinder(16, 0.3f, 0.2f), Materials.Coin, new Vector3(0, 0, -0.12f), Parts.Euler(90, 0, 0));
        var colours = new[] { Palette.FlowerPink, Palette.UiGreen, Palette.FlowerYellow, Palette.Water, Palette.FlowerPurple, Palette.GrassLight, Palette.ShopRed, Palette.WaterDeep };
        var segments = new List<LuckySpinCube>();
        var bindings = new List<(LuckySpinCube Cube, int Prize)>();
        for (int k = 0; k < Prizes.Length; k++)
        {
            float a = k * MathF.Tau / Prizes.Length;
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            var seg = Parts.Pivot(wt, "Segment " + (k + 1).ToString(CultureInfo.InvariantCulture), dir * (WheelRadius * 0.55f), Parts.Euler(0, 0, -a * 180f / MathF.PI));
            seg.Tag = Tags.LuckySpinCube;
            // The wedge, in steps that widen toward the rim; the red back shows between the segments.
            var face = Materials.Solid(colours[k]);
            foreach (var (from, to) in new[] { (0.3f, 0.62f), (0.62f, 0.95f), (0.95f, 1.28f), (1.28f, WheelRadius) })
            {
                float width = 0.8f * from;
                Parts.Add(seg.transform, "Step", Meshes.Box(new Vector3(width, to - from, 0.08f)), face, new Vector3(0, (from + to) / 2f - WheelRadius * 0.55f, 0));
            }
            if (Prizes[k] > 0) Props.Coin(seg.transform, "Coin", new Vector3(0, WheelRadius * 0.18f, -0.08f), 0.45f);
            else Parts.Add(seg.transform, "Grass", Meshes.GrassTuft(5), Materials.Grass, new Vector3(0, WheelRadius * 0.08f, -0.08f), Parts.Euler(-90, 0, 0), new Vector3(1.4f));
            Parts.Add(seg.transform, "Light", Meshes.Sphere(1, 0.07f), Materials.Get("Sparkle"), new Vector3(0, WheelRadius * 0.47f, -0.06f));
            var box = seg.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, WheelRadius * 0.3f, 0);
            box.Size = new Vector3(1.1f, 0.36f, 0.3f);
            var cube = seg.AddComponent<LuckySpinCube>();
            segments.Add(cube);
            bindings.Add((cube, Prizes[k]));
        }

        // The arrow over the wheel, its tip reaching into the rim.
        var arrowGo = Parts.Pivot(t, "Arrow", new Vector3(0, WheelHeight + WheelRadius + 0.15f, -0.2f));
        Parts.Add(arrowGo.transform, "Tip", Meshes.Cone(4, 0.2f, 0.5f), Materials.Coin, new Vector3(0, 0f, 0), Parts.Euler(180, 0, 0));
        Parts.Add(arrowGo.transform, "Cap", Meshes.Sphere(1, 0.16f), rim, new Vector3(0, 0.3f, 0));
        var arrowBox = arrowGo.AddComponent<BoxCollider>();
        arrowBox.IsTrigger = true;
        arrowBox.Center = new Vector3(0, -0.25f, 0.2f);
        arrowBox.Size = new Vector3(0.12f, 0.3f, 0.6f);
        var arrow = arrowGo.AddComponent<LuckSpinArrow>();

        // The pad in front, where the panel slides up.
        var pad = Parts.Pivot(t, "Pad", new Vector3(0, 0.03f, -2.6f));
        PadLook(pad.transform, 1f);
        TradeTrigger(pad, 2.2f);
        var spin = pad.AddComponent<LuckySpin>();
        foreach (var (cube, prize) in bindings)
        {
            int amount = Math.Abs(prize);
            var station = spin;
            if (prize > 0) cube.EventOnThisCube.AddListener(() => station.AddCoins(amount));
            else cube.EventOnThisCube.AddListener(() => station.AddGrass(amount));
        }

        var cam = new GameObject("SpinCam").AddComponent<VirtualCamera>();
        cam.transform.SetParent(t, false);
        // Close in front of the wheel, so that nothing standing a few metres before the station
        // (the runner's arch in the Meadow) comes between; the wider view still frames the whole wheel.
        cam.transform.LocalPosition = new Vector3(0, WheelHeight + 0.5f, -5.4f);
        cam.LookAt = wt;
        cam.FieldOfView = 52f;
        cam.Priority = 10;

        // The panel: a full-screen holder (switched with it) on the HUD with the card and its button.
        var holder = ServicesUi.Fill(core.Hud.Canvas.transform, "LuckySpinUI");
        var panel = BottomPanel(core.Hud, "SpinPanel", new Vector2(560, 250));
        panel.transform.SetParent(holder.transform, false);
        Title(panel, "LUCKY SPIN", "Spin the wheel for coins or grass!");
        var button = ServicesUi.Button(panel.transform, "Spin", "SPIN", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(260, 84), Palette.UiAccent, spin.OnSpinStart, 40f);
        SidePanel(panel.gameObject, button, spin.CloseUI);
        holder.gameObject.SetActive(false);

        spin.SpinCamera = cam;
        spin.MainPlayerCamera = core.Game.MainCam;
        spin.PlayerObject = player.Rig.Root;
        spin.SpinUiPanel = panel;
        spin.SpinObjectRigidBody = wheel;
        spin.luckSpinArrow = arrow;
        spin.PanelOpenY = PanelOpenY;
        spin.PanelClosedY = PanelClosedY;
        return new Station { Spin = spin, Wheel = wheel, SpinButton = button, Segments = segments };
    }
}
