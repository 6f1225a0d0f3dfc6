using System.Numerics;
using System.Runtime.InteropServices;
using Trimlands.Engine;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// Turns the opaque meshes that a frame draws more than once with the same look (fence posts, rocks,
/// trees, flowers, bricks) into instanced batches, one draw call each, lit pixel by pixel exactly as
/// a single draw is: only the number of calls changes, not the picture. A mesh drawn once stays a
/// single draw. Each batch lists its instances nearest first and stands at its nearest one's
/// distance, so the opaque pass still goes roughly front to back.
/// </summary>
internal sealed class RepeatedMeshes
{
    /// <summary>What a draw looks like apart from its colour, which each instance carries itself.</summary>
    private readonly record struct LookKey(Mesh Mesh, Texture2D? Texture, bool Unlit, Vector2 Scale, Vector2 Offset, bool Mirrored);

    private sealed class Repeat(InstanceBatch batch)
    {
        public readonly InstanceBatch Batch = batch;
        public readonly List<DrawItem> Items = new();
        public int LastUsedFrame;
    }


    private readonly Dictionary<LookKey, Repeat> _groups = new();
    private readonly List<Repeat> _active = new();
    private readonly List<LookKey> _scratchKeys = new();

    /// <summary>The batches of this frame's repeated meshes, nearest first.</summary>
    public List<InstanceBatch> Batches { get; } = new();

    /// <summary>
    /// Moves every draw of <paramref name="opaque"/> whose mesh and look come again in it into a
    /// batch of <see cref="Batches"/>; what is left in <paramref name="opaque"/> is drawn on its own.
    /// </summary>
    public void Group(List<DrawItem> opaque, int frame)
    {
        foreach (var g in _active) g.Items.Clear();
        _active.Clear();
        Batches.Clear();

        Repeat? last = null;
        LookKey lastKey = default;
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(opaque))
        {
            var m = item.Material;
            var key = new LookKey(item.Mesh, m.MainTexture, m.Unlit, m.MainTextureScale, m.MainTextureOffset, item.Mirrored);
            var group = last is not null && key == lastKey ? last : Find(key);
            if (group.Items.Count == 0)
            {
                _active.Add(group);
                group.LastUsedFrame = frame;
            }
            group.Items.Add(item);
            (last, lastKey) = (group, key);
        }

        opaque.Clear();
        foreach (var g in _active)
        {
            if (g.Items.Count == 1)
            {
                opaque.Add(g.Items[0]);
                continue;
            }
            var items = CollectionsMarshal.AsSpan(g.Items);
            items.Sort(DrawOrder.NearestFirst);
            var batch = g.Batch;
            batch.Count = 0;
            batch.Nearest = items[0].Distance;
            var material = items[0].Material;
            batch.TextureScale = material.MainTextureScale;
            batch.TextureOffset = material.MainTextureOffset;
            foreach (ref readonly var item in items) batch.Add(item.World, item.Material.Color.WithAlpha(1f));
            Batches.Add(batch);
        }
        CollectionsMarshal.AsSpan(Batches).Sort(DrawOrder.NearestBatchFirst);
    }

    private Repeat Find(in LookKey key)
    {
        if (!_groups.TryGetValue(key, out var group))
        {
            var batch = new InstanceBatch(key.Mesh, key.Texture, key.Unlit, sway: false) { PerPixel = true, Mirrored = key.Mirrored };
            group = new Repeat(batch);
            _groups.Add(key, group);
        }
        return group;
    }

    /// <summary>Forgets the looks not drawn for <paramref name="frames"/> frames (their scene is gone).</summary>
    public void DropUnused(int frame, int frames)
    {
        _scratchKeys.Clear();
        foreach (var (key, group) in _groups)
            if (frame - group.LastUsedFrame > frames) _scratchKeys.Add(key);
        foreach (var key in _scratchKeys) _groups.Remove(key);
        _scratchKeys.Clear();
    }
}
