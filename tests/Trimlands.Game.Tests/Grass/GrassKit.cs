using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Tests.Grass;

/// <summary>Small pieces of a grass field for tests: blades, a textured ground, a burst pool.</summary>
internal static class GrassKit
{
    public const int GroundLayer = 8;
    /// <summary>The blades' shared material. Tests run side by side share it too: none may change it.</summary>
    public static readonly Material BladeMaterial = new("TestBlade") { Color = new Color(0.2f, 0.6f, 0.2f) };

    /// <summary>A blade as the field builder makes it: renderer, trigger collider tagged "Grass", the behaviour.</summary>
    public static GrassWaving Blade(string name, Vector3 position, Transform? parent = null, float life = 1f, float height = 0.6f)
    {
        var go = new GameObject(name) { Tag = Tags.Grass };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.GrassBlade;
        renderer.SharedMaterial = BladeMaterial;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = new Vector3(0.2f, 0.8f, 0.2f);
        var blade = go.AddComponent<GrassWaving>();
        blade.RandomLifeStart = blade.RandomLifeEnd = life;
        blade.RandomHeightStart = blade.RandomHeightEnd = height;
        blade.RayCastLayer = 1 << GroundLayer;
        return blade;
    }

    /// <summary>
    /// A flat ground of <paramref name="size"/> centred on the origin, on the ground layer, with a mesh
    /// collider; its renderer holds <paramref name="materials"/> (the probe samples index 1).
    /// </summary>
    public static GameObject Ground(float size, params Material[] materials)
    {
        var go = new GameObject("Ground") { Layer = GroundLayer };
        var mesh = Meshes.Plane(size, size, 1);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials;
        go.AddComponent<MeshCollider>().Mesh = mesh;
        return go;
    }

    /// <summary>An inactive burst template: a particle system with its own tint property, switched off after <paramref name="life"/> seconds.</summary>
    public static GameObject BurstTemplate(float life = 1.2f)
    {
        var go = new GameObject("Burst");
        go.SetActive(false);
        go.AddComponent<ParticleSystem>().SharedMaterial = new Material("Effect");
        go.AddComponent<DisableAfterTime>().lifeTime = life;
        return go;
    }

    public static Color EmisOf(GameObject burst) => burst.GetComponent<ParticleSystem>()!.Tint;
}
