using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>What a character wears on its head.</summary>
public enum HeadWear { None, Hair, Cap, HairAndCap }

/// <summary>The colours and options of a built character.</summary>
public sealed record CharacterLook
{
    public Color Skin { get; init; } = Palette.Skin;
    public Color Shirt { get; init; } = Palette.Shirt;
    public Color Pants { get; init; } = Palette.Pants;
    public Color Shoes { get; init; } = Palette.Shoes;
    public Color Hair { get; init; } = Palette.Hair;
    public Color Cap { get; init; } = Palette.Cap;
    public HeadWear HeadWear { get; init; } = HeadWear.HairAndCap;
    /// <summary>Rosy cheeks on the face.</summary>
    public bool Cheeks { get; init; } = true;
    /// <summary>A soft round shadow on the ground under the feet.</summary>
    public bool BlobShadow { get; init; } = true;

    /// <summary>The main character: blue shirt, red cap.</summary>
    public static CharacterLook Player { get; } = new();

    /// <summary>The lumber character: plaid red shirt, no cap.</summary>
    public static CharacterLook Lumberjack { get; } = new()
    {
        Shirt = Palette.ShopRed, Pants = Palette.WoodDark, HeadWear = HeadWear.Hair, Hair = Palette.HairBlond,
    };

    /// <summary>A little helper (igloo mini players): mint shirt, yellow cap.</summary>
    public static CharacterLook Helper { get; } = new()
    {
        Shirt = Palette.ShopMint, Pants = Palette.Pants, Cap = Palette.ShopYellow, HeadWear = HeadWear.Cap,
    };
}

/// <summary>The parts of a built character, for posing and for attaching tools.</summary>
public sealed class CharacterRig
{
    public required GameObject Root { get; init; }
    /// <summary>Everything that moves with the body (bobbed, squashed and stretched); pivot at the feet.</summary>
    public required Transform Model { get; init; }
    /// <summary>The hip joint: the torso, head and arms hang from it.</summary>
    public required Transform Hips { get; init; }
    public required Transform Torso { get; init; }
    public required Transform Head { get; init; }
    public required Transform ArmLeft { get; init; }
    public required Transform ArmRight { get; init; }
    public required Transform HandLeft { get; init; }
    public required Transform HandRight { get; init; }
    public required Transform LegLeft { get; init; }
    public required Transform LegRight { get; init; }
    public GameObject? HeadWear { get; init; }
    public GameObject? Shadow { get; init; }
    public required CharacterPoser Poser { get; init; }
    /// <summary>The character's animator ("IsWalking", "ShouldCut", "Jump"), read by the poser.</summary>
    public required Animator Animator { get; init; }
}

/// <summary>The push cutter in front of the main character.</summary>
public sealed class CutterRig
{
    public required GameObject Root { get; init; }
    public required Transform Deck { get; init; }
    public required Transform Handle { get; init; }
    /// <summary>The spinning blade under the deck (turn it about Y while mowing).</summary>
    public required Transform Blade { get; init; }
    public required Transform[] Wheels { get; init; }
}

/// <summary>
/// Builds chibi characters out of shared low-poly parts: a big round head (with eyes, cheeks, hair
/// and / or a cap), a small rounded body, capsule arms and legs on joints that the
/// <see cref="CharacterPoser"/> swings. A character is about 1.7 tall with its pivot at the feet and
/// faces +Z. The root gets an <see cref="Animator"/> with <see cref="CharacterPoser.StandardController"/>
/// (unless it has one) and the poser. Also builds the main character's tools: the push cutter and the cylinder on its back.
/// </summary>
public static class CharacterBuilder
{
    // Body measurements (in the character's own units, before any scale).
    public const float HipHeight = 0.5f;
    public const float ShoulderHeight = 0.9f;
    public const float HeadCentreHeight = 1.3f;
    public const float HeadRadius = 0.37f;

    /// <summary>Builds a character on a new root object named <paramref name="name"/>.</summary>
    public static CharacterRig Build(string name, CharacterLook? look = null) => Build(new GameObject(name), look);

    /// <summary>Builds a character under an existing root (its transform is the feet).</summary>
    public static CharacterRig Build(GameObject root, CharacterLook? look = null)
    {
        look ??= CharacterLook.Player;
        var skin = Materials.Solid(look.Skin);
        var shirt = Materials.Solid(look.Shirt);
        var pants = Materials.Solid(look.Pants);
        var shoes = Materials.Solid(look.Shoes);
        var t = root.transform;

        GameObject? shadow = null;
        if (look.BlobShadow)
            shadow = Parts.GroundShadow(t, 0.48f, 0.85f);

        var model = Parts.Pivot(t, "Model", Vector3.Zero).transform;

        // Legs hang from the hip joints; a shoe at the bottom of each.
        Transform Leg(string side, float x)
        {
            var joint = Parts.Pivot(model, "Leg" + side, new Vector3(x, HipHeight, 0)).transform;
            Parts.Add(joint, "Thigh", Meshes.Capsule(8, 2, 0.1f, 0.44f), pants, new Vector3(0, -0.2f, 0));
            Parts.Add(joint, "Shoe", Meshes.RoundedBox(new Vector3(0.19f, 0.12f, 0.28f), 0.045f), shoes, new Vector3(0, -0.44f, 0.04f));
            return joint;
        }
        var legL = Leg("Left", -0.12f);
        var legR = Leg("Right", 0.12f);

        var hips = Parts.Pivot(model, "Hips", new Vector3(0, HipHeight, 0)).transform;
        var torso = Parts.Add(hips, "Torso", Meshes.RoundedBox(new Vector3(0.5f, 0.42f, 0.36f), 0.1f), shirt, new Vector3(0, 0.25f, 0)).transform;
        Parts.Add(hips, "Shorts", Meshes.RoundedBox(new Vector3(0.5f, 0.16f, 0.37f), 0.06f), pants, new Vector3(0, 0.04f, 0));

        // Arms hang from the shoulders, tilted a little outward.
        Transform Arm(string side, float x, out Transform hand)
        {
            var joint = Parts.Pivot(hips, "Arm" + side, new Vector3(x, ShoulderHeight - HipHeight, 0),
                Parts.Euler(0, 0, x < 0 ? -8f : 8f)).transform;
            Parts.Add(joint, "Sleeve", Meshes.Capsule(8, 2, 0.085f, 0.26f), shirt, new Vector3(0, -0.08f, 0));
            Parts.Add(joint, "Forearm", Meshes.Capsule(8, 2, 0.07f, 0.28f), skin, new Vector3(0, -0.24f, 0));
            hand = Parts.Add(joint, "Hand", Meshes.Sphere(1, 0.09f), skin, new Vector3(0, -0.38f, 0)).transform;
            return joint;
        }
        var armL = Arm("Left", -0.32f, out var handL);
        var armR = Arm("Right", 0.32f, out var handR);

        // The head: a big faceted ball with a face, on a neck joint.
        var head = Parts.Pivot(hips, "Head", new Vector3(0, 0.5f, 0)).transform;
        float hc = HeadCentreHeight - HipHeight - 0.5f;
        Parts.Add(head, "Skull", Meshes.Sphere(2, HeadRadius), skin, new Vector3(0, hc, 0));
        var eye = Meshes.Sphere(1, 0.055f);
        var eyeMat = Materials.Get("Eye");
        foreach (float x in new[] { -0.13f, 0.13f })
        {
            Parts.Add(head, x < 0 ? "EyeLeft" : "EyeRight", eye, eyeMat, new Vector3(x, hc + 0.02f, HeadRadius * 0.9f), null, new Vector3(1, 1.35f, 0.6f));
            Parts.Add(head, x < 0 ? "ShineLeft" : "ShineRight", Meshes.Sphere(0, 0.018f), Materials.Effect, new Vector3(x + 0.018f, hc + 0.05f, HeadRadius * 0.9f + 0.03f));
            if (look.Cheeks)
                Parts.Add(head, x < 0 ? "CheekLeft" : "CheekRight", Meshes.Sphere(1, 0.05f), Materials.Get("Cheek"),
                    new Vector3(x * 1.55f, hc - 0.08f, HeadRadius * 0.82f), null, new Vector3(1.2f, 0.7f, 0.5f));
        }
        Parts.Add(head, "Mouth", Meshes.RoundedBox(new Vector3(0.09f, 0.025f, 0.03f), 0.01f), eyeMat, new Vector3(0, hc - 0.11f, HeadRadius * 0.93f));

        GameObject? wear = null;
        if (look.HeadWear != HeadWear.None)
        {
            wear = Parts.Pivot(head, "HeadWear", new Vector3(0, hc, 0));
            var w = wear.transform;
            if (look.HeadWear is HeadWear.Hair or HeadWear.HairAndCap)
            {
                var hair = Materials.Solid(look.Hair);
                Parts.Add(w, "Hair", Meshes.Hemisphere(12, 3, HeadRadius * 1.06f), hair, new Vector3(0, 0.02f, -0.02f), Parts.Euler(-14, 0, 0));
                Parts.Add(w, "Fringe", Meshes.Sphere(1, 0.12f), hair, new Vector3(0.1f, 0.22f, 0.27f), null, new Vector3(1.6f, 0.8f, 0.8f));
            }
            if (look.HeadWear is HeadWear.Cap or HeadWear.HairAndCap)
            {
                var cap = Materials.Solid(look.Cap);
                Parts.Add(w, "Cap", Meshes.Hemisphere(12, 3, HeadRadius * 1.1f), cap, new Vector3(0, 0.06f, -0.01f), Parts.Euler(-8, 0, 0));
                Parts.Add(w, "Brim", Meshes.Cylinder(12, 0.24f, 0.035f), cap, new Vector3(0, 0.12f, 0.3f), Parts.Euler(-6, 0, 0), new Vector3(1.1f, 1, 1f));
                Parts.Add(w, "Button", Meshes.Sphere(0, 0.04f), cap, new Vector3(0, HeadRadius * 1.1f + 0.04f, -0.03f));
            }
        }

        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        animator.Controller = CharacterPoser.StandardController();
        var poser = root.GetComponent<CharacterPoser>() ?? root.AddComponent<CharacterPoser>();
        poser.Model = model;
        poser.Hips = hips;
        poser.Head = head;
        poser.ArmLeft = armL;
        poser.ArmRight = armR;
        poser.LegLeft = legL;
        poser.LegRight = legR;

        return new CharacterRig
        {
            Root = root, Model = model, Hips = hips, Torso = torso, Head = head,
            ArmLeft = armL, ArmRight = armR, HandLeft = handL, HandRight = handR,
            LegLeft = legL, LegRight = legR, HeadWear = wear, Shadow = shadow, Poser = poser, Animator = animator,
        };
    }

    /// <summary>
    /// Puts the push cutter in front of the character (its deck centre about 0.65 ahead) and makes the
    /// poser hold its handle while walking.
    /// </summary>
    public static CutterRig AddPushCutter(CharacterRig rig, Color? bodyColour = null)
    {
        var body = Materials.Solid(bodyColour ?? Palette.CutterBody);
        var metal = Materials.Get("Metal");
        var rubber = Materials.Get("Rubber");
        var root = Parts.Pivot(rig.Root.transform, "Cutter", new Vector3(0, 0, 0.68f));
        var t = root.transform;

        var deck = Parts.Add(t, "Deck", Meshes.RoundedBox(new Vector3(0.66f, 0.16f, 0.52f), 0.06f), body, new Vector3(0, 0.19f, 0)).transform;
        Parts.Add(t, "Motor", Meshes.RoundedBox(new Vector3(0.3f, 0.15f, 0.26f), 0.05f), Materials.Get("MetalDark"), new Vector3(0, 0.33f, -0.03f));
        Parts.Add(t, "Cap", Meshes.Cylinder(8, 0.07f, 0.06f), body, new Vector3(0, 0.43f, -0.03f));
        Parts.Add(t, "Bumper", Meshes.RoundedBox(new Vector3(0.7f, 0.06f, 0.06f), 0.02f), metal, new Vector3(0, 0.16f, 0.28f));

        var blade = Parts.Add(t, "Blade", Meshes.Box(new Vector3(0.5f, 0.02f, 0.07f)), Materials.Get("CutterBlade"), new Vector3(0, 0.09f, 0)).transform;

        var wheels = new Transform[4];
        var wheel = Meshes.Cylinder(10, 0.1f, 0.07f);
        var hub = Meshes.Cylinder(6, 0.045f, 0.08f);
        int i = 0;
        foreach (float z in new[] { 0.18f, -0.18f })
            foreach (float x in new[] { -0.35f, 0.35f })
            {
                var w = Parts.Add(t, "Wheel", wheel, rubber, new Vector3(x, 0.1f, z), Parts.Euler(0, 0, 90)).transform;
                Parts.Add(w, "Hub", hub, metal, Vector3.Zero);
                wheels[i++] = w;
            }

        // The handle: two bars rising back toward the hands, joined by a rubber grip.
        var handle = Parts.Pivot(t, "Handle", Vector3.Zero).transform;
        var gripHeight = 0.74f;
        var gripZ = -0.36f;
        foreach (float x in new[] { -0.22f, 0.22f })
            Parts.Bar(handle, "Bar", new Vector3(x, 0.24f, -0.22f), new Vector3(x, gripHeight, gripZ), 0.045f, metal);
        Parts.Add(handle, "Grip", Meshes.Cylinder(8, 0.04f, 0.52f), rubber, new Vector3(0, gripHeight, gripZ), Parts.Euler(0, 0, 90));

        rig.Poser.HoldsHandle = true;
        return new CutterRig { Root = root, Deck = deck, Handle = handle, Blade = blade, Wheels = wheels };
    }

    /// <summary>
    /// Straps the load cylinder to the character's back: a clear tube with metal ends, a fill that rises
    /// from the bottom (<see cref="CylinderGauge.Level"/>) and two straps over the shoulders.
    /// </summary>
    public static CylinderGauge AddCylinder(CharacterRig rig, Color? fillColour = null)
    {
        var metal = Materials.Get("Metal");
        var root = Parts.Pivot(rig.Hips, "Cylinder", new Vector3(0, 0.3f, -0.33f), Parts.Euler(8, 0, 0));
        var t = root.transform;
        const float height = 0.56f, radius = 0.16f;
        const float inner = height - 0.1f;

        var fillPivot = Parts.Pivot(t, "FillPivot", new Vector3(0, -inner / 2, 0)).transform;
        var fill = Parts.Add(fillPivot, "Fill", Meshes.Cylinder(12, radius * 0.86f, 1f), Materials.Solid(fillColour ?? Palette.CylinderFill), new Vector3(0, 0.5f, 0));
        Parts.Add(t, "Tube", Meshes.Cylinder(12, radius, inner), Materials.Glass, Vector3.Zero).GetComponent<MeshRenderer>()!.SortingOrder = 1;
        Parts.Add(t, "Bottom", Meshes.Frustum(12, radius * 0.9f, radius * 1.1f, 0.06f), metal, new Vector3(0, -inner / 2 - 0.025f, 0));
        Parts.Add(t, "Top", Meshes.Frustum(12, radius * 1.1f, radius * 0.9f, 0.06f), metal, new Vector3(0, inner / 2 + 0.025f, 0));
        Parts.Add(t, "Valve", Meshes.Cylinder(6, 0.04f, 0.08f), Materials.Get("MetalDark"), new Vector3(0, inner / 2 + 0.09f, 0));
        var strap = Materials.Get("Rubber");
        foreach (float x in new[] { -0.15f, 0.15f })
            Parts.Add(rig.Hips, "Strap", Meshes.Box(new Vector3(0.06f, 0.44f, 0.03f)), strap, new Vector3(x, 0.27f, 0.185f));

        var gauge = root.AddComponent<CylinderGauge>();
        gauge.FillPivot = fillPivot;
        gauge.FillRenderer = fill.GetComponent<MeshRenderer>();
        gauge.InnerHeight = inner;
        gauge.Level = 0f;
        return gauge;
    }

    /// <summary>
    /// A back-stack model: <paramref name="pieces"/> rounded blocks stacked on the character's back,
    /// bottom first, all hidden (the load shows them one by one).
    /// </summary>
    public static GameObject AddBackStack(CharacterRig rig, int pieces, string name = "BackStack", Material? material = null)
    {
        var stack = Parts.Pivot(rig.Hips, name, new Vector3(0, 0.08f, -0.34f));
        var mesh = Meshes.RoundedBox(new Vector3(0.4f, 0.13f, 0.3f), 0.04f);
        material ??= Materials.Grass;
        for (int i = 0; i < pieces; i++)
        {
            var piece = Parts.Add(stack.transform, "Piece" + i, mesh, material, new Vector3(0, 0.07f + i * 0.14f, -0.02f * (i % 2)),
                Parts.Euler(0, (i % 3 - 1) * 5f, 0));
            piece.SetActive(false);
        }
        return stack;
    }
}

/// <summary>
/// The load cylinder's fill: <see cref="Level"/> 0 … 1 raises the coloured column from the tube's
/// bottom. No per-frame work: the scale changes only when the level is set.
/// </summary>
public sealed class CylinderGauge : MonoBehaviour
{
    public Transform? FillPivot;
    public MeshRenderer? FillRenderer;
    public float InnerHeight = 0.46f;
    [SerializeField] private float _level;

    public float Level
    {
        get => _level;
        set
        {
            _level = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
            if (FillPivot is null) return;
            FillPivot.LocalScale = new Vector3(1, MathF.Max(_level, 1e-3f) * InnerHeight, 1);
            FillPivot.gameObject.SetActive(_level > 0.001f);
        }
    }
}
