using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A shop that sells levels of one tool, one step at a time. The level is saved under the shop's key
/// and indexes its lists. Walking in slides the panel in with the level (counted from 1) and the
/// price of the next step; its buttons buy a level with coins or claim one by watching a rewarded
/// advertisement.
/// <para>
/// The last level is "Max": nothing is sold there, and the claim button is hidden and refused, so
/// neither path raises the level past the last entry of the lists (a reward that arrives after the
/// level reached Max meanwhile is not applied either).
/// </para>
/// </summary>
public abstract class LevelledShop : MonoBehaviour
{
    public bool InShop;
    /// <summary>The current level, copied from the saved key.</summary>
    public int UnlockIndex;
    /// <summary>The coin price of the step from each level to the next (the last entry is never charged).</summary>
    public List<int> PriceList = new();
    /// <summary>Scene flag; no operation reads it.</summary>
    public bool IsGrassLevel;
    /// <summary>No operation reads it.</summary>
    public VirtualCamera? UpgradeCamera;
    /// <summary>One display object per level; only the current level's is shown.</summary>
    [Wired] public List<GameObject> UpgradeObject = new();
    [Wired] public Text? ShopLevelText, ShopPriceText;
    /// <summary>No operation reads these.</summary>
    public Transform? PlayerIceCutterTrollyCube;
    public List<float> CutterDiameter = new(), IceAmount = new();
    public List<Vector3> Scale = new(), Offect = new(), BladeScale = new(), ColliderScale = new();
    public Transform? GrassCuttertriggerCollider, GrassCutterBlade;
    /// <summary>The cylinder's capacity at each level (whole numbers).</summary>
    public List<float> CapacityList = new();
    /// <summary>Anchored Y of the panel when open and when closed.</summary>
    public float OpenAnchorPosition, CloseAnchorPostion;
    [Wired] public RectTransform? UpgradeShopUI;
    /// <summary>The panel's buy and claim buttons (the claim one is hidden at the last level).</summary>
    [Wired] public Button? BuyButton, ClaimButton;

    /// <summary>The saved key of the shop's level.</summary>
    protected abstract string SaveKey { get; }

    /// <summary>The number of levels (<see cref="PriceList"/>'s entries).</summary>
    public int LevelCount => PriceList.Count;

    /// <summary>The level cannot be raised any further.</summary>
    public bool IsMax => UnlockIndex >= LevelCount - 1;

    /// <summary>The coin price of the next step; 0 at the last level.</summary>
    public int NextPrice => IsMax || UnlockIndex < 0 ? 0 : PriceList[UnlockIndex];

    public override void Awake() => UpdateShop(true);

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || InShop) return;
        InShop = true;
        OnShopUIOpen();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) OnShopExit();
    }

    public void OnPlayerEnterInShop()
    {
        if (InShop) return;
        InShop = true;
        OnShopUIOpen();
    }

    /// <summary>Reloads the level, writes the panel's figures, and applies the level.</summary>
    public void UpdateShop(bool FromStart)
    {
        UnlockIndex = Prefs.GetInt(SaveKey, 0);
        if (UnlockIndex < LevelCount - 1)
        {
            // Written as numbers into the labels: a purchase in play makes no string.
            ShopLevelText?.SetNumber("Level ", UnlockIndex + 1);
            if (UnlockIndex >= 0)
            {
                ShopPriceText?.SetNumber(PriceList[UnlockIndex]);
                WriteLevelFigures();
            }
        }
        else
        {
            if (ShopLevelText is not null) ShopLevelText.Content = "Max";
            if (ShopPriceText is not null) ShopPriceText.Content = "Max";
        }
        ClaimButton?.gameObject.SetActive(!IsMax);
        BuyButton?.gameObject.SetActive(true);
        UpdateUpgradeObject(FromStart);
    }

    /// <summary>Writes what the level gives beside its price (below the last level only).</summary>
    protected virtual void WriteLevelFigures() { }

    /// <summary>Shows the level's display object and gives the tool the level's effect.</summary>
    public abstract void UpdateUpgradeObject(bool FromStart);

    /// <summary>Buys one level with coins ("Not Enough Coins" when short); at "Max" only the button sound plays.</summary>
    public void OnUpgradeShop()
    {
        var gm = GameManager.Instance;
        if (UnlockIndex < LevelCount - 1 && gm is not null)
        {
            int price = PriceList[UnlockIndex];
            if (gm.Coins < price)
            {
                UIManager.Instance?.ShowAlertText("Not Enough Coins", 1.0f);
            }
            else
            {
                gm.DeductCoins(price);
                Prefs.SetInt(SaveKey, Prefs.GetInt(SaveKey, 0) + 1);
                gm.AM?.Play("UnlockSound");
                PlayUpgradeEffect();
            }
            gm.UpdateCoinValueText();
        }
        UpdateShop(false);
        gm?.AM?.Play("OnButtonClick");
    }

    /// <summary>Gains one level for watching a rewarded advertisement (refused at the last level).</summary>
    public void ClaimWithAds()
    {
        OnClaimAsked();
        if (IsMax) return;
        var ads = ServicesHub.Ensure().Ads;
        if (ads is null || !ads.IsRewardBasedVideo())
        {
            UIManager.Instance?.ShowAlertText("Ads is not ready try again", 2.0f);
            return;
        }
        ads.ShowRewarded(earned =>
        {
            if (!earned || !IsAlive(this)) return;
            int level = Prefs.GetInt(SaveKey, 0);
            if (level >= LevelCount - 1) return;
            Prefs.SetInt(SaveKey, level + 1);
            GameManager.Instance?.AM?.Play("UnlockSound");
            PlayUpgradeEffect();
            UpdateShop(false);
            OnClaimGranted();
        });
    }

    /// <summary>Called as a claim is asked for, before it is checked.</summary>
    protected virtual void OnClaimAsked() { }

    /// <summary>Called once a claimed level has been given.</summary>
    protected virtual void OnClaimGranted() { }

    public void OnShopUIOpen() => SlidePanel.Open(UpgradeShopUI, OpenAnchorPosition);

    public void OnShopExit()
    {
        InShop = false;
        SlidePanel.Close(UpgradeShopUI, CloseAnchorPostion);
    }

    /// <summary>Plays the sparkle of a level gained on whoever wields the tool.</summary>
    protected abstract void PlayUpgradeEffect();

    protected static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
