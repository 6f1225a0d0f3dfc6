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

    public VirtualCamera? SpinCamera, MainPlayerCamera;
    /// <summary>The player, hidden during the spin.</summary>
    public GameObject? PlayerObject;
    public SceneEvent OnSpinOver = new();
    public bool OnLuckySpinEnter;
    public RectTransform? SpinUiPanel;
    public Rigidbody? SpinObjectRigidBody;
    public LuckSpinArrow? luckSpinArrow;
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
        if (other.CompareTag("Player")) ShowUI();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) CloseUI();
    }

    public void ShowUI()
    {
        OnLuckySpinEnter = true;
        if (SpinUiPanel is null) return;
        Tweens.KillTarget(SpinUiPanel.transform);
        PanelParent()?.SetActive(true);
        SpinUiPanel.gameObject.SetActive(true);
        SpinUiPanel.TweenAnchoredY(PanelOpenY, 0.3f);
    }

    public void CloseUI()
    {
        if (SpinUiPanel is not null)
        {
            Tweens.KillTarget(SpinUiPanel.transform);
            var parent = PanelParent();
            SpinUiPanel.TweenAnchoredY(PanelClosedY, 0.3f).OnComplete(() =>
            {
                parent?.SetActive(false);
                OnLuckySpinEnter = false;
            });
        }
        else OnLuckySpinEnter = false;
    }

    /// <summary>The spin button: starts a spin (one at a time) and closes the panel.</summary>
    public void OnSpinStart()
    {
        if (!_spinning)
        {
            _spinning = true;
            StartCoroutine(Spin());
        }
        CloseUI();
    }

    private IEnumerator Spin()
    {
        PlayerObject?.SetActive(false);
        OnLuckySpinEnter = true;
        if (SpinCamera is not null) SpinCamera.Priority = 11;
        if (MainPlayerCamera is not null) MainPlayerCamera.Priority = 10;
        yield return new WaitForSeconds(1f);

        var wheel = SpinObjectRigidBody;
        for (int k = 0; k < TorqueFrames; k++)
        {
            yield return WaitForEndOfFrame.Instance;
            wheel?.AddRelativeTorque(new Vector3(0, 0, GameRandom.Range(250, 750)));
        }

        var poll = new WaitForSeconds(0.25f);
        float waited = 0f, calm = 0f;
        while (wheel is not null && IsAlive(wheel))
        {
            float speed = MathF.Abs(wheel.AngularVelocity.Z);
            if (speed == 0f || wheel.IsSleeping()) break;
            calm = speed < RestSpeed ? calm + 0.25f : 0f;
            if (calm >= RestSeconds) break;
            if (waited >= SpinTimeLimit)
            {
                // Still creeping: stop it here; the segment under the arrow is the one it entered last, or the nearest.
                wheel.AngularVelocity = Vector3.Zero;
                if (luckSpinArrow is not null && luckSpinArrow.LuckySpinCube is null) luckSpinArrow.LuckySpinCube = NearestSegment();
                break;
            }
            yield return poll;
            waited += 0.25f;
        }

        luckSpinArrow?.OnGivePrice();
        yield return new WaitForSeconds(1f);
        OnExit();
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
        UIManager.Instance?.Animate_Coin(transform.Position, CoinValue.ToString(CultureInfo.InvariantCulture));
    }

    public void AddGrass(int GrassValue)
    {
        GameManager.Instance?.AddingIce(GrassValue);
        UIManager.Instance?.Animate_Grass(transform.Position, GrassValue.ToString(CultureInfo.InvariantCulture));
    }

    private GameObject? PanelParent() => SpinUiPanel?.transform.Parent?.gameObject;
}
