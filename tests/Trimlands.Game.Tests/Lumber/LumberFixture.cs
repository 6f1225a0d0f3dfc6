using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Tests.Core;

namespace Trimlands.Game.Tests.Lumber;

/// <summary>A bare level with the lumber character (its reach, body and axe damage) and trees built as the level builds them.</summary>
internal sealed class LumberFixture : IDisposable
{
    public readonly LevelFixture Level;
    public readonly LumberPLayerMovment Lumber;

    public LumberFixture(IPreferences? prefs = null, float damage = 10f)
    {
        Level = new LevelFixture(levelNumber: 3, prefs: prefs);
        var go = new GameObject("Lumberjack") { Tag = Tags.Lumber };
        go.SetActive(false);
        var reach = go.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        reach.Radius = 1f;
        reach.Center = new Vector3(0, 0.8f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        go.AddComponent<Animator>();
        Lumber = go.AddComponent<LumberPLayerMovment>();
        Lumber.ShouldInTreeArea = true;
        Lumber.joystick = Level.Joystick;
        Lumber.treeLayerMask = 1 << TreePrefab.TreeLayer;
        Lumber.SingleAxeDamage = damage;
        go.transform.Position = new Vector3(0, 0, -50);
        go.SetActive(true);
    }

    public TestRuntime Rt => Level.Rt;
    public GameManager Gm => Level.Gm;

    /// <summary>A tree of the given health at <paramref name="position"/> (a fresh name each, as each is its own saved key).</summary>
    public Trees AddTree(Vector3 position, float health = 100f, string? name = null)
    {
        return TreePrefab.Tree(name ?? "Tree" + _count++, position, TreePrefab.TreeSize.Medium, _count, Lumber.transform, health, TimberlandLevel.Table.Grove.WoodSpawn);
    }

    private int _count;

    /// <summary>Puts the lumber character <paramref name="distance"/> in front of <paramref name="tree"/> (on its −z side).</summary>
    public void StandBy(Trees tree, float distance) => Lumber.transform.Position = tree.transform.Position + new Vector3(0, 0, -distance);

    public void Dispose() => Level.Dispose();
}
