/*
 * Puts together one cow that can be fed, from its body to the zone where the farmer stands. Build
 * makes a jointed model whose neck, jaw and tail pivots go to CowPoser, then a trough whose pile,
 * made by GrassPile, can be flattened by a blend shape. The pile, count label, animator and bottle
 * spawn point are handed to Cow, with the farmer and crate passed in by the caller. Cow is added
 * only once these exist, so the poser gets its link to Cow last.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>A cow at its trough, with the grass pile it eats from and the count of grass it holds over it.</summary>
public static class CowPrefab
{
    /// <summary>What a cow is built with.</summary>
    public sealed record CowSetup(string Name, Vector3 Position, float Yaw, int MaxGrass, int Portion, float BottleSeconds)
    {
        /// <summary>
        /// Varies the spots and the poser's phase between cows. It is optional and stays 0 when not
        /// set, so cows left at the default look alike and share a phase.
        /// </summary>
        public int Seed { get; init; }
    }

    /// <summary>
    /// A spotted cow facing its trough (the cow's forward is the trough's side), its
    /// <see cref="Cow"/> on the root with a trigger over the ground in front of the trough, where the
    /// farmer stands to feed it. Bottles start over its back and fly to <paramref name="crateTarget"/>.
    /// </summary>
    public static Cow Build(CowSetup setup, CowPlayerController farmer, BottleStackManager crate, Transform crateTarget, GameObject bottleTemplate)
    {
        var root = new GameObject(setup.Name);
        root.transform.Position = setup.Position;
        root.transform.Rotation = Mathx.Euler(0, setup.Yaw, 0);
        var t = root.transform;
        var model = Parts.Pivot(t, "Model", Vector3.Zero).transform;
        var white = Materials.Define("CowWhite", Color.FromHex("#FBF8F2"));
        var black = Materials.Define("CowSpot", Color.FromHex("#2F2B33"));
        var pink = Materials.Define("CowPink", Color.FromHex("#F7A8B4"));
        var horn = Materials.Define("CowHorn", Color.FromHex("#F4E3C1"));

        Parts.GroundShadow(model, 0.75f, 1.7f);
        Parts.Add(model, "Body", Meshes.RoundedBox(new Vector3(1.0f, 0.85f, 1.7f), 0.3f), white, new Vector3(0, 1.0f, -0.2f));
        // A seeded generator gives the same spots on each build: seed 2 always starts it from 37.
        // The height is drawn before the depth for each spot, so adding or reordering draws
        // changes the pattern of existing cows.
        var rng = new Random(setup.Seed * 17 + 3);
        for (int i = 0; i < 4; i++)
        {
            // Spots alternate left and right while stepping 0.35 towards the head, so each flank
            // gets two. At 0.505 from the middle they stand about 0.025 out of a body whose half
            // width is 0.5.
            float side = i % 2 == 0 ? -1f : 1f;
            var spot = new Vector3(side * 0.505f, 0.95f + (float)rng.NextDouble() * 0.25f, -0.7f + i * 0.35f + (float)rng.NextDouble() * 0.15f);
            Parts.Add(model, "Spot", Meshes.RoundedBox(new Vector3(0.04f, 0.36f, 0.42f), 0.06f), black, spot);
        }
        Parts.Add(model, "BackSpot", Meshes.RoundedBox(new Vector3(0.55f, 0.04f, 0.5f), 0.1f), black, new Vector3(0.1f, 1.43f, -0.45f));
        Parts.Add(model, "Udder", Meshes.Sphere(1, 0.2f), pink, new Vector3(0, 0.55f, -0.55f), null, new Vector3(1.2f, 0.8f, 1.1f));
        foreach (float x in new[] { -0.32f, 0.32f })
            foreach (float z in new[] { 0.4f, -0.8f })
            {
                Parts.Add(model, "Leg", Meshes.Cylinder(8, 0.12f, 0.7f), white, new Vector3(x, 0.35f, z));
                // Slightly wider than the leg, so the hoof covers the leg's lower end.
                Parts.Add(model, "Hoof", Meshes.Cylinder(8, 0.13f, 0.12f), black, new Vector3(x, 0.06f, z));
            }
        // The pivot sits on the body's back face, and the tail hangs below it, so turning the
        // pivot swings the tail from its root.
        var tail = Parts.Pivot(model, "Tail", new Vector3(0, 1.3f, -1.05f)).transform;
        Parts.Add(tail, "Rope", Meshes.Cylinder(6, 0.035f, 0.7f), white, new Vector3(0, -0.33f, -0.05f), Parts.Euler(10, 0, 0));
        Parts.Add(tail, "Tuft", Meshes.Sphere(1, 0.09f), black, new Vector3(0, -0.7f, -0.1f));

        // The head hangs from the neck joint so it can go down to the trough.
        var neck = Parts.Pivot(model, "Neck", new Vector3(0, 1.25f, 0.6f)).transform;
        Parts.Add(neck, "NeckPiece", Meshes.RoundedBox(new Vector3(0.5f, 0.5f, 0.5f), 0.15f), white, new Vector3(0, -0.05f, 0.15f));
        var head = Parts.Add(neck, "Head", Meshes.RoundedBox(new Vector3(0.58f, 0.55f, 0.6f), 0.18f), white, new Vector3(0, 0.05f, 0.5f)).transform;
        Parts.Add(head, "Patch", Meshes.RoundedBox(new Vector3(0.3f, 0.3f, 0.04f), 0.08f), black, new Vector3(0.12f, 0.1f, 0.29f));
        // The jaw is a child of the head, which is a child of the neck, so lowering the neck
        // carries both along while the jaw can still move by itself.
        var jaw = Parts.Pivot(head, "Jaw", new Vector3(0, -0.12f, 0.22f)).transform;
        Parts.Add(jaw, "Snout", Meshes.RoundedBox(new Vector3(0.5f, 0.3f, 0.26f), 0.1f), pink, new Vector3(0, -0.02f, 0.14f));
        foreach (float x in new[] { -0.1f, 0.1f })
            Parts.Add(jaw, "Nostril", Meshes.Sphere(0, 0.035f), black, new Vector3(x, 0.02f, 0.27f));
        foreach (float x in new[] { -0.16f, 0.16f })
        {
            Parts.Add(head, "Eye", Meshes.Sphere(1, 0.055f), Materials.Get("Eye"), new Vector3(x, 0.12f, 0.29f));
            // The tilt changes sign with the side, so both horns lean outwards.
            Parts.Add(head, "Horn", Meshes.Cone(6, 0.06f, 0.22f), horn, new Vector3(x * 1.3f, 0.34f, 0.0f), Parts.Euler(0, 0, x < 0 ? 25 : -25));
            Parts.Add(head, "Ear", Meshes.RoundedBox(new Vector3(0.26f, 0.08f, 0.14f), 0.04f), x < 0 ? black : white, new Vector3(x * 2.3f, 0.18f, -0.05f), Parts.Euler(0, 0, x < 0 ? -20 : 20));
        }
        var anim = root.AddComponent<Animator>();
        var poser = root.AddComponent<CowPoser>();
        poser.Anim = anim;
        poser.Neck = neck;
        poser.Jaw = jaw;
        poser.Tail = tail;
        // Offsets the pose by seed, 1.7 for seed 1 and 3.4 for seed 2, so neighbours with
        // different seeds need not move in step.
        poser.Phase = setup.Seed * 1.7f;
        Obstacle(root, new Vector3(0, 0.8f, -0.2f), new Vector3(1.3f, 1.6f, 2.3f));

        // The trough in front of the cow, with the grass pile in it.
        var trough = Parts.Pivot(t, "Trough", new Vector3(0, 0, 1.65f)).transform;
        var wood = Materials.Get("Wood");
        Parts.Add(trough, "Bottom", Meshes.Box(new Vector3(1.5f, 0.1f, 0.7f)), Materials.Get("WoodDark"), new Vector3(0, 0.35f, 0));
        foreach (float z in new[] { -0.33f, 0.33f })
            Parts.Add(trough, "Side", Meshes.Box(new Vector3(1.5f, 0.32f, 0.06f)), wood, new Vector3(0, 0.5f, z));
        foreach (float x in new[] { -0.72f, 0.72f })
        {
            Parts.Add(trough, "End", Meshes.Box(new Vector3(0.06f, 0.34f, 0.72f)), wood, new Vector3(x, 0.5f, 0));
            Parts.Add(trough, "Foot", Meshes.Box(new Vector3(0.1f, 0.35f, 0.6f)), Materials.Get("WoodDark"), new Vector3(x * 0.9f, 0.17f, 0));
        }
        var pile = GrassPile(trough);
        Obstacle(trough.gameObject, new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.8f, 0.8f));

        // The count of grass it holds, over its head.
        var label = WorldCanvas(t, "GrassCount", new Vector3(0, 2.55f, 0.6f), new Vector2(120, 64), 1, faceCamera: true);
        var plate = Hud.Panel(label.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 64), Palette.UiPanel);
        IconImage(plate, "icon/grass", new Vector2(-30, 0), 44);
        var count = Text(label.RectTransform, "Count", "0", 40, Color.White, new Vector2(22, 0), new Vector2(70, 60), bold: true);

        // Where the farmer stands to feed it: in front of the trough.
        var feed = Parts.Pivot(t, "FeedArea", new Vector3(0, 0, 3.0f));
        var box = feed.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 2f, 2.2f);
        box.Center = new Vector3(0, 1f, 0);
        PadLook(feed.transform, 0.9f);

        var spawn = Parts.Pivot(t, "BottleSpawn", new Vector3(0, 1.9f, -0.2f)).transform;
        // Cow sits on the feeding area beside its trigger, not on the root, so the returned
        // component's own transform is that area's and the model is found through the parent.
        var cow = feed.AddComponent<Cow>();
        cow.MaxCowGrass = setup.MaxGrass;
        cow.DeductOnSingleTime = setup.Portion;
        cow.CowGrassText = count;
        cow.cowPlayerController = farmer;
        cow.GrassOfBakalu = pile;
        cow.CowAnim = anim;
        cow.BottleTemplate = bottleTemplate;
        cow.BottleSpawnPoint = spawn;
        cow.BottleTarget = crateTarget;
        cow.bottleStackManager = crate;
        // Filled from BottleSeconds, which by its name is a time and not a rate, whatever the
        // field is called.
        cow.BottleMoveSpeed = setup.BottleSeconds;
        // Set here and not with the other poser fields because the Cow did not exist then.
        poser.Cow = cow;
        return cow;
    }

    /// <summary>A mound of cut grass whose blend shape 0 flattens it (0 full … 100 eaten).</summary>
    private static SkinnedMeshRenderer GrassPile(Transform trough)
    {
        // The pile starts on top of the trough's bottom board. Scaling the 0.5 radius gives 0.675
        // by 0.3 and a height of 0.275, which fits between the boards and just tops the rim.
        var go = Parts.Pivot(trough, "GrassPile", new Vector3(0, 0.4f, 0));
        go.transform.LocalScale = new Vector3(1.35f, 0.55f, 0.6f);
        var source = Meshes.Hemisphere(12, 3, 0.5f);
        // The arrays are cloned so that this pile has its own mesh data, and deforming it cannot
        // alter the hemisphere it came from. Clone returns a plain object, hence the casts.
        var mesh = new Mesh("GrassPile")
        {
            Vertices = (Vector3[])source.Vertices.Clone(),
            Normals = (Vector3[])source.Normals.Clone(),
            UV = (Vector2[])source.UV.Clone(),
            Triangles = (int[])source.Triangles.Clone(),
        };
        mesh.MarkDynamic();
        // Measured on the full pile. Flattening only pulls points inwards and down, so these
        // bounds still hold the pile at any weight from 0 to 100.
        mesh.RecalculateBounds();
        var flat = new Vector3[mesh.VertexCount];
        // These are offsets from the full shape, not final positions. At full weight X and Z
        // shrink to 85% and Y to 10%: a point at (0.4, 0.2, 0) gets (-0.06, -0.18, 0) and ends at
        // (0.34, 0.02, 0).
        for (int i = 0; i < flat.Length; i++) flat[i] = new Vector3(-mesh.Vertices[i].X * 0.15f, -mesh.Vertices[i].Y * 0.9f, -mesh.Vertices[i].Z * 0.15f);
        var shapes = new BlendShapeSet();
        // Added first, which makes it shape 0; a shape put in before it would shift that index.
        shapes.Add("Eaten", flat);
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = mesh;
        renderer.BlendShapes = shapes;
        renderer.SharedMaterial = Materials.Get("GrassDark");
        return renderer;
    }
}
