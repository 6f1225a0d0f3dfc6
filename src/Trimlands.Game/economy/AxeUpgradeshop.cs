using System.Globalization;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The axe shop at the edge of the tree area. The axe level is saved under "WoodShopIndex" (it is
/// kept from level to level) and indexes the shop's lists: the damage of one swing of the lumber
/// character and which axe the counter shows. Walking in slides the panel in with the level
/// (counted from 1), the price of the next step and the damage now; its buttons buy a level with
/// coins or claim one by watching a rewarded advertisement.
/// <para>
/// The last level is "Max": nothing is sold there, and the claim button is hidden and refused, so
/// neither path raises the level past the last entry of <see cref="DamageList"/>.
/// </para>
/// </summary>
public sealed class AxeUpgradeshop : MonoBehaviour
{
    public const string Key = "WoodShopIndex";

    public bool InShop;
    public int UnlockIndex;
    /// <summary>The coin price of the step from each level to the next (the last entry is never charged).</summary>
    public List<int> PriceList = new();
    /// <summary>The damage of one swing at each level.</summary>
    public List<int> DamageList = new();
    /// <summary>Scene flag; no operation reads it.</summary>
    public bool IsGrassLevel;
    /// <summary>No operation reads it.</summary>
    public VirtualCamera? UpgradeCamera;
    /// <summary>One display object per level; only the current level's is shown.</summary>
    public List<GameObject> UpgradeObject = new();
    public Text? ShopLevelText, ShopPriceText, ShopDamageText;
    /// <summary>Declared as at the cutter shop; no operation reads these.</summary>
    public Transform? PlayerIceCutterTrollyCube;
    public List<float> CutterDiameter = new(), IceAmount = new();
    public List<Vector3> Scale = new(), Offect = new(), BladeScale = new(), ColliderScale = new();
    public Transform? GrassCuttertriggerCollider, GrassCutterBlade;
    public List<float> CapacityList = new();
    /// <summary>The lumber character whose swing the level sets.</summary>
    public LumberPLayerMovment? LumberPLayerMovment;
    public float OpenAnchorPosition, CloseAnchorPostion;
    public RectTransform? UpgradeShopUI;
    /// <summary>The panel's buy and claim buttons (the claim one is hidden at the last level).</summary>
    public Button? BuyButton, ClaimButton;

    public int LevelCount => PriceList.Count;
    public bool IsMax => UnlockIndex >= LevelCount - 1;
    /// <summary>The coin price of the next step; 0 at the last level.</summary>
    public int NextPrice => IsMax || UnlockIndex < 0 ? 0 : PriceList[UnlockIndex];

    public override void Awake() => UpdateShop(true);

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || InShop) return;
        InShop = true;
        OnShopUIOpen();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) OnShopExit();
    }

    public void OnPlayerEnterInShop()
    {
        if (InShop) return;
        InShop = true;
        OnShopUIOpen();
    }

    /// <summary>Reloads the level, writes the level, price and damage, and applies the level.</summary>
    public void UpdateShop(bool FromStart)
    {
        UnlockIndex = Prefs.GetInt(Key, 0);
        if (UnlockIndex < LevelCount - 1)
        {
            if (ShopLevelText is not null) ShopLevelText.Content = "Level " + Number(UnlockIndex + 1);
            if (UnlockIndex >= 0)
            {
                if (ShopPriceText is not null) ShopPriceText.Content = Number(PriceList[UnlockIndex]);
                if (ShopDamageText is not null && UnlockIndex < DamageList.Count) ShopDamageText.Content = Number(DamageList[UnlockIndex]);
            }
        }
        else
        {
            if (ShopLevelText is not null) ShopLevelText.Content = "Max";
            if (ShopPriceText is not null) ShopPriceText.Content = "Max";
        }
        ClaimButton?.gameObject.SetActive(!IsMax);
        BuyButton?.gameObject.SetActive(true);
        UpdateUpgradeObject(false);
    }

    /// <summary>Shows the level's axe and gives the lumber character the level's damage.</summary>
    public void UpdateUpgradeObject(bool FromStart)
    {
        for (int k = 0; k < UpgradeObject.Count; k++) UpgradeObject[k]?.SetActive(k == UnlockIndex);
        var lumber = LumberPLayerMovment ?? Game.LumberPLayerMovment.Instance;
        if (lumber is not null && (uint)UnlockIndex < (uint)DamageList.Count) lumber.SingleAxeDamage = DamageList[UnlockIndex];
    }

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
                Prefs.SetInt(Key, Prefs.GetInt(Key, 0) + 1);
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
            int level = Prefs.GetInt(Key, 0);
            if (level >= LevelCount - 1) return;
            Prefs.SetInt(Key, level + 1);
            GameManager.Instance?.AM?.Play("UnlockSound");
            PlayUpgradeEffect();
            UpdateShop(false);
        });
    }

    public void OnShopUIOpen() => SlidePanel.Open(UpgradeShopUI, OpenAnchorPosition);

    public void OnShopExit()
    {
        InShop = false;
        SlidePanel.Close(UpgradeShopUI, CloseAnchorPostion);
    }

    private void PlayUpgradeEffect()
    {
        var lumber = IsAlive(Game.LumberPLayerMovment.Instance) ? Game.LumberPLayerMovment.Instance : LumberPLayerMovment;
        if (IsAlive(lumber)) lumber!.UpgradeParticleEffect?.Play();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
