using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The boat ride: the landing stage with its pad, the steerable boat at its mooring, coins floating along the course between buoys, and the finish gate.</summary>
public static class BoatCoursePrefab
{
    /// <summary>The pad on the shore that starts the boat ride (the autoplayer walks onto it by this name).</summary>
    public const string PadName = "Boat pad";

    /// <summary>What a built course holds.</summary>
    public sealed class Built
    {
        /// <summary>
        /// The object that carries the start trigger and its listener, not just the visible pad.
        /// </summary>
        public required GameObject Pad { get; init; }
        /// <summary>
        /// Visible at its mooring from the start, but with this component disabled until something
        /// enables it.
        /// </summary>
        public required BoatMovment Boat { get; init; }
        /// <summary>The coins in the order the course passes them.</summary>
        public required IReadOnlyList<CourseCoin> Coins { get; init; }
        /// <summary>
        /// Holds the gate's trigger as well as its posts and banner.
        /// </summary>
        public required GameObject Finish { get; init; }
    }

    /// <summary>
    /// The course under <paramref name="parent"/>: the pad on the shore at <paramref name="padAt"/>,
    /// the boat moored at <paramref name="mooring"/> facing <paramref name="mooringYaw"/>, a coin worth
    /// <paramref name="coinValue"/> at each of <paramref name="course"/>, and the finish gate at <paramref name="finishAt"/>.
    /// </summary>
    public static Built Build(LevelKit.Core core, Transform parent, Vector3 padAt, Vector3 mooring, float mooringYaw,
        IReadOnlyList<Vector3> course, Vector3 finishAt, int coinValue)
    {
        var gm = core.Game;
        var root = Parts.Pivot(parent, "Boat course", Vector3.Zero).transform;

        // The landing stage: planks out over the water, and the pad that starts the ride.
        var stage = Parts.Pivot(root, "Landing stage", Vector3.Zero).transform;
        stage.Position = new Vector3(mooring.X, 0, (padAt.Z + mooring.Z) * 0.5f);
        float length = MathF.Abs(padAt.Z - mooring.Z) + 1f;
        for (int i = 0; i < (int)(length / 0.45f); i++)
            Parts.Add(stage, "Plank", Meshes.Box(new Vector3(2.4f, 0.1f, 0.39f)), Materials.Get(i % 3 == 0 ? "Wood" : "WoodLight"),
                new Vector3(-2.2f, 0.08f, -length / 2 + 0.225f + i * 0.45f));
        var pad = Parts.Pivot(root, PadName, Vector3.Zero);
        pad.transform.Position = padAt + new Vector3(0, 0.03f, 0);
        PadLook(pad.transform, 0.95f);
        var sign = WorldCanvas(pad.transform, "Sign", new Vector3(0, 2.1f, 0), new Vector2(250, 70), 0, faceCamera: true);
        var plate = Hud.Panel(sign.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(250, 70), Palette.UiBlue);
        Hud.Label(plate, "Text", "BOAT RIDE", 34, Color.White, bold: true);
        TradeTrigger(pad, 1.8f);
        pad.AddComponent<TriggerInvoke>().ActionEnter.AddListener(gm.OnBoatEnter);

        // The boat: a little motor boat, steered only while ridden.
        var boatGo = new GameObject("Ride boat") { Tag = Tags.Boat };
        boatGo.SetActive(false);
        boatGo.transform.SetParent(root, false);
        boatGo.transform.Position = mooring;
        boatGo.transform.Rotation = Parts.Euler(0, mooringYaw, 0);
        var b = boatGo.transform;
        Parts.Add(b, "Hull", Meshes.RoundedBox(new Vector3(1.6f, 0.55f, 3f), 0.25f), Materials.Get("ShopBlue"), new Vector3(0, 0.05f, 0));
        Parts.Add(b, "Bow", Meshes.Cone(4, 0.8f, 1f), Materials.Get("ShopBlue"), new Vector3(0, 0.05f, 1.8f), Parts.Euler(90, 45, 0), new Vector3(1, 1, 0.45f));
        Parts.Add(b, "Stripe", Meshes.Box(new Vector3(1.64f, 0.1f, 2.9f)), Materials.Get("ShopCream"), new Vector3(0, 0.25f, 0));
        Parts.Add(b, "Seat", Meshes.RoundedBox(new Vector3(1.3f, 0.2f, 0.5f), 0.05f), Materials.Get("ShopCream"), new Vector3(0, 0.42f, -0.6f));
        Parts.Add(b, "Screen", Meshes.Box(new Vector3(1.2f, 0.35f, 0.05f)), Materials.Glass, new Vector3(0, 0.55f, 0.5f), Parts.Euler(-20, 0, 0));
        Parts.Add(b, "Motor", Meshes.RoundedBox(new Vector3(0.35f, 0.55f, 0.35f), 0.06f), Materials.Get("MetalDark"), new Vector3(0, 0.35f, -1.6f));
        var driver = CharacterBuilder.Build("Driver");
        driver.Root.transform.SetParent(b, false);
        driver.Root.transform.LocalPosition = new Vector3(0, 0.1f, -0.5f);
        driver.Root.transform.LocalScale = new Vector3(0.85f);
        var wake = Parts.Pivot(b, "Wake", new Vector3(0, 0.05f, -1.9f)).AddComponent<ParticleSystem>();
        wake.Count = 6;
        wake.Lifetime = 0.8f;
        wake.StartSpeed = 1.2f;
        wake.Spread = 50f;
        wake.Direction = new Vector3(0, 0.6f, -1f);
        wake.Gravity = 2f;
        wake.StartSize = 0.25f;
        wake.EndSize = 0.05f;
        wake.StartColor = Color.White;
        wake.SharedMaterial = Materials.Effect;
        var hit = boatGo.AddComponent<BoxCollider>();
        hit.IsTrigger = true;
        hit.Size = new Vector3(1.8f, 1.4f, 3.6f);
        hit.Center = new Vector3(0, 0.5f, 0.2f);
        var rb = boatGo.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var boat = boatGo.AddComponent<BoatMovment>();
        boat.joystick = core.Hud.Joystick;
        boat.Speed = 8f;
        boat.RideCompletePos = mooring;
        boat.RideCompleteEuler = new Vector3(0, mooringYaw, 0);
        boat.Enabled = false;
        boatGo.SetActive(true);
        gm.BoatMovment = boat;

        gm.BoatCamera = LevelKit.AreaCamera("BoatCamera", b, new Vector3(0, 13f, -11f), damping: 0.15f, fieldOfView: 44f);

        // The course: a coin over each point, a buoy on either side of every other one.
        var coins = new List<CourseCoin>();
        for (int i = 0; i < course.Count; i++)
        {
            var at = course[i];
            var coinGo = Props.Coin(root, "Course coin " + i.ToString(CultureInfo.InvariantCulture), Vector3.Zero, 1.1f);
            coinGo.transform.Position = at + new Vector3(0, 0.9f, 0);
            coinGo.transform.Rotation = Parts.Euler(90, 0, 0);
            coinGo.transform.TweenRotation(new Vector3(90, 0, 359f), 2f).SetEase(Ease.Linear).SetLoops(-1);
            var box = coinGo.AddComponent<SphereCollider>();
            box.IsTrigger = true;
            box.Radius = 1.6f;
            var coin = coinGo.AddComponent<CourseCoin>();
            coin.value = coinValue;
            coins.Add(coin);
            if (i % 2 == 0)
                foreach (float side in new[] { -2.8f, 2.8f })
                    Buoy(root, at + new Vector3(side, 0, 0), i % 4 == 0 ? "ShopRed" : "ShopYellow");
        }

        // The finish gate: two posts with a banner; the boat passing it ends the ride.
        var finish = Parts.Pivot(root, "Finish gate", Vector3.Zero);
        finish.transform.Position = finishAt;
        foreach (float side in new[] { -2.6f, 2.6f })
            Parts.Add(finish.transform, "Post", Meshes.Cylinder(8, 0.14f, 3.2f), Materials.Get("ShopCream"), new Vector3(side, 1.3f, 0));
        Parts.Add(finish.transform, "Banner", Meshes.Box(new Vector3(5.4f, 0.6f, 0.06f)), Materials.Get("ShopRed"), new Vector3(0, 2.7f, 0));
        var flag = WorldCanvas(finish.transform, "Sign", new Vector3(0, 2.7f, 0), new Vector2(250, 60), 0, faceCamera: true);
        Hud.Label(flag.RectTransform, "Text", "FINISH", 34, Color.White, bold: true).Outline = true;
        var gate = finish.AddComponent<BoxCollider>();
        gate.IsTrigger = true;
        gate.Size = new Vector3(5f, 2f, 2.4f);
        gate.Center = new Vector3(0, 0.6f, 0);
        var relay = finish.AddComponent<TriggerInvoke>();
        relay.Tag = Tags.Boat;
        relay.ActionEnter.AddListener(boat.OnRideOver);
        return new Built { Pad = pad, Boat = boat, Coins = coins, Finish = finish };
    }

    private static void Buoy(Transform parent, Vector3 at, string colour)
    {
        var buoy = Parts.Add(parent, "Buoy", Meshes.Sphere(1, 0.45f), Materials.Get(colour), at + new Vector3(0, 0.1f, 0));
        Parts.Add(buoy.transform, "Band", Meshes.Cylinder(10, 0.47f, 0.12f), Materials.Get("ShopCream"), Vector3.Zero);
        // The buoy starts 0.1 above its point and rises to 0.25, then Yoyo takes it back, so one
        // full bob lasts 2.2 seconds.
        buoy.transform.TweenLocalMoveY(at.Y + 0.25f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
