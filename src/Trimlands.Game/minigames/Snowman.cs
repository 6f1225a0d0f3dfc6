using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A snowman made by a <see cref="SnowManManager"/>. On an ice level the player's touch pays
/// <see cref="BonusIce"/> of load and the snowman is gone. On a grass level it is a flower, normal or
/// golden (a golden one pays coins instead): touched, it vanishes and grows back after
/// <see cref="ReBorn"/> seconds over one more second, paying nothing until it has fully regrown.
/// </summary>
public sealed class Snowman : MonoBehaviour
{
    private static readonly DelayedCall<Snowman> RespawnLater = new(nameof(Respawn), static s => s.Respawn());

    public int BonusIce = 20;
    public bool isCollected;
    public SnowManManager? Manager;
    public bool IsFlower;
    public Vector3 StartScale;
    public bool GoldenFlower;
    public bool FlowerPot;
    /// <summary>The two looks of a flower: the plain one and the golden one.</summary>
    public GameObject? NormalLook, GoldenLook;
    public int ReBorn = 30;

    public override void Start()
    {
        IsFlower = PlayerController.Instance is { } player && IsAlive(player) && player.IsGrassLevel;
        StartScale = transform.LocalScale;
        if (IsFlower)
        {
            GoldenLook?.SetActive(GoldenFlower);
            NormalLook?.SetActive(!GoldenFlower);
        }
        FlowerPot = BonusIce > 110;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (isCollected || !other.CompareTag(Tags.Player)) return;
        isCollected = true;
        PlatformServices.Current.Haptics.Nope();
        var gm = GameManager.Instance;
        if (GoldenFlower)
        {
            gm?.AddingCoin(BonusIce);
            UIManager.Instance?.PlayCoinCollectAnimation();
        }
        else
        {
            gm?.AddingIce(BonusIce);
            UIManager.Instance?.PlayIceCollectAnimation();
        }
        if (UIManager.Instance is { } ui)
            ui.ShowAlertNumber("+", BonusIce, 1f, AlertIcon(ui));
        if (IsFlower)
        {
            transform.LocalScale = Vector3.Zero;
            Invoke(RespawnLater, ReBorn);
        }
        else if (Manager is not null) Manager.Gone(gameObject);
        else Destroy(gameObject);
        gm?.AM?.Play(SoundName);
    }

    /// <summary>The icon beside the alert's amount: a coin for what a golden flower pays, the level's load for the rest.</summary>
    private Sprite? AlertIcon(UIManager ui) => GoldenFlower ? Sprite.Get("icon/coin") : ui.LoadSprite;

    /// <summary>The sound of a pickup: a golden flower's, a flower pot's (a big bonus) or a snowman's.</summary>
    public string SoundName => GoldenFlower ? "FlowerCoin" : FlowerPot ? "FlowerPot" : "SnowMan";

    /// <summary>Made ready to stand again in a new set: not collected, nothing of its last stand still pending.</summary>
    public void Renew()
    {
        isCollected = false;
        CancelInvoke(RespawnLater);
        Tweens.KillTarget(transform);
    }

    /// <summary>Grows back over a second; it can be picked again only once it is whole.</summary>
    public void Respawn() => transform.TweenScale(StartScale, 1f).OnComplete(_whole ??= Whole);

    [NonSerialized] private Action? _whole;

    private void Whole() => isCollected = false;
}
