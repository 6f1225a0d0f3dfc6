using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Tests.Core;

/// <summary>
/// A level's core as the level kit builds it (game state, the HUD with every counter, the sound
/// table), with a plain player and a camera, on the test clock with the game assembled by its host.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public readonly TestRuntime Rt;
    /// <summary>The core as the prefabs take it.</summary>
    public readonly LevelKit.Core Core;
    public readonly GameManager Gm;
    public readonly UIManager Ui;
    public readonly AudioManager Audio;
    public readonly PlayerController Player;
    public readonly FloatingJoystick Joystick;
    public readonly Animator PlayerAnim;
    public readonly AudioSource Walk;

    public LevelFixture(int levelNumber = 1, IPreferences? prefs = null, Action<LevelFixture>? beforeStart = null)
    {
        Rt = TestGame.Start(preferences: prefs);
        // The level's core as every level builds it: game state, HUD with every counter, sound table, settings.
        var core = Core = LevelKit.AddCore(levelNumber, "grass", "Test level", "Mow, sell, open.", Hud.Counters.Keys | Hud.Counters.Wood | Hud.Counters.Flowers);
        Gm = core.Game;
        Ui = core.Ui;
        Audio = core.Audio;
        Gm.Flower1Value = 5;
        Gm.Flower2Value = 5;
        Gm.Flower3Value = 5;

        var playerGo = new GameObject("Player") { Tag = Tags.Player };
        Joystick = core.Hud.Joystick;
        PlayerAnim = playerGo.AddComponent<Animator>();
        Walk = playerGo.AddComponent<AudioSource>();
        Player = playerGo.AddComponent<PlayerController>();
        Player.joystick = Joystick;
        Player.Anim = PlayerAnim;
        Player.As = Walk;
        Player.NormalSpeed = 5f;
        Player.IsGrassLevel = true;
        Gm.Player = playerGo;

        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.transform.Position = new Vector3(0, 10, -10);
        cam.transform.LookAt(Vector3.Zero);

        beforeStart?.Invoke(this);
    }

    public void Dispose() => Rt.Dispose();
}
