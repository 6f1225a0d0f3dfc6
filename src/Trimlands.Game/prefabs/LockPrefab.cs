using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using static Trimlands.Game.Prefabs.PrefabParts;

namespace Trimlands.Game.Prefabs;

/// <summary>A lock pedestal with its price over it, the radial slider, the arrow and the unlock burst.</summary>
public static class LockPrefab
{
    /// <summary>What a lock pedestal is built with.</summary>
    public sealed record LockSetup(string Name, Vector3 Position, LockCurrency Currency, int Price)
    {
        /// <summary>The land or bridge the lock reveals (inactive until then).</summary>
        public Transform? Land { get; init; }
        public bool IsBridge { get; init; }
        /// <summary>The barrier that stands while the lock is locked.</summary>
        public GameObject? Barrier { get; init; }
        /// <summary>Coins paid when the lock opens.</summary>
        public int BonusCoins { get; init; }
        public bool ShowAds { get; init; } = true;
        /// <summary>The ground frame's side.</summary>
        public float Size { get; init; } = 3f;
        /// <summary>The land the pedestal stands on, when it is one a lock opens (the pedestal shows with it).</summary>
        public Transform? StandsOn { get; init; }
        /// <summary>Whether the next level starts with this lock unpaid again.</summary>
        public bool ForgetOnNextLevel { get; init; } = true;
    }

    /// <summary>
    /// A lock pedestal: child 0 the ground frame with the padlock (hidden when the lock opens), child 1
    /// the currency icon on its plate, child 2 the amount still due, child 3 the radial slider
    /// (scale 0 until paid into), child 4 the arrow that points at the next lock, child 5 the burst of
    /// the unlock. Walking into the frame pays an instalment; walking out closes the slider.
    /// </summary>
    public static Lock Build(LevelKit.Core core, LockSetup setup)
    {
        var root = new GameObject(setup.Name);
        root.SetActive(false);
        root.transform.Position = setup.Position;
        var t = root.transform;
        string icon = CurrencyIcon(setup.Currency, core.Hud.LoadIcon);

        // The price plate over the pedestal stands for its coin.
        var pedestal = Props.LockPedestal(setup.Name + " pedestal", setup.Position, setup.Size, coin: false);
        pedestal.transform.SetParent(t, worldPositionStays: true);

        // The price: a plate with the currency's icon (child 1) and the amount due over it (child 2).
        var iconCanvas = WorldCanvas(t, "Icon", new Vector3(0, 1.6f, 0), new Vector2(240, 92), 1, faceCamera: true);
        var plate = Hud.Panel(iconCanvas.RectTransform, "Plate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(240, 92), Palette.UiPanel);
        IconImage(plate, icon, new Vector2(-70, 0), 70);
        var priceCanvas = WorldCanvas(t, "Price", new Vector3(0, 1.6f, 0), new Vector2(240, 92), 2, faceCamera: true);
        var amount = Text(priceCanvas.RectTransform, "Amount", "0", 58, Color.White, new Vector2(34, 0), new Vector2(160, 84), bold: true);
        amount.Outline = true;
        amount.OutlineColor = Palette.UiOutline.WithAlpha(0.6f);

        // The radial slider shown while paying.
        var slider = WorldCanvas(t, "Slider", new Vector3(0, 2.3f, 0), new Vector2(210, 210), 3, faceCamera: true);
        slider.transform.LocalScale = Vector3.Zero;
        var rect = slider.RectTransform;
        var disc = IconImage(rect, "ui/circle", Vector2.Zero, 206);
        disc.Color = Palette.UiPanel;
        var track = IconImage(rect, "ui/ring", Vector2.Zero, 196);
        track.Color = new Color(1f, 1f, 1f, 0.28f);
        var fill = IconImage(rect, "ui/ring", Vector2.Zero, 196);
        fill.Color = Palette.UiGreen;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0f;
        IconImage(rect, icon, new Vector2(0, 34), 62);
        var due = Text(rect, "Due", "0", 52, Color.White, new Vector2(0, -30), new Vector2(180, 64), bold: true);
        slider.gameObject.SetActive(false);

        // The arrow over the lock, bobbing, shown for the next lock to open.
        var arrow = Parts.Pivot(t, "Arrow", new Vector3(0, 2.8f, 0)).transform;
        Parts.Add(arrow, "Head", Meshes.Cone(4, 0.42f, 0.6f), Materials.Get("Highlight"), new Vector3(0, 0, 0), Parts.Euler(180, 45, 0));
        Parts.Add(arrow, "Shaft", Meshes.Box(new Vector3(0.26f, 0.5f, 0.26f)), Materials.Get("Highlight"), new Vector3(0, 0.5f, 0), Parts.Euler(0, 45, 0));
        arrow.TweenLocalMoveY(3.2f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        arrow.gameObject.SetActive(false);

        var burstGo = Parts.Pivot(t, "Burst", new Vector3(0, 1f, 0));
        var burst = burstGo.AddComponent<ParticleSystem>();
        burst.Count = 40;
        burst.Lifetime = 1.1f;
        burst.StartSpeed = 7f;
        burst.SpeedVariation = 0.5f;
        burst.Spread = 40f;
        burst.Gravity = 9f;
        burst.StartSize = 0.16f;
        burst.EndSize = 0.06f;
        burst.StartColor = Palette.Highlight;
        burst.SharedMaterial = Materials.Effect;
        burst.PlayOnAwake = false;

        var area = root.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(setup.Size, 2f, setup.Size);
        area.Center = new Vector3(0, 1f, 0);
        // The pedestal's frame stands on bare ground.
        GrassField.KeepOut(root, Vector3.Zero, new Vector2(setup.Size));

        var l = root.AddComponent<Lock>();
        l.LockName = setup.Name;
        l.UnLockAt = setup.Price;
        l.ShouldUseCoin = setup.Currency == LockCurrency.Coins;
        l.ShouldUseKey = setup.Currency == LockCurrency.Keys;
        l.ShouldUseWood = setup.Currency == LockCurrency.Wood;
        l.LockText = amount;
        l.LockTextUI = due;
        // The price shows as a number from the start: a lock that starts in play (on land opened then) writes its digits in room made now.
        amount.SetNumber(setup.Price);
        due.SetNumber(setup.Price);
        l.ShouldUseRoundLock = true;
        l.LockCanvas = slider.gameObject;
        l.RoundProgression = fill;
        l.Arrow = arrow;
        l.LockCollider = setup.Barrier;
        l.GroungObject = setup.Land;
        l.IsBridge = setup.IsBridge;
        if (setup.IsBridge && core.Game.NavmeshSurface.Count > 0) l.NavMeshSurface = core.Game.NavmeshSurface[0];
        l.ShouldGiveCoinOnUnlock = setup.BonusCoins > 0;
        l.BuildingCoins = setup.BonusCoins;
        l.ShouldShowAds = setup.ShowAds;
        l.Cam = Camera.Main;
        l.ProgressionName();
        l.Grass = IconImage(rect, icon, new Vector2(0, 34), 62).RectTransform;
        l.Grass.gameObject.SetActive(false);
        l.Event.AddListener(() => pedestal.SetActive(false));
        l.Event.AddListener(() =>
        {
            if (!burst.IsPlaying) burst.Play();
        });

        var relay = root.AddComponent<TriggerInvoke>();
        relay.ActionEnter.AddListener(() => l.OnLockUpdate(false));
        relay.ActionExit.AddListener(l.CloseSlider);
        core.Game.Locks.Add(l);
        if (setup.ForgetOnNextLevel) core.Game.LockListToDeleteKey.Add(l);
        if (setup.StandsOn is not null) root.transform.SetParent(setup.StandsOn, worldPositionStays: true);
        root.SetActive(true);
        return l;
    }

    /// <summary>The icon of what a lock asks for; the load's is the level's own (<paramref name="loadIcon"/>: grass, ice, flowers).</summary>
    public static string CurrencyIcon(LockCurrency currency, string loadIcon = "icon/grass") => currency switch
    {
        LockCurrency.Coins => "icon/coin",
        LockCurrency.Keys => "icon/key",
        LockCurrency.Wood => "icon/wood",
        _ => loadIcon,
    };
}
