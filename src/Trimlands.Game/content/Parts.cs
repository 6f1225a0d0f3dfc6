using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>Small helpers for assembling props and characters out of shared meshes and materials.</summary>
public static class Parts
{
    /// <summary>A child object drawing <paramref name="mesh"/> with the shared <paramref name="material"/>.</summary>
    public static GameObject Add(Transform parent, string name, Mesh mesh, Material material,
        Vector3 localPosition, Quaternion? localRotation = null, Vector3? localScale = null)
    {
        var go = Pivot(parent, name, localPosition, localRotation);
        if (localScale is Vector3 s) go.transform.LocalScale = s;
        Draw(go, mesh, material);
        return go;
    }

    /// <summary>Gives an object a mesh filter and a renderer with the shared material.</summary>
    public static MeshRenderer Draw(GameObject go, Mesh mesh, Material material)
    {
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>An empty child object (a joint or a group), placed in its parent's space; a scene root when there is no parent.</summary>
    public static GameObject Pivot(Transform? parent, string name, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        go.transform.LocalRotation = localRotation ?? Quaternion.Identity;
        return go;
    }

    /// <summary>A square bar from <paramref name="from"/> to <paramref name="to"/> (parent space) made of a unit cube.</summary>
    public static GameObject Bar(Transform parent, string name, Vector3 from, Vector3 to, float thickness, Material material)
    {
        var dir = to - from;
        float length = dir.Length();
        var rotation = length > 1e-6f ? Mathx.LookRotation(dir / length, MathF.Abs(dir.Y) > 0.99f * length ? Mathx.Forward : Mathx.Up) : Quaternion.Identity;
        return Add(parent, name, Meshes.Cube, material, (from + to) * 0.5f, rotation, new Vector3(thickness, thickness, length));
    }

    /// <summary>
    /// A soft round shadow on the ground under an object (a dark, see-through disc just above the
    /// ground at the parent's feet), <paramref name="radius"/> in the parent's units.
    /// </summary>
    public static GameObject GroundShadow(Transform parent, float radius, float depthScale = 1f) =>
        Add(parent, "Shadow", Meshes.Disc(16, 0.5f), Materials.Shadow, new Vector3(0, 0.015f, 0), null, new Vector3(radius * 2f, 1, radius * 2f * depthScale));

    /// <summary>A quaternion turning by the given Euler angles in degrees (shorthand for prop building).</summary>
    public static Quaternion Euler(float x, float y, float z) => Mathx.Euler(x, y, z);
}
