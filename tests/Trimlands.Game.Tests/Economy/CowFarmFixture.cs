using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Economy;

/// <summary>The real cow farm on the test clock, with its farmer, cows, crate and collector at hand.</summary>
internal sealed class CowFarmFixture : IDisposable
{
    public readonly TestRuntime Rt;
    public readonly MemoryPreferences Prefs;

    public CowFarmFixture(MemoryPreferences? prefs = null, GameOptions? options = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Rt = TestGame.Load(CowFarmLevel.BuildIndex, preferences: Prefs, options: options);
        Rt.Frames(2);
    }

    public CowPlayerController Farmer => CowPlayerController.Instance!;
    public GameManager Gm => GameManager.Instance!;
    public List<Cow> Cows => EngineObject.FindObjectsOfType<Cow>().OrderBy(c => c.transform.Parent!.gameObject.Name).ToList();
    public BottleStackManager Crate => EngineObject.FindObjectOfType<BottleStackManager>()!;
    public MilkStackCollector Collector => EngineObject.FindObjectOfType<MilkStackCollector>()!;

    /// <summary>Puts the farmer in the middle of the trigger area <paramref name="area"/> stands on.</summary>
    public void StandAt(Component area)
    {
        var box = area.GetComponent<BoxCollider>()!;
        var c = box.Bounds.Center;
        Farmer.transform.Position = new Vector3(c.X, 0, c.Z);
    }

    /// <summary>Walks the farmer well away from everything (onto the pasture).</summary>
    public void StandAside() => Farmer.transform.Position = new Vector3(-12f, 0, 6f);

    /// <summary>The number of the crate's slots that show a bottle.</summary>
    public int ShownInCrate => Crate.BottleStack.Count(s => s.ActiveSelf);

    /// <summary>The number of the farmer's back slots that show a bottle.</summary>
    public int ShownOnBack => Farmer.StackModels.Count(m => m.ActiveSelf);

    public int Pickups => EngineObject.FindObjectsOfType<Coins>().Count;

    public void Dispose() => Rt.Dispose();
}
