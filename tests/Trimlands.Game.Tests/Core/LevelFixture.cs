using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Content;

namespace Trimlands.Game.Tests.Core;

/// <summary>A bare level: game state, HUD labels and templates, a sound table and a player, on the test clock.</summary>
internal sealed class LevelFixture : IDisposable
{
    public readonly TestRuntime Rt;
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
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();

        var audioGo = new GameObject("Audio");
        audioGo.SetActive(false);
        Audio = audioGo.AddComponent<AudioManager>();
        Audio.sounds = SoundSynth.Names.Select(n => new Sounds
        {
            Name = n,
            clip = AudioClip.Create(n, SoundSynth.ForName(n)!, SoundSynth.SampleRate),
            Loop = n == "bg",
        }).ToArray();
        audioGo.SetActive(true);

        var uiGo = new GameObject("UI");
        uiGo.transform.SetParent(canvas.transform, false);
        Ui = uiGo.AddComponent<UIManager>();
        Ui.LevelText = Label(canvas, "Level");
        Ui.CoinValue = Label(canvas, "CoinTally");
        Ui.FadeStart = new GameObject("Fade");
        Ui.FadeStart.transform.SetParent(canvas.transform, false);
        Ui.CoinAnimationPanel = new GameObject("CoinFlash");
        Ui.CoinAnimationPanel.SetActive(false);

        var alert = RectTransform.Create("Alert", canvas.transform);
        alert.gameObject.AddComponent<Animator>();
        var alertLabel = RectTransform.Create("Label", alert.transform);
        alertLabel.gameObject.AddComponent<Text>();
        alert.gameObject.SetActive(false);
        Ui.AlertText = alert.gameObject;

        var coinTemplate = RectTransform.Create("CoinIcon", canvas.transform);
        coinTemplate.gameObject.AddComponent<Image>();
        RectTransform.Create("Amount", coinTemplate.transform).gameObject.AddComponent<Text>();
        coinTemplate.gameObject.SetActive(false);
        Ui.CoinImage = coinTemplate;
        var counter = RectTransform.Create("CoinCounter", canvas.transform);
        Ui.CoinIndicaterImage = RectTransform.Create("CoinCounterIcon", counter.transform);
        Ui.CoinAnim = counter.gameObject.AddComponent<Animator>();

        var gmGo = new GameObject("GameManager");
        Gm = gmGo.AddComponent<GameManager>();
        Gm.LevelNumber = levelNumber;
        Gm.CoinText = Label(canvas, "Coins");
        Gm.IceText = Label(canvas, "Ice");
        Gm.WoodValueText = Label(canvas, "Wood");
        Gm.KeyText = Label(canvas, "Keys");
        Gm.Flower1Value = 5;
        Gm.Flower2Value = 5;
        Gm.Flower3Value = 5;

        var playerGo = new GameObject("Player") { Tag = "Player" };
        Joystick = new GameObject("Joystick").AddComponent<FloatingJoystick>();
        PlayerAnim = playerGo.AddComponent<Animator>();
        Walk = playerGo.AddComponent<AudioSource>();
        Player = playerGo.AddComponent<PlayerController>();
        Player.joystick = Joystick;
        Player.Anim = PlayerAnim;
        Player.As = Walk;
        Player.NormalSpeed = 5f;
        Player.IsGrassLevel = true;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.Position = new Vector3(0, 10, -10);
        cam.transform.LookAt(Vector3.Zero);

        beforeStart?.Invoke(this);
    }

    public Text Label(Canvas canvas, string name) => RectTransform.Create(name, canvas.transform).gameObject.AddComponent<Text>();

    public void Dispose() => Rt.Dispose();
}
