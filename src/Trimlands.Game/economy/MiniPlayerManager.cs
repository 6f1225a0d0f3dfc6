using System.Collections;
using System.Globalization;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The igloo: bought for coins, it brings its mini player to life, stores what the mini player
/// brings home (up to the level's capacity; a delivery over it fills the store and the rest is
/// lost) and hands the store to the player who walks in. Coins also buy igloo levels, each with a
/// bigger store and a faster mini player. The patrol is the igloo's direct children tagged
/// "MiniPlayerPoint", in child order.
/// <para>
/// The levels stop at the last entry the three lists all have: there the upgrade shows "Max" and
/// the purchase button buys nothing, so the level never runs past the lists.
/// </para>
/// </summary>
public sealed class MiniPlayerManager : MonoBehaviour
{
    public const string UnlockKey = "IglooUnlock";
    public const string IndexKey = "IglooIndex";
    public const string FullAlert = "Mini Player's Storage is Full, Collect grass from it";

    public bool IsUnclock;
    public int IgluLevelIndex;
    /// <summary>Storage capacity per level.</summary>
    public List<int> Iglu_Capacity = new();
    /// <summary>The patrol, from the children tagged "MiniPlayerPoint".</summary>
    public List<Transform> VisitPoint = new();
    /// <summary>The mini player's walking speed per level.</summary>
    public List<float> MiniPlayerSpeed = new();
    /// <summary>The coins for the step from each level to the next.</summary>
    public List<int> UpgradePrice = new();
    [Wired] public MiniPlayer? miniPLayer;
    public bool IsIgluFull;
    public float OpenYPos, CloseYPos;
    /// <summary>The panel: <see cref="PurchaseCard"/> and <see cref="UpgradeCard"/>.</summary>
    [Wired] public RectTransform? IgluUIPanel;
    public int InitialPrice;
    /// <summary>Not read.</summary>
    public Text? PurchaseButtonValueText;
    /// <summary>The mini player's scene object, active once the igloo is bought.</summary>
    [Wired] public GameObject? MiniPlayer;
    /// <summary>The load held in storage.</summary>
    public int IgluIce;
    [Wired] public Text? TotalCapacityText, CurrentCapacityText;

    /// <summary>The player is inside the igloo's trigger.</summary>
    [NonSerialized] public bool PlayerInside;

    private static readonly WaitForSeconds CollectDelay = new(0.5f);

    /// <summary>The number of levels: the last index every list has.</summary>
    public int LevelCount => Math.Min(Iglu_Capacity.Count, Math.Min(MiniPlayerSpeed.Count, UpgradePrice.Count));

    /// <summary>The igloo is at its last level: nothing more to buy.</summary>
    public bool IsMaxLevel => IgluLevelIndex >= LevelCount - 1;

    /// <summary>The storage capacity at the current level (0 with no lists).</summary>
    public int Capacity => Iglu_Capacity.Count == 0 ? 0 : Iglu_Capacity[Math.Clamp(IgluLevelIndex, 0, Iglu_Capacity.Count - 1)];

    /// <summary>The coins the purchase button asks now (0 at the last level).</summary>
    public int NextPrice => !IsUnclock ? InitialPrice : IsMaxLevel ? 0 : UpgradePrice[IgluLevelIndex];

    /// <summary>The panel's first child: the purchase card, shown until the igloo is bought.</summary>
    [Wired] public Transform? PurchaseCard => Child(IgluUIPanel?.transform, 0);

    /// <summary>The panel's second child: the upgrade card, shown once the igloo is bought.</summary>
    [Wired] public Transform? UpgradeCard => Child(IgluUIPanel?.transform, 1);

    /// <summary>A card's first child: its price button, which holds the price label.</summary>
    public static Transform? PriceSlot(Transform? card) => Child(card, 0);

    /// <summary>The purchase card's price label (it shows <see cref="InitialPrice"/>).</summary>
    [Wired] private Text? PurchasePriceLabel => LabelIn(PriceSlot(PurchaseCard));

    /// <summary>The upgrade card's price label.</summary>
    [Wired] private Text? UpgradePriceLabel => LabelIn(PriceSlot(UpgradeCard));

    /// <summary>The upgrade card's fifth child carries the level label.</summary>
    [Wired] private Text? LevelLabel => LabelIn(Child(UpgradeCard, 4));

    /// <summary>The first patrol point: the igloo's direct children tagged "MiniPlayerPoint" are the patrol, in child order.</summary>
    [Wired] internal Transform? FirstVisitPoint
    {
        get
        {
            for (int i = 0; i < transform.ChildCount; i++)
                if (IsVisitPoint(transform.GetChild(i))) return transform.GetChild(i);
            return null;
        }
    }

    public override void Awake()
    {
        VisitPoint.Clear();
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (IsVisitPoint(child)) VisitPoint.Add(child);
        }
    }

    private static bool IsVisitPoint(Transform child) => child.gameObject.CompareTag(Tags.MiniPlayerPoint);

    public override void Start()
    {
        IsUnclock = Prefs.GetInt(UnlockKey, 0) == 1;
        if (miniPLayer is null) miniPLayer = FindObjectOfType<MiniPlayer>(includeInactive: true);
        UpdateIglooIndex();
        UpdateIglooUI();
        UpdateIgloo();
        UpdateIgluText();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player))
        {
            PlayerInside = true;
            StartCoroutine(CollectIceFromIglu());
            ShowUI();
        }
        else if (other.CompareTag(Tags.MiniPlayer))
        {
            TakeIceCubesFromMiniPlayer();
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        PlayerInside = false;
        CloseUI();
    }

    /// <summary>The saved level, held within the lists.</summary>
    public void UpdateIglooIndex() => IgluLevelIndex = Math.Clamp(Prefs.GetInt(IndexKey, 0), 0, Math.Max(0, LevelCount - 1));

    public void UpdateIglooUI()
    {
        if (IgluUIPanel is null) return;
        if (!IsUnclock)
        {
            PurchasePriceLabel?.SetNumber(InitialPrice);
            return;
        }
        if (IsMaxLevel) SetLabel(UpgradePriceLabel, "Max");
        else UpgradePriceLabel?.SetNumber(UpgradePrice[IgluLevelIndex]);
        LevelLabel?.SetNumber("Level ", IgluLevelIndex + 1);
    }

    public void UpdateIgloo()
    {
        if (IsUnclock && MiniPlayer is not null && !MiniPlayer.ActiveInHierarchy) MiniPlayer.SetActive(true);
    }

    public void UpdateIgluText()
    {
        // Written at every delivery and collection: the kept number texts, not a new string each time.
        TotalCapacityText?.SetNumber(Capacity);
        CurrentCapacityText?.SetNumber(IgluIce);
    }

    public void UpdateMiniPlayerSpeed()
    {
        if (MiniPlayerSpeed.Count == 0 || miniPLayer?.Agent is not { } agent) return;
        agent.Speed = MiniPlayerSpeed[Math.Clamp(IgluLevelIndex, 0, MiniPlayerSpeed.Count - 1)];
    }

    /// <summary>Stores a delivery: whole while it fits, else up to the capacity with the rest lost, and the store is then full.</summary>
    public void AddIceToIglu(int IceValue)
    {
        int cap = Capacity;
        if (IgluIce + IceValue > cap)
        {
            for (int k = 0; k < IceValue; k++)
                if (IgluIce + 1 <= cap) IgluIce += 1;
        }
        else
        {
            IgluIce += IceValue;
        }
        UpdateIgluText();
        if (IgluIce == cap)
        {
            IsIgluFull = true;
            UIManager.Instance?.ShowAlertText(FullAlert, 3.0f);
            miniPLayer?.Anim?.SetBool("IsWalking", false);
        }
    }

    /// <summary>Hands the store to the player: the flash when there is something, the buzz always, the load half a second later.</summary>
    public IEnumerator CollectIceFromIglu()
    {
        var collect = _collects.Get();
        collect.Igloo = this;
        return collect;
    }

    // Started at every walk-in: kept routines, so a visit to the igloo makes nothing.
    [NonSerialized] private readonly RoutinePool<CollectRoutine> _collects = new();

    private sealed class CollectRoutine : Routine
    {
        public MiniPlayerManager? Igloo;

        public override bool MoveNext()
        {
            var igloo = Igloo!;
            if (Step == 0)
            {
                if (igloo.IgluIce > 0) UIManager.Instance?.PlayIceCollectAnimation();
                PlatformServices.Current.Haptics.Nope();
                return Wait(CollectDelay, 1);
            }
            GameManager.Instance?.AddingIce(igloo.IgluIce);
            igloo.IgluIce = 0;
            if (igloo.IsIgluFull)
            {
                igloo.IsIgluFull = false;
                igloo.miniPLayer?.UpdateVisitPoint();
            }
            igloo.UpdateIgluText();
            return false;
        }
    }

    public void ShowUI()
    {
        if (IgluUIPanel is null) return;
        if (PurchaseCard is { } purchase && UpgradeCard is { } upgrade)
        {
            purchase.gameObject.SetActive(!IsUnclock);
            upgrade.gameObject.SetActive(IsUnclock);
        }
        SlidePanel.Open(IgluUIPanel, OpenYPos);
    }

    public void CloseUI() => SlidePanel.Close(IgluUIPanel, CloseYPos);

    public void TakeIceCubesFromMiniPlayer()
    {
        if (!IsIgluFull) miniPLayer?.MakeEmptyCylinder();
    }

    /// <summary>Buys the igloo, or its next level while there is one (bound to the panel's button).</summary>
    public void OnPurchaseButtonClick()
    {
        var gm = GameManager.Instance;
        int coins = gm?.Coins ?? 0;
        if (!IsUnclock)
        {
            if (coins < InitialPrice) UIManager.Instance?.ShowAlertText("Not Enough Coins", 1.0f);
            else
            {
                gm!.DeductCoins(InitialPrice);
                gm.UpdateCoinValueText();
                Prefs.SetInt(UnlockKey, 1);
                IsUnclock = true;
                ShowUI();
            }
        }
        else if (IsMaxLevel)
        {
            UIManager.Instance?.ShowAlertText("Max", 1.0f);
        }
        else
        {
            int price = UpgradePrice[IgluLevelIndex];
            if (coins < price) UIManager.Instance?.ShowAlertText("Not Enough Coins", 1.0f);
            else
            {
                gm!.DeductCoins(price);
                gm.UpdateCoinValueText();
                IgluLevelIndex += 1;
                Prefs.SetInt(IndexKey, IgluLevelIndex);
                ShowUI();
            }
        }
        gm?.AM?.Play("OnButtonClick");
        UpdateMiniPlayerSpeed();
        UpdateIgloo();
        UpdateIgluText();
        UpdateIglooUI();
    }

    private static Transform? Child(Transform? parent, int index) => parent is not null && parent.ChildCount > index ? parent.GetChild(index) : null;

    private static Text? LabelIn(Transform? holder) => holder?.GetComponentInChildren<Text>(includeInactive: true);

    private static void SetLabel(Text? label, string content)
    {
        if (label is not null) label.Content = content;
    }
}
