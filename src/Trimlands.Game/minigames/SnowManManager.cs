using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Makes snowmen from a template: a random count at random places of an area reaching
/// <see cref="AreaX"/> by <see cref="AreaZ"/> from the manager toward +x and +z, or one at each of
/// <see cref="Points"/>. Generating again replaces the old ones when two or more are left. A
/// snowman gone (replaced, or collected on an ice level) is switched off and kept for a later set,
/// and the first set is made with room for the largest, so a regrowth in play makes none.
/// </summary>
public sealed class SnowManManager : MonoBehaviour
{
    public int GenerateRandomFrom = 3;
    /// <summary>Exclusive.</summary>
    public int GenerateRandomTo = 6;
    public int AreaX = 10, AreaZ = 10;
    public float Height;
    [Wired] public GameObject? SnowManTemplate;
    public List<GameObject> SnowManList = new();
    /// <summary>Snowmen keep the template's rotation; otherwise each is tilted at random.</summary>
    public bool IsRose;
    public bool SpawnOnPoint;
    [Wired(nameof(SpawnOnPoint))] public List<Transform> Points = new();

    [NonSerialized] private readonly List<GameObject> _kept = new();

    public override void Start()
    {
        if (SpawnOnPoint) GenerateOnPoins();
        else
        {
            GenerateSnowMan();
            // The most a later set can hold beside the one that may stay: made now, switched off.
            while (SnowManTemplate is not null && SnowManList.Count + _kept.Count < GenerateRandomTo) Keep(Copy());
        }
    }

    public void GenerateSnowMan()
    {
        if (SnowManList.Count > 0) RemoveOlder();
        // The upper bound is exclusive: equal bounds leave an empty range, so none.
        int count = GenerateRandomTo > GenerateRandomFrom ? GameRandom.Range(GenerateRandomFrom, GenerateRandomTo) : 0;
        var origin = transform.Position;
        for (int k = 0; k < count; k++)
        {
            var position = new Vector3(GameRandom.Range(origin.X, origin.X + AreaX), Height, GameRandom.Range(origin.Z, origin.Z + AreaZ));
            Make(position);
        }
    }

    public void GenerateOnPoins()
    {
        foreach (var point in Points)
            if (point is not null) Make(point.Position);
    }

    /// <summary>Two or more snowmen left are all removed, the last first; a single one stays.</summary>
    public void RemoveOlder()
    {
        if (SnowManList.Count < 2) return;
        for (int k = SnowManList.Count - 1; k >= 0; k--)
        {
            var go = SnowManList[k];
            if (IsAlive(go) && go.GetComponent<Snowman>() is { } snowman && snowman.Manager == this) Keep(go);
            else Destroy(go);
        }
        SnowManList.Clear();
    }

    /// <summary>A snowman of this manager is gone: out of the list, switched off, kept for a later set.</summary>
    public void Gone(GameObject snowman)
    {
        SnowManList.Remove(snowman);
        Keep(snowman);
    }

    private void Keep(GameObject? go)
    {
        if (go is null) return;
        go.SetActive(false);
        if (!_kept.Contains(go)) _kept.Add(go);
    }

    private GameObject? Copy()
    {
        if (SnowManTemplate is null) return null;
        var go = Instantiate(SnowManTemplate);
        go.SetActive(false);
        if (go.GetComponent<Snowman>() is { } snowman) snowman.Manager = this;
        return go;
    }

    private void Make(Vector3 position)
    {
        if (SnowManTemplate is null) return;
        GameObject? go = null;
        while (_kept.Count > 0 && go is null)
        {
            go = _kept[^1];
            _kept.RemoveAt(_kept.Count - 1);
            if (!IsAlive(go)) go = null;
        }
        go ??= Copy();
        if (go is null) return;
        var t = go.transform;
        t.LocalScale = SnowManTemplate.transform.LocalScale;
        t.Rotation = SnowManTemplate.transform.Rotation;
        go.GetComponent<Snowman>()?.Renew();
        go.SetActive(true);
        SnowManList.Add(go);
        t.Position = position;
        if (!IsRose)
            t.Rotation = Mathx.Euler(GameRandom.Range(-90, 90), GameRandom.Range(-90, 90), GameRandom.Range(-90, 90));
    }
}
