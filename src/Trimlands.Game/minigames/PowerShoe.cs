using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The speed shoe dropped beside the player. It grows in when it appears; touched by the player it
/// gives a speed boost for <see cref="PowerTime"/> seconds (the walk animation at double speed), shows
/// the countdown panel counting 10 … 1, and requests an interstitial. A shoe works once per drop:
/// the next drop moves it to the player's side new again (<see cref="Renew"/>).
/// </summary>
public sealed class PowerShoe : MonoBehaviour
{
    private static readonly DelayedCall<PowerShoe> OnPowerDownLater = new(nameof(OnPowerDown), static p => p.OnPowerDown());

    public float PowerTime = 10f;
    public float SpeedMultiplyer = 1.5f;
    public float GrassSpeedMultiplyer = 2f;
    public bool isUsed;
    /// <summary>The countdown panel (the HUD's timing panel): an animator with "TimerStart" and "TimerOut" and a text among its children.</summary>
    public GameObject? TimingPanel;
    public float StartSpeed;

    public override void Start() => Appear();

    /// <summary>Dropped again: unused, at the player's speed of now, growing in as a new shoe does.</summary>
    public void Renew()
    {
        isUsed = false;
        if (GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = true;
        Tweens.KillTarget(transform);
        Appear();
    }

    private void Appear()
    {
        if (PlayerController.Instance is { } player) StartSpeed = player.NormalSpeed;
        TimingPanel = UIManager.Instance?.timingPanel;
        transform.LocalScale = Vector3.Zero;
        transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.Flash);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (isUsed || !other.CompareTag(Tags.Player)) return;
        isUsed = true;
        Invoke(OnPowerDownLater, PowerTime);
        // A countdown still ending from an earlier boost has nothing left to show.
        if (_countdown.IsRunning) StopCoroutine(_countdown);
        _countdown.Shoe = this;
        StartCoroutine(_countdown);
        OnPowerUps();
    }

    public void OnPowerUps()
    {
        PlatformServices.Current.Haptics.Pop();
        GameManager.Instance?.AM?.Play("PowerUp");
        var player = PlayerController.Instance;
        if (player is not null)
        {
            if (player.IsGrassLevel)
            {
                player.Speed = StartSpeed * GrassSpeedMultiplyer;
                Log.Debug("Power up with 2");
            }
            else
            {
                player.Speed = StartSpeed * SpeedMultiplyer;
                Log.Debug("Power up with 1");
            }
        }
        transform.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.InOutQuart);
        var agent = GetComponent<NavMeshAgent>();
        if (agent is not null) agent.Enabled = false;
        UIManager.Instance?.ShowAlertText("Speed Up", 1f);
        if (TimingPanel is not null)
        {
            TimingPanel.SetActive(true);
            PanelAnimator()?.Play("TimerStart");
        }
        if (player is not null)
        {
            player.IsPlayerinPower = true;
            if (player.Anim is not null) player.Anim.Speed = 2f;
        }
        ServicesHub.Instance?.Ads?.ShowInterstitial(static () => { }, -1f, false);
    }

    /// <summary>The boost is over: the player walks at the speed it had when the shoe appeared.</summary>
    public void OnPowerDown()
    {
        PanelAnimator()?.Play("TimerOut");
        var player = PlayerController.Instance;
        if (player is null) return;
        player.Speed = StartSpeed;
        if (player.Anim is not null) player.Anim.Speed = 1f;
        player.IsPlayerinPower = false;
    }

    /// <summary>The countdown: 10, 9 … 1, each for a tenth of the boost.</summary>
    [NonSerialized] private readonly Countdown _countdown = new();

    /// <summary>The boost's seconds counted down on its panel, 10 to 1, a tenth of the boost apart.</summary>
    private sealed class Countdown : Routine
    {
        public PowerShoe? Shoe;
        private Text? _text;
        private int _k;
        private float _tick;

        public override bool MoveNext()
        {
            var shoe = Shoe!;
            if (Step == 0)
            {
                _text = shoe.TimingPanel?.GetComponentInChildren<Text>(includeInactive: true);
                _k = 0;
                _tick = shoe.PowerTime / 10f;
            }
            if (_k >= 10)
            {
                _text = null;
                Shoe = null;
                return false;
            }
            _text?.SetNumber(10 - _k);
            _k++;
            return WaitSeconds(_tick, 1);
        }
    }

    private Animator? PanelAnimator() => TimingPanel?.GetComponentInChildren<Animator>(includeInactive: true);
}
