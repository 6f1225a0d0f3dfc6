using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Prefabs;

/// <summary>The area over an ice slab: stepping into it makes that slab the one the player's cutter carves.</summary>
public static class SlabAreaPrefab
{
    /// <summary>The area over the slab numbered <paramref name="number"/> (from 1) whose near-left corner is <paramref name="corner"/>, <paramref name="size"/> across.</summary>
    public static TriggerInvoke Build(GameManager gm, int number, Vector3 corner, float size)
    {
        // Out of the rays' way: looking down at the slab finds its ice, not this area.
        var area = new GameObject("Slab area " + number.ToString(CultureInfo.InvariantCulture)) { Layer = Physics.IgnoreRaycastLayer };
        area.transform.Position = corner + new Vector3(size / 2f, 0, size / 2f);
        var box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size + 0.6f, 2f, size + 0.6f);
        box.Center = new Vector3(0, 1f, 0);
        var relay = area.AddComponent<TriggerInvoke>();
        relay.ActionEnter.AddListener(() => gm.SetTerrainNumber(number));
        return relay;
    }
}
