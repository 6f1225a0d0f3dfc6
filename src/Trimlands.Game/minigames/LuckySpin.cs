using System.Collections;
using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The lucky-spin station. Walking in slides up the panel with the spin button; the spin hides the
/// player, cuts to the close-up, turns the wheel with random torque for 200 frames and, once the
/// wheel is at rest, pays the prize of the segment the arrow entered last, then brings the player
/// and the normal view back a second later.
/// <para>
/// A wheel counts as at rest once its turning speed has stayed under <see cref="RestSpeed"/> for
/// <see cref="RestSeconds"/> (a sleeping body stands exactly still). One that is still creeping
/// after <see cref="SpinTimeLimit"/> seconds is stopped where it is, and the segment under the arrow
/// wins: the player is never left hidden.
/// </para>
/// </summary>
public sealed class LuckySpin : MonoBehaviour
{
    public const int TorqueFrames = 200;

    [Wired] public VirtualCamera? SpinCamera, MainPlayerCamera;
    /// <summary>The player, hidden during the spin.</summary>
    [Wired] public GameObject? PlayerObject;
    public SceneEvent OnSpinOver = new();
    public bool OnLuckySpinEnter;
    [Wired] public RectTransform? SpinUiPanel;
    [Wired] public Rigidbody? SpinObjectRigidBody;
    [Wired] public LuckSpinArrow? luckSpinArrow;
    /// <summary>The panel's anchored Y when open and when closed.</summary>
    public float PanelOpenY = 821f, PanelClosedY;
    public float RestSpeed = 0.05f;
    public float RestSeconds = 0.5f;
    public float SpinTimeLimit = 25f;

    [NonSerialized] private bool _spinning;

    /// <summary>A spin is under way (from the button to the return of the player).</summary>
    public bool IsSpinning => _spinning;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) ShowUI();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) CloseUI();
    }

    public void ShowUI()
    {
        OnLuckySpinEnter = true;
        if (SpinUiPanel is null) return;
        // Another HUD panel up (the rules card): this one waits for it.
        if (PanelTurns.Of(SpinUiPanel) is { } turns) turns.Open(SpinUiPanel.gameObject, _show);
        else ShowNow();
    }

    private void ShowNow()
    {
        if (SpinUiPanel is null) return;
        Tweens.KillTarget(SpinUiPanel.transform);
        PanelParent()?.SetActive(true);
        SpinUiPanel.gameObject.SetActive(true);
        SlidePanel.SetDialog(SpinUiPanel, true);
        SpinUiPanel.TweenAnchoredY(PanelOpenY, 0.3f);
    }

    public void CloseUI()
    {
        if (SpinUiPanel is not null)
        {
            PanelTurns.Of(SpinUiPanel)?.Close(SpinUiPanel.gameObject, untilHidden: true);
            Tweens.KillTarget(SpinUiPanel.transform);
            SlidePanel.SetDialog(SpinUiPanel, false);
            SpinUiPanel.TweenAnchoredY(PanelClosedY, 0.3f).OnComplete(_closed);
        }
        else OnLuckySpinEnter = false;
    }

    // The panel's show and close, calls made with the wheel rather than at their first use in play.
    [NonSerialized] private readonly Action _closed, _show;

    public LuckySpin()
    {
        _closed = Closed;
        _show = ShowNow;
    }

    /// <summary>The panel has slid away: its parent goes off and the player may come back in.</summary>
    private void Closed()
    {
        PanelParent()?.SetActive(false);
        OnLuckySpinEnter = false;
    }

    /// <summary>The spin button: starts a spin (one at a time) and closes the panel.</summary>
    public void OnSpinStart()
    {
        if (!_spinning)
        {
            _spinning = true;
            _spin.Spin = this;
            StartCoroutine(_spin);
        }
        CloseUI();
    }

    [NonSerialized] private readonly SpinRoutine _spin = new();

    /// <summary>
    /// The spin: a second on the wheel's camera, a push every frame end for <see cref="TorqueFrames"/>
    /// frames, then polled every 0.25 s until the wheel rests (or is stopped at the time limit); the
    /// prize, and a second later the way out. One spin at a time, so one routine serves them all.
    /// </summary>
    private sealed class SpinRoutine : Routine
    {
        public LuckySpin? Spin;
        private Rigidbody? _wheel;
        private int _k;
        private float _waited, _calm;

        public override bool MoveNext()
        {
            var spin = Spin!;
            switch (Step)
            {
                case 0:
                    spin.PlayerObject?.SetActive(false);
                    spin.OnLuckySpinEnter = true;
                    if (spin.SpinCamera is not null) spin.SpinCamera.Priority = 11;
                    if (spin.MainPlayerCamera is not null) spin.MainPlayerCamera.Priority = 10;
                    return WaitSeconds(1f, 1);
                case 1:
                    _wheel = spin.SpinObjectRigidBody;
                    _k = 0;
                    if (_k < TorqueFrames) return EndOfFrame(2);
                    goto case 3;
                case 2:
                    _wheel?.AddRelativeTorque(new Vector3(0, 0, GameRandom.Range(250, 750)));
                    if (++_k < TorqueFrames) return EndOfFrame(2);
                    goto case 3;
                case 3:
                    _waited = 0f;
                    _calm = 0f;
                    goto case 4;
                case 4:
                    if (Spinning(spin)) return WaitSeconds(0.25f, 5);
                    spin.luckSpinArrow?.OnGivePrice();
                    _wheel = null;
                    return WaitSeconds(1f, 6);
                case 5:
                    _waited += 0.25f;
                    goto case 4;
                default:
                    spin.OnExit();
                    return false;
            }
        }

        /// <summary>True while the wheel still turns and should be waited for.</summary>
        private bool Spinning(LuckySpin spin)
        {
            var wheel = _wheel;
            if (wheel is null || !IsAlive(wheel)) return false;
            float speed = MathF.Abs(wheel.AngularVelocity.Z);
            if (speed == 0f || wheel.IsSleeping()) return false;
            _calm = speed < spin.RestSpeed ? _calm + 0.25f : 0f;
            if (_calm >= spin.RestSeconds) return false;
            if (_waited >= spin.SpinTimeLimit)
            {
                // Still creeping: stop it here; the segment under the arrow is the one it entered last, or the nearest.
                wheel.AngularVelocity = Vector3.Zero;
                if (spin.luckSpinArrow is not null && spin.luckSpinArrow.LuckySpinCube is null) spin.luckSpinArrow.LuckySpinCube = spin.NearestSegment();
                return false;
            }
            return true;
        }
    }

    private LuckySpinCube? NearestSegment()
    {
        if (luckSpinArrow is null || SpinObjectRigidBody is null) return null;
        var at = luckSpinArrow.transform.Position;
        LuckySpinCube? best = null;
        float bestDistance = float.MaxValue;
        foreach (var cube in SpinObjectRigidBody.GetComponentsInChildren<LuckySpinCube>())
        {
            float d = Vector3.DistanceSquared(cube.transform.Position, at);
            if (d < bestDistance) { bestDistance = d; best = cube; }
        }
        return best;
    }

    public void OnExit()
    {
        if (MainPlayerCamera is not null) MainPlayerCamera.Priority = 11;
        if (SpinCamera is not null) SpinCamera.Priority = 10;
        PlayerObject?.SetActive(true);
        _spinning = false;
        OnSpinOver.Invoke();
    }

    public void AddCoins(int CoinValue)
    {
        GameManager.Instance?.AddingCoin(CoinValue);
        UIManager.Instance?.Animate_Coin(transform.Position, CoinValue);
    }

    public void AddGrass(int GrassValue)
    {
        GameManager.Instance?.AddingIce(GrassValue);
        UIManager.Instance?.Animate_Grass(transform.Position, GrassValue);
    }

    private GameObject? PanelParent() => SpinUiPanel?.transform.Parent?.gameObject;
}
