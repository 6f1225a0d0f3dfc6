using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The built-in player (--autoplay): reads the level as a player would — where uncut grass is,
/// where the shop, the upgrade shop, the next lock, the boat or the way out are — and drives the
/// joystick through <see cref="AutoPilot"/> and the panels' buttons. A level's goals are
/// <see cref="IAutoGoal"/>s (its boat, shops, locks and upgrades), asked in order of priority four
/// times a second; the first that wants the character somewhere gets it, and mowing the nearest
/// standing grass is the fallback. On the cow farm, where there is no main character, it steers the
/// farmer by the farm's own goals (<see cref="IAutoFarmGoal"/>). In a level it knows nothing of, it just mows.
/// </summary>
public sealed class AutoPlayer : MonoBehaviour
{
    public float DecideSeconds = 0.25f;
    public AutoPilot? Pilot;

    [NonSerialized] private readonly List<IAutoGoal> _goals = new();
    [NonSerialized] private readonly List<IAutoFarmGoal> _farmGoals = new();
    [NonSerialized] private readonly List<GrassWaving> _blades = new();
    [NonSerialized] private readonly Dictionary<Vector3, float> _givenUp = new();
    [NonSerialized] private float _sinceDecision;
    [NonSerialized] private float _sinceBladeScan = float.MaxValue;
    [NonSerialized] private bool _rulesClosed;
    [NonSerialized] private float _inScene;
    [NonSerialized] private string _doing = "";
    [NonSerialized] private LocalAdOverlay? _ads;
    [NonSerialized] private float _sinceAdsLookup = float.MaxValue;

    public void AddGoal(IAutoGoal goal) => _goals.Add(goal);

    public void AddGoal(IAutoFarmGoal goal) => _farmGoals.Add(goal);

    public override void Start()
    {
        Pilot ??= GetComponent<AutoPilot>() ?? gameObject.AddComponent<AutoPilot>();
        AutoGoals.AddFor(this);
        _goals.Sort((a, b) => b.Priority.CompareTo(a.Priority));
        _farmGoals.Sort((a, b) => b.Priority.CompareTo(a.Priority));
        // The field's list is given room for every blade of the level, the land not yet open too,
        // so the rescan after a lock opens new land does not grow it in the middle of play.
        EngineObject.FindObjectsOfType(_blades, includeInactive: true);
        _blades.Clear();
        _givenUp.EnsureCapacity(32);
        // The log lines of the activities the goals name are made now, as the level starts, rather
        // than the first time each is taken up in play (a name not listed is made then, once).
        var lines = _lines ??= new Dictionary<string, string>(64);
        foreach (var activity in Activities)
            if (!lines.ContainsKey(activity)) lines[activity] = "[Autoplay] " + activity;
    }

    /// <summary>What the goals say they are doing.</summary>
    private static readonly string[] Activities =
    {
        "mowing", "at the igloo", "boarding the boat", "buying a sharper axe", "buying an upgrade", "buying the igloo",
        "collecting lotus flowers", "collecting the igloo's store", "coming back to the landing", "delivering the milk",
        "feeding the cows", "felling trees", "firing a golden bomb", "going for a boat ride", "going for a swim",
        "going to the woods", "leaving the woods", "opening the key lock", "paying a lock", "picking flowers",
        "picking up a key", "riding the boat", "selling flowers", "selling the load", "spinning the lucky wheel",
        "starting the timed lock", "stepping out of the collector", "stepping out of the flower shop",
        "stepping out of the lock", "stepping out of the shop", "swimming", "taking the milk", "taking the way out",
        "visiting the runner", "visiting the ball painting",
    };

    public override void Update()
    {
        if (!_rulesClosed) CloseRules();
        if (DismissAdvertisement()) return;
        if ((_sinceDecision += Time.DeltaTime) < DecideSeconds) return;
        _sinceDecision = 0f;
        var player = PlayerController.Instance;
        var body = AutoCharacter.Current;
        if (body is null || Pilot is null) return;

        if (Pilot.Stuck && Pilot.Target is Vector3 stuckAt)
        {
            _givenUp[stuckAt] = Time.Elapsed + 20f;
            Pilot.Stop();
        }
        if (IsAlive(player))
        {
            foreach (var goal in _goals)
            {
                if (goal is EngineObject eo && !IsAlive(eo)) continue;
                if (goal.Wants(player!, out var where, out var what) && !GivenUp(where))
                {
                    Go(where, what);
                    return;
                }
            }
        }
        else if (CowPlayerController.Instance is { } farmer && IsAlive(farmer))
        {
            foreach (var goal in _farmGoals)
                if (goal.Wants(farmer, out var where, out var what) && !GivenUp(where))
                {
                    Go(where, what);
                    return;
                }
        }
        if (NextStandingBlade(body) is Vector3 blade) Go(blade, "mowing");
        else { Pilot.Stop(); _doing = "waiting"; }
    }

    /// <summary>Each activity's log line, made once and kept for the next level and the next visit.</summary>
    [ThreadStatic] private static Dictionary<string, string>? _lines;

    private void Go(Vector3 where, string what)
    {
        if (_doing != what)
        {
            // The activities are a handful of names: each one's line is made once.
            var lines = _lines ??= new Dictionary<string, string>(64);
            if (!lines.TryGetValue(what, out var line)) lines[what] = line = $"[Autoplay] {what}";
            Log.Info(line);
        }
        _doing = what;
        Pilot!.GoTo(where);
    }

    private bool GivenUp(Vector3 where)
    {
        if (!_givenUp.TryGetValue(where, out float until)) return false;
        if (Time.Elapsed < until) return true;
        _givenUp.Remove(where);
        return false;
    }

    /// <summary>
    /// While a full-screen advertisement is up (game time stands still), waits for its close button
    /// and presses it, as a player would; a rewarded one is watched to the end first.
    /// </summary>
    private bool DismissAdvertisement()
    {
        if (_ads is null || !IsAlive(_ads))
        {
            if ((_sinceAdsLookup += Time.UnscaledDeltaTime) < 3f) return false;
            _sinceAdsLookup = 0f;
            _ads = FindObjectOfType<LocalAdOverlay>();
            if (_ads is null) return false;
        }
        if (!_ads.IsFullScreenShown) return false;
        Runtime.Require().Input.SetStick(Vector2.Zero);
        if (_ads.CanClose && _ads.CloseButton is { } close)
        {
            Log.Info("[Autoplay] closing an advertisement");
            close.Click();
        }
        return true;
    }

    /// <summary>
    /// Presses the rules card's button, as a player reading it would: a second into the level (the
    /// level's own time, not the run's: the card opens again in every level) and once the card has
    /// popped in. A level without a card, or whose card never opens, has nothing to close.
    /// </summary>
    private void CloseRules()
    {
        if ((_inScene += Time.DeltaTime) < RulesReadSeconds) return;
        var card = GameManager.Instance?.RulesBox?.GetComponent<CloseButton>();
        if (card is null || !IsAlive(card))
        {
            _rulesClosed = true;
            return;
        }
        if (!card.IsOpen)
        {
            if (_inScene > RulesReadSeconds + 3f) _rulesClosed = true;
            return;
        }
        if (!card.IsShown) return;
        card.GetComponentInChildren<Button>()?.Click();
        _rulesClosed = !card.IsOpen;
    }

    /// <summary>How long the built-in player reads the rules card, in seconds from the level's start.</summary>
    private const float RulesReadSeconds = 1.2f;

    /// <summary>
    /// The standing blade to mow toward: near, and ahead rather than behind, so the character mows
    /// in lanes instead of stopping at every tuft (the cutter takes what lies on the way).
    /// </summary>
    private Vector3? NextStandingBlade(Transform player)
    {
        if ((_sinceBladeScan += DecideSeconds) > 8f)
        {
            _sinceBladeScan = 0f;
            // Gathered into the same list each time: a rescan of the field allocates nothing.
            _blades.Clear();
            var roots = Runtime.Require().Scenes.ActiveScene.Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_blades);
        }
        var from = player.Position;
        var forward = player.Forward;
        Vector3? best = null;
        float bestScore = float.MaxValue;
        foreach (var blade in _blades)
        {
            if (blade.IsDestroyed || blade.IsScaleDown || !blade.gameObject.ActiveInHierarchy) continue;
            var p = blade.transform.Position;
            var to = new Vector3(p.X - from.X, 0f, p.Z - from.Z);
            float d = to.Length();
            if (d < 1.2f || d > bestScore + 6f || GivenUp(p)) continue;
            float ahead = Vector3.Dot(forward, to / d);
            float score = d - 0.6f * MathF.Max(0f, ahead) * MathF.Min(d, 4f) + (ahead < -0.3f ? 1.5f : 0f);
            if (score >= bestScore) continue;
            bestScore = score;
            best = p;
        }
        return best;
    }
}

/// <summary>Something in a level the autoplayer may want to walk to (a shop, a lock, the way out).</summary>
public interface IAutoGoal
{
    /// <summary>Higher goals are asked first.</summary>
    int Priority { get; }

    /// <summary>True when the character should go to <paramref name="where"/> now, doing <paramref name="what"/>.</summary>
    bool Wants(PlayerController player, out Vector3 where, out string what);
}

/// <summary>Something on the cow farm the autoplayer may want to walk the farmer to.</summary>
public interface IAutoFarmGoal
{
    /// <summary>Higher goals are asked first.</summary>
    int Priority { get; }

    /// <summary>True when the farmer should go to <paramref name="where"/> now, doing <paramref name="what"/>.</summary>
    bool Wants(CowPlayerController farmer, out Vector3 where, out string what);
}
