using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>One pool of an <see cref="ObjectPooler"/>: its template, how many members it starts with, and whether it may grow.</summary>
[Serializable]
public sealed class ObjectPoolItem
{
    public GameObject? objectToPool;
    public int amountToPool;
    public bool shouldExpand = true;
}

/// <summary>
/// Pools of reusable scene objects (cut bursts, wood pieces, paint balls). Members are handed out
/// inactive; the caller places and activates them, and deactivating a member gives it back. The
/// search for a free member is cyclic, starting after the member handed out last.
/// </summary>
public sealed class ObjectPooler : MonoBehaviour
{
    /// <summary>The pooler created last.</summary>
    public static ObjectPooler? SharedInstance { get => RuntimeSingleton<ObjectPooler>.Get(); set => RuntimeSingleton<ObjectPooler>.Set(value); }

    public List<ObjectPoolItem> itemsToPool = new();
    public List<List<GameObject>> pooledObjectsList = new();
    /// <summary>The member list built last.</summary>
    public List<GameObject> pooledObjects = new();
    /// <summary>Per pool, the member handed out last.</summary>
    public List<int> positions = new();

    public override void OnDestroy() => RuntimeSingleton<ObjectPooler>.Release(this);

    public override void Awake()
    {
        SharedInstance = this;
        for (int i = 0; i < itemsToPool.Count; i++) ObjectPoolItemToPooledObject(i);
    }

    /// <summary>
    /// An inactive member of pool <paramref name="index"/>: the scan starts after the member handed out
    /// last and looks at the other n − 1 members; when all are in use the pool grows by one if it may,
    /// otherwise there is nothing (also for a pool that does not exist).
    /// </summary>
    public GameObject? GetPooledObject(int index)
    {
        if ((uint)index >= (uint)pooledObjectsList.Count) return null;
        var pool = pooledObjectsList[index];
        int n = pool.Count;
        int p = positions[index];
        for (int k = p + 1; k < p + n; k++)
        {
            var candidate = pool[k % n];
            if (IsAlive(candidate) && !candidate.ActiveInHierarchy)
            {
                positions[index] = k % n;
                return candidate;
            }
        }
        var item = itemsToPool[index];
        if (!item.shouldExpand || item.objectToPool is null) return null;
        var member = MakeMember(item.objectToPool);
        pool.Add(member);
        return member;
    }

    public List<GameObject> GetAllPooledObjects(int index) => pooledObjectsList[index];

    /// <summary>Adds a pool for <paramref name="GO"/> with at least two members, builds it now, and returns its index.</summary>
    public int AddObject(GameObject GO, int amt, bool exp)
    {
        itemsToPool.Add(new ObjectPoolItem { objectToPool = GO, amountToPool = Math.Max(amt, 2), shouldExpand = exp });
        int index = itemsToPool.Count - 1;
        ObjectPoolItemToPooledObject(index);
        return index;
    }

    private void ObjectPoolItemToPooledObject(int index)
    {
        var item = itemsToPool[index];
        var members = new List<GameObject>(Math.Max(item.amountToPool, 0));
        if (item.objectToPool is not null)
            for (int i = 0; i < item.amountToPool; i++) members.Add(MakeMember(item.objectToPool));
        pooledObjects = members;
        pooledObjectsList.Add(members);
        positions.Add(0);
    }

    private GameObject MakeMember(GameObject template)
    {
        var member = Instantiate(template);
        member.SetActive(false);
        member.transform.SetParent(transform);
        return member;
    }
}
