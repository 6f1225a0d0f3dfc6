using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Prefabs;

/// <summary>The cow farm's farmer: a character in overalls and a straw hat pushing a mower, with bottle slots on the back.</summary>
public static class FarmerPrefab
{
    /// <summary>The farmer's look.</summary>
    public static CharacterLook Look { get; } = new()
    {
        Shirt = Color.FromHex("#F2F2EC"),
        Pants = Color.FromHex("#3C6FB4"),
        Cap = Color.FromHex("#E9C46A"),
    };

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Farmer
    {
        public required CowPlayerController Controller { get; init; }
        public required CharacterRig Rig { get; init; }
        public required GrassCutter Cutter { get; init; }
    }

    /// <summary>
    /// The farmer at <paramref name="position"/>, tagged "Player", under the HUD's joystick: its mower
    /// cuts grass in the cow level's way (each blade one unit on the HUD's load counter), and
    /// <paramref name="slots"/> bottle slots on its back, two side by side a row.
    /// </summary>
    public static Farmer Build(LevelKit.Core core, Vector3 position, float yaw, float speed, int slots)
    {
        var rig = CharacterBuilder.Build("Player", Look);
        var root = rig.Root;
        root.Tag = Tags.Player;
        root.transform.Position = position;
        root.transform.Rotation = Mathx.Euler(0, yaw, 0);
        var mower = CharacterBuilder.AddPushCutter(rig, Color.FromHex("#4CAF50"));

        var body = root.AddComponent<CapsuleCollider>();
        body.Radius = 0.35f;
        body.Height = 1.6f;
        body.Center = new Vector3(0, 0.8f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Enabled = false;

        // The bottle slots on the back: a small rack, bottom row first.
        var rack = Parts.Pivot(rig.Hips, "BottleRack", new Vector3(0, 0.05f, -0.3f)).transform;
        Parts.Add(rack, "Board", Meshes.RoundedBox(new Vector3(0.5f, 0.06f, 0.3f), 0.02f), Materials.Get("Wood"), new Vector3(0, 0, -0.08f));
        var farmSlots = new List<Transform>(slots);
        var models = new List<GameObject>(slots);
        for (int i = 0; i < slots; i++)
        {
            int row = i / 2, col = i % 2;
            var slot = Parts.Pivot(rack, "Slot" + i.ToString(CultureInfo.InvariantCulture), new Vector3(col == 0 ? -0.12f : 0.12f, 0.03f + row * 0.37f, -0.08f)).transform;
            var bottle = MilkCratePrefab.Bottle(slot, "Bottle", Vector3.Zero, 0.8f);
            bottle.SetActive(false);
            farmSlots.Add(slot);
            models.Add(bottle);
        }

        var controller = root.AddComponent<CowPlayerController>();
        controller.Anim = rig.Animator;
        controller.Speed = speed;
        controller.Agent = agent;
        controller.StackListPos = farmSlots;
        controller.StackModels = models;
        controller.StackLimit = slots;
        controller.joystick = core.Hud.Joystick;
        controller.BottelTemplate = MilkCratePrefab.FlyingBottle("FlyingBottle");
        // The HUD's load counter shows the farmer's grass (the load currency is not used here).
        controller.GrassText = core.Game.IceText;
        core.Game.IceText = null;
        core.Game.Player = root;

        var cutter = WireMower(mower, controller, core.Game.ParticleColor);
        if (Runtime.Require().TryService<GameOptions>()?.Autoplay == true)
        {
            var auto = new GameObject("Autoplay");
            auto.AddComponent<AutoPilot>();
            auto.AddComponent<AutoPlayer>();
        }
        return new Farmer { Controller = controller, Rig = rig, Cutter = cutter };
    }

    /// <summary>The mower's trigger with its cow-level <see cref="GrassCutter"/> and the pool of clippings.</summary>
    private static GrassCutter WireMower(CutterRig mower, CowPlayerController farmer, List<Color> colours)
    {
        var root = mower.Root;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.28f, 0.05f);
        trigger.Size = new Vector3(0.95f, 0.5f, 0.75f);
        var template = GrassField.CutBurstTemplate();
        template.transform.SetParent(root.transform, false);
        var pool = root.AddComponent<ObjectPooler>();
        // Room for the bursts of five seconds of fast mowing (two a cut), made with the farm rather than in play.
        pool.AddObject(template, 160, true);
        // Each burst is tinted through a material of its own: made now too, so tinting in play only sets a value.
        foreach (var burst in pool.GetAllPooledObjects(0))
            if (burst.GetComponent<ParticleSystem>() is { } system) system.Material?.SetColor("_EmisColor", system.Tint);
        var cut = root.AddComponent<GrassCutter>();
        cut.IsCowLevel = true;
        cut.Effect1 = template.GetComponent<ParticleSystem>();
        cut.Spawn1 = Parts.Pivot(root.transform, "Spawn1", new Vector3(-0.36f, 0.2f, 0.12f)).transform;
        cut.Spawn2 = Parts.Pivot(root.transform, "Spawn2", new Vector3(0.36f, 0.2f, 0.12f)).transform;
        cut.Parent = root.transform;
        cut.OP = pool;
        cut.Particlecolor = colours;
        cut.EventOntrigger.AddListener(farmer.OnGrassCut);
        return cut;
    }
}
