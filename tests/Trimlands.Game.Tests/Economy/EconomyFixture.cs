using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Tests.Core;

namespace Trimlands.Game.Tests.Economy;

/// <summary>
/// A bare level (game state, HUD, sounds, the player) with what the economy needs around it: a worn
/// back stack of a few pieces, the main and tour camera rigs with their brain, and a way to build
/// locks, shops and panels the way a level builder does (fields set while the object is inactive).
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    public readonly LevelFixture Level;
    public readonly GameObject Stack;
    public readonly VirtualCamera MainCam, TourCam;
    public readonly CameraBrain Brain;

    public EconomyFixture(IPreferences? prefs = null, Action<EconomyFixture>? beforeStart = null)
    {
        Level = new LevelFixture(prefs: prefs);
        var player = Level.Player;
        // The player of an earlier test's runtime is never destroyed, so it would stay the instance.
        PlayerController.Instance = player;
        Stack = new GameObject("BackStack0");
        Stack.transform.SetParent(player.transform, false);
        for (int i = 0; i < 4; i++)
        {
            var piece = new GameObject("Piece" + i);
            piece.transform.SetParent(Stack.transform, false);
            piece.AddComponent<MeshRenderer>();
            piece.SetActive(false);
        }
        player.PlayerBodyStack = new List<GameObject> { Stack };

        var cam = GameObject.FindWithTag(Tags.MainCamera)!;
        Brain = cam.AddComponent<CameraBrain>();
        MainCam = new GameObject("MainCam").AddComponent<VirtualCamera>();
        MainCam.Priority = 11;
        MainCam.Follow = player.transform;
        TourCam = new GameObject("Target1Cam").AddComponent<VirtualCamera>();
        TourCam.Priority = 10;
        Gm.CineBrain = Brain;
        Gm.MainCam = MainCam;
        Gm.Target1Cam = TourCam;
        beforeStart?.Invoke(this);
    }

    public TestRuntime Rt => Level.Rt;
    public GameManager Gm => Level.Gm;
    public UIManager Ui => Level.Ui;
    public PlayerController Player => Level.Player;
    public Collider PlayerCollider => Player.GetComponent<Collider>() ?? Player.gameObject.AddComponent<CapsuleCollider>();
    public JsonLinesAnalytics Analytics => (JsonLinesAnalytics)PlatformServices.Current.Analytics;
    public RecordingHaptics Haptics => (RecordingHaptics)PlatformServices.Current.Haptics;

    /// <summary>How many pieces of a back-stack model show.</summary>
    public static int ShownPieces(GameObject model)
    {
        int shown = 0;
        for (int i = 0; i < model.transform.ChildCount; i++)
            if (model.transform.GetChild(i).gameObject.ActiveSelf) shown++;
        return shown;
    }

    public bool Playing(string sound) => Level.Audio.sounds.Single(s => s.Name == sound).Source!.IsPlaying;

    /// <summary>The messages of the alerts on screen (each alert is a copy under the UI manager).</summary>
    public List<string> Alerts() => Ui.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Content).Where(c => c.Length > 0).ToList();

    /// <summary>
    /// A coin lock built by its prefab, away from the player, over land of two children (the ground,
    /// then the look at twice its size, which pops up), behind a barrier; <paramref name="configure"/>
    /// changes it before its first frame. Its payment is not forgotten at the next level unless listed.
    /// </summary>
    public Lock AddLock(string name, int price, Action<Lock>? configure = null)
    {
        var barrier = new GameObject(name + " barrier");
        barrier.SetActive(false);
        var land = new GameObject(name + " land");
        var walk = new GameObject("Walk");
        walk.transform.SetParent(land.transform, false);
        var look = new GameObject("Look");
        look.transform.SetParent(land.transform, false);
        look.transform.LocalScale = new Vector3(2f);
        land.SetActive(false);

        var l = LockPrefab.Build(Level.Core, new LockPrefab.LockSetup(name, new Vector3(0, 0, 30 + 6 * _locks++), LockCurrency.Coins, price)
        {
            Land = land.transform,
            Barrier = barrier,
            ForgetOnNextLevel = false,
        });
        configure?.Invoke(l);
        return l;
    }

    private int _locks;

    public void Dispose() => Level.Dispose();
}
