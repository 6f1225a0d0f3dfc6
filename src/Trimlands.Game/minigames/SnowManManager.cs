using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Makes snowmen from a template: a random count at random places of an area reaching
/// <see cref="AreaX"/> by <see cref="AreaZ"/> from the manager toward +x and +z, or one at each of
/// <see cref="Points"/>. Generating again replaces the old ones when two or more are left.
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

    public override void Start()
    {
        if (SpawnOnPoint) GenerateOnPoins();
        else GenerateSnowMan();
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
        for (int k = SnowManList.Count - 1; k >= 0; k--) Destroy(SnowManList[k]);
        SnowManList.Clear();
    }

    private void Make(Vector3 position)
    {
        if (SnowManTemplate is null) return;
        var go = Instantiate(SnowManTemplate);
        go.SetActive(true);
        var snowman = go.GetComponent<Snowman>();
        if (snowman is not null) snowman.Manager = this;
        SnowManList.Add(go);
        go.transform.Position = position;
        if (!IsRose)
            go.transform.Rotation = Mathx.Euler(GameRandom.Range(-90, 90), GameRandom.Range(-90, 90), GameRandom.Range(-90, 90));
    }
}
