/*
 * Builds a swimming pool from primitive meshes, then wires up the way a player gets in and out of
 * it. The pad on the south deck calls the game's OnSwimmingEnter, and a trigger in the water by
 * the ladder calls OnSwimExit when the body tagged "Swimmer" reaches it. Build also makes that
 * body and its follow camera and stores both on the game object from core, so core's Game and Hud
 * must exist first, and a later Build replaces both references.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>The swimming pool: its tiled basin and water, the steps in at the south end, the ladder out at the north end, and the swimmer.</summary>
public static class PoolPrefab
{
    /// <summary>What a built pool holds.</summary>
    public sealed class Built
    {
        public required GameObject EnterPad { get; init; }
        public required GameObject ExitArea { get; init; }
        /// <summary>
        /// Sits on the character model, not on the body that travels; the body is the model's
        /// parent and is reached through the game's SwimmingPlayer.
        /// </summary>
        public required Swimming Swimmer { get; init; }
    }

    /// <summary>
    /// A pool of water over <paramref name="waterMin"/> … <paramref name="waterMax"/> (world x and z)
    /// under <paramref name="parent"/>: the deck round it is the level's; the steps in stand at
    /// <paramref name="enterAt"/>, the way out is at the north end near <paramref name="exitAt"/>.
    /// </summary>
    public static Built Build(LevelKit.Core core, Transform parent, Vector2 waterMin, Vector2 waterMax, Vector3 enterAt, Vector3 exitAt, Vector3 swimmerAt)
    {
        var gm = core.Game;
        // The basin, water, rim and floats take world x and z as local positions under this root,
        // so the parent has to stand unrotated and unscaled at the origin. The ladder, pads and
        // swimmer set world positions instead and would not shift with it.
        var root = Parts.Pivot(parent, "Pool", Vector3.Zero).transform;
        var size = waterMax - waterMin;
        var centre = (waterMin + waterMax) * 0.5f;
        var tile = Materials.Define("PoolTile", Color.Lerp(Palette.Ice, Palette.ShopBlue, 0.35f));
        var rim = Materials.Define("PoolRim", Palette.ShopCream);
        Parts.Add(root, "Basin", Meshes.Plane(size.X, size.Y, 1), tile, new Vector3(centre.X, -0.6f, centre.Y));
        var water = Materials.Define("PoolWater", Color.Lerp(Palette.Water, Palette.Ice, 0.3f).WithAlpha(0.72f), transparent: true);
        Parts.Add(root, "Water", Meshes.Plane(size.X, size.Y, 1), water, new Vector3(centre.X, -0.08f, centre.Y));
        // The basin's walls and the rim round it.
        foreach (var (c, s) in new[]
        {
            (new Vector3(centre.X, -0.3f, waterMin.Y), new Vector3(size.X, 0.6f, 0.05f)), (new Vector3(centre.X, -0.3f, waterMax.Y), new Vector3(size.X, 0.6f, 0.05f)),
            (new Vector3(waterMin.X, -0.3f, centre.Y), new Vector3(0.05f, 0.6f, size.Y)), (new Vector3(waterMax.X, -0.3f, centre.Y), new Vector3(0.05f, 0.6f, size.Y)),
        })
            Parts.Add(root, "Wall", Meshes.Box(s), tile, c);
        // The north and south rims are 0.8 longer than the water, which fills the corners left by
        // the 0.4 wide side rims. For water 6 wide they are 6.8 long, reaching 0.4 past each side.
        foreach (var (c, s) in new[]
        {
            (new Vector3(centre.X, 0.04f, waterMin.Y - 0.2f), new Vector3(size.X + 0.8f, 0.1f, 0.4f)), (new Vector3(centre.X, 0.04f, waterMax.Y + 0.2f), new Vector3(size.X + 0.8f, 0.1f, 0.4f)),
            (new Vector3(waterMin.X - 0.2f, 0.04f, centre.Y), new Vector3(0.4f, 0.1f, size.Y)), (new Vector3(waterMax.X + 0.2f, 0.04f, centre.Y), new Vector3(0.4f, 0.1f, size.Y)),
        })
            Parts.Add(root, "Rim", Meshes.RoundedBox(s, 0.04f), rim, c);
        // Lane ropes of floats.
        for (int lane = 1; lane < 3; lane++)
        {
            // Two ropes split the width into three equal lanes: for x from 0 to 9 they lie at 3
            // and 6.
            float x = waterMin.X + size.X * lane / 3f;
            // A float's colour comes from the half-metre band its z falls in: 1.2 gives 2, even
            // and red; 1.75 gives 3, odd and cream. The 0.55 step is a little longer than a band,
            // so now and then a band is skipped and two neighbours match. A negative odd band
            // leaves -1, which still counts as cream.
            for (float z = waterMin.Y + 0.4f; z < waterMax.Y - 0.2f; z += 0.55f)
                Parts.Add(root, "Float", Meshes.Sphere(0, 0.1f), Materials.Get(((int)(z * 2)) % 2 == 0 ? "ShopRed" : "ShopCream"), new Vector3(x, -0.05f, z));
        }
        // Ladder at the north end, a diving board at the south end, a few loungers.
        var ladder = Parts.Pivot(root, "Ladder", Vector3.Zero).transform;
        ladder.Position = new Vector3(exitAt.X, 0, waterMax.Y - 0.15f);
        // The rails lean outward, from 0.15 inside the north edge below the water to 0.15 beyond
        // it at the top.
        foreach (float x in new[] { -0.3f, 0.3f })
            Parts.Bar(ladder, "Rail", new Vector3(x, -0.5f, 0), new Vector3(x, 1f, 0.3f), 0.05f, Materials.Get("Metal"));
        // The board's underside is at 0.5, exactly the top of its stand; it reaches 1.4 out over
        // the water.
        Parts.Add(root, "Board", Meshes.RoundedBox(new Vector3(0.7f, 0.1f, 2.2f), 0.04f), Materials.Get("ShopBlue"), new Vector3(waterMax.X - 1.6f, 0.55f, waterMin.Y + 0.3f));
        Parts.Add(root, "BoardStand", Meshes.Box(new Vector3(0.6f, 0.5f, 0.6f)), rim, new Vector3(waterMax.X - 1.6f, 0.25f, waterMin.Y - 0.6f));
        // Loungers start 4 from the south edge at a fixed 3.2 spacing, whatever the pool's length,
        // so the last is centred 10.4 along.
        for (int i = 0; i < 3; i++)
        {
            var lounger = Parts.Add(root, "Lounger", Meshes.RoundedBox(new Vector3(0.8f, 0.18f, 1.9f), 0.06f), Materials.Get(i % 2 == 0 ? "ShopYellow" : "ShopMint"),
                new Vector3(waterMax.X + 2.2f, 0.3f, waterMin.Y + 4f + i * 3.2f));
            Parts.Add(lounger.transform, "Back", Meshes.RoundedBox(new Vector3(0.8f, 0.16f, 0.7f), 0.05f), Materials.Get("ShopCream"), new Vector3(0, 0.25f, 0.8f), Parts.Euler(-40, 0, 0));
        }

        // The way in: a pad on the south deck.
        var enter = Parts.Pivot(root, "Pool steps", Vector3.Zero);
        enter.transform.Position = enterAt + new Vector3(0, 0.03f, 0);
        PadLook(enter.transform, 0.95f);
        var sign = WorldCanvas(enter.transform, "Sign", new Vector3(0, 2.1f, 0), new Vector2(250, 70), 0, faceCamera: true);
        var plate = Hud.Panel(sign.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(250, 70), Palette.UiBlue);
        Hud.Label(plate, "Text", "SWIM", 36, Color.White, bold: true);
        TradeTrigger(enter, 1.8f);
        var inRelay = enter.AddComponent<TriggerInvoke>();
        inRelay.ActionEnter.AddListener(gm.OnSwimmingEnter);

        // The way out: the water by the ladder.
        var exit = Parts.Pivot(root, "Pool ladder", Vector3.Zero);
        // Only the x of exitAt is used; z follows the water's edge. The box is 2 deep, so it
        // covers the water from 2.2 to 0.2 short of the north edge, where the swimmer can reach
        // it.
        exit.transform.Position = new Vector3(exitAt.X, 0, waterMax.Y - 1.2f);
        var exitBox = exit.AddComponent<BoxCollider>();
        exitBox.IsTrigger = true;
        exitBox.Size = new Vector3(3f, 2f, 2f);
        exitBox.Center = new Vector3(0, 0.5f, 0);
        var outRelay = exit.AddComponent<TriggerInvoke>();
        outRelay.Tag = "Swimmer";
        outRelay.ActionEnter.AddListener(gm.OnSwimExit);

        // The swimmer, face down and crawling (the walk cycle swings its arms).
        var body = new GameObject("Swimmer") { Tag = "Swimmer" };
        // Switched off before any component goes on, and Build leaves it off: the swimmer stays
        // out of the scene until something activates it.
        body.SetActive(false);
        body.transform.SetParent(parent, false);
        body.transform.Position = swimmerAt;
        var agent = body.AddComponent<NavMeshAgent>();
        agent.Enabled = false;
        agent.BaseOffset = Swimming.RestOffset;
        var touch = body.AddComponent<SphereCollider>();
        touch.IsTrigger = true;
        touch.Radius = 0.6f;
        var rb = body.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so physics neither sinks nor pushes the body.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var rig = CharacterBuilder.Build("SwimmerModel", CharacterLook.Player with { HeadWear = HeadWear.Hair, BlobShadow = false, Shirt = Palette.ShopBlue });
        rig.Root.transform.SetParent(body.transform, false);
        // The 80 degree tilt lays the model along +z, and this offset centres it on the body. A
        // point 1.5 up the model ends about 0.73 ahead of the body's centre, while the model's
        // origin is 0.75 behind it.
        rig.Root.transform.LocalPosition = new Vector3(0, -0.25f, -0.75f);
        rig.Root.transform.LocalRotation = Parts.Euler(80, 0, 0);
        var swimmer = rig.Root.AddComponent<Swimming>();
        swimmer.joystick = core.Hud.Joystick;
        swimmer.Anim = rig.Animator;
        swimmer.agent = agent;
        swimmer.Speed = 4f;
        gm.SwimmingPlayer = body;

        var cam = new GameObject("SwimmingCam").AddComponent<VirtualCamera>();
        cam.Priority = 10;
        cam.Follow = body.transform;
        cam.LookAt = body.transform;
        cam.FollowOffset = new Vector3(0, 9f, -8f);
        cam.FollowDamping = 0.12f;
        cam.FieldOfView = 42f;
        gm.SwimmingCam = cam;
        return new Built { EnterPad = enter, ExitArea = exit, Swimmer = swimmer };
    }
}
