using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// What the two sell shops share: the sale when the player walks in, and the deal panel with three
/// partial trades of the load for coins. <see cref="IceCreamShop"/> and <see cref="FlowerShop"/>
/// differ only in what the sale buys and in the coin flash after the first deal.
/// <para>
/// A deal pays only for load the player really holds when it is clicked. The load's deduction lands
/// at the end of the frame, so the shop also counts what it has asked for in this frame: two clicks
/// (or a click and a sale) in one frame never pay twice for the same load. A deal the player can no
/// longer afford pays nothing and refreshes the offers to what is held now.
/// </para>
/// </summary>
public abstract class SellShop : MonoBehaviour
{
    /// <summary>The deal panel, slid in and out on its anchored Y.</summary>
    public RectTransform? IceCreamUI;
    public Button? Deal1, Deal2, Deal3;
    public Text? Deal1_IceText, Deal1_CoinText, Deal2_IceText, Deal2_CoinText, Deal3_IceText, Deal3_CoinText;
    /// <summary>Its Y is the panel's anchored Y when open.</summary>
    public Vector3 OpenAnchorPositionText;
    /// <summary>Its Y is the panel's anchored Y when closed.</summary>
    public Vector3 CloseAnchorPostionText;
    /// <summary>The player is inside: blocks a second sale in the same visit.</summary>
    public bool InShop;
    /// <summary>Handed to the player's stack-emptying operation.</summary>
    public List<Transform> CollectPosition = new();

    /// <summary>The ice count taken at the last deal computation.</summary>
    public int Ice;
    /// <summary>Coins paid and ice taken by each deal, from the last computation.</summary>
    public int Deal1Coin, Deal1Ice, Deal2Coin, Deal2Ice, Deal3Coin, Deal3Ice;

    [NonSerialized] private int _askedFrame = -1;
    [NonSerialized] private int _askedIce;

    /// <summary>Whether the first deal flashes the coin counter (the flower shop's does not).</summary>
    protected virtual bool Deal1PlaysCoinAnimation => true;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || InShop) return;
        InShop = true;
        GetPlayerStackthenGiveCoins();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) OnShopExit();
    }

    public void OnPlayerEnterInShop()
    {
        if (InShop) return;
        InShop = true;
        GetPlayerStackthenGiveCoins();
    }

    /// <summary>The sale: what the shop buys, paid in coins at once.</summary>
    public abstract void GetPlayerStackthenGiveCoins();

    /// <summary>Slides the deal panel in, with offers computed from the load held now.</summary>
    public void OnShopUIOpen()
    {
        CalculateIceCoinConvertion();
        SlidePanel.Open(IceCreamUI, OpenAnchorPositionText.Y);
    }

    public void OnShopExit()
    {
        InShop = false;
        SlidePanel.Close(IceCreamUI, CloseAnchorPostionText.Y);
    }

    public void OnDeal1Click() => TakeDeal(Deal1Ice, Deal1Coin, Deal1PlaysCoinAnimation);
    public void OnDeal2Click() => TakeDeal(Deal2Ice, Deal2Coin, coinAnimation: true);
    public void OnDeal3Click() => TakeDeal(Deal3Ice, Deal3Coin, coinAnimation: true);

    /// <summary>The three offers for the load held now: each term is divided on its own before the sum.</summary>
    internal void CalculateIceCoinConvertion()
    {
        int i = HeldIce();
        Ice = i;
        Deal1Ice = i / 10;
        Deal1Coin = i / 100;
        Write(Deal1_IceText, Deal1Ice);
        Write(Deal1_CoinText, Deal1Coin);
        Deal2Ice = i / 2;
        Deal2Coin = i / 20 + i / 200;
        Write(Deal2_IceText, Deal2Ice);
        Write(Deal2_CoinText, Deal2Coin);
        Deal3Ice = i;
        Deal3Coin = i / 10 + i / 200;
        Write(Deal3_IceText, Deal3Ice);
        Write(Deal3_CoinText, Deal3Coin);
    }

    private void TakeDeal(int ice, int coins, bool coinAnimation)
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        if (ice > HeldIce())
        {
            // The load this offer trades is no longer held: nothing is paid, the offers follow the load.
            CalculateIceCoinConvertion();
            gm.AM?.Play("OnButtonClick");
            return;
        }
        AskIce(gm, ice);
        gm.AddingCoin(coins);
        OnShopExit();
        if (coinAnimation) UIManager.Instance?.PlayCoinCollectAnimation();
        gm.AM?.Play("OnButtonClick");
    }

    /// <summary>The load held now: the balance less what this shop asked for in this frame (it lands at the frame's end).</summary>
    protected int HeldIce()
    {
        var gm = GameManager.Instance;
        if (gm is null) return 0;
        int asked = _askedFrame == Time.FrameCount ? _askedIce : 0;
        return Math.Max(0, gm.Ice - asked);
    }

    /// <summary>Asks the game state for <paramref name="amount"/> of the load (taken at the end of the frame).</summary>
    protected void AskIce(GameManager gm, int amount)
    {
        if (_askedFrame != Time.FrameCount)
        {
            _askedFrame = Time.FrameCount;
            _askedIce = 0;
        }
        _askedIce += amount;
        gm.DeductIce(amount);
    }

    protected static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Write(Text? label, int value)
    {
        if (label is not null) label.Content = Number(value);
    }
}

/// <summary>
/// The ice-cream shop: walking in sells the whole load for one coin per ten pieces, and the
/// player's back stack empties piece by piece. Its deal panel trades parts of the load at better rates.
/// </summary>
public sealed class IceCreamShop : SellShop
{
    /// <summary>Empties the stack, takes the load at the end of the frame, pays <c>load / 10</c> coins now.</summary>
    public override void GetPlayerStackthenGiveCoins()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        int value = HeldIce();
        var player = PlayerController.Instance;
        if (IsAlive(player)) player!.MakeEmptyCylinder(CollectPosition);
        AskIce(gm, value);
        gm.AddingCoin(value / 10);
        if (IsAlive(player)) player!.UpdateBackStack();
    }
}

/// <summary>
/// A flower shop: walking in sells the whole stock of one flower kind at that kind's unit price
/// and says what it paid. <see cref="IsFlower1Shop"/> wins over <see cref="IsFlower2Shop"/>; with
/// neither set the shop buys the third kind.
/// </summary>
public sealed class FlowerShop : SellShop
{
    public bool IsFlower1Shop;
    public bool IsFlower2Shop;

    protected override bool Deal1PlaysCoinAnimation => false;

    public override void GetPlayerStackthenGiveCoins()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        int paid;
        if (IsFlower1Shop)
        {
            int value = gm.Flower1;
            gm.DeductFlower1(value);
            paid = value * gm.Flower1Value;
        }
        else if (IsFlower2Shop)
        {
            int value = gm.Flower2;
            gm.DeductFlower2(value);
            paid = value * gm.Flower2Value;
        }
        else
        {
            int value = gm.Flower3;
            gm.DeductFlower3(value);
            paid = value * gm.Flower3Value;
        }
        gm.AddingCoin(paid);
        UIManager.Instance?.PlayCoinCollectAnimation();
        UIManager.Instance?.ShowAlertNumber("+", paid, 1.0f, Sprite.Get("icon/coin"));
    }
}
