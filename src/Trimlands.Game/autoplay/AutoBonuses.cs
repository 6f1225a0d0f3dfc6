using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>Walks into a golden bomb that is ready to go off (the mowing that follows takes the golden grass).</summary>
internal sealed class FireBomb(GoldenBomb bomb) : IAutoGoal
{
    public int Priority => 66;

    public static void Add(AutoPlayer auto)
    {
        foreach (var bomb in EngineObject.FindObjectsOfType<GoldenBomb>(includeInactive: true)) auto.AddGoal(new FireBomb(bomb));
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = bomb.transform.Position;
        what = "firing a golden bomb";
        return EngineObject.IsAlive(bomb) && bomb.gameObject.ActiveInHierarchy && !bomb.IsFired;
    }
}

/// <summary>Walks the pond's boardwalk past the lotus flowers once enough have grown back; the collector picks them.</summary>
internal sealed class CollectLotus(List<Lotus> lotuses) : IAutoGoal
{
    public const int WorthTheWalk = 4;

    [NonSerialized] private bool _collecting;

    public int Priority => 62;

    public static void Add(AutoPlayer auto)
    {
        var lotuses = EngineObject.FindObjectsOfType<Lotus>(includeInactive: true);
        if (lotuses.Count > 0) auto.AddGoal(new CollectLotus(lotuses));
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = default;
        what = "collecting lotus flowers";
        if (player.GetComponentInChildren<LotusCollecter>() is null) return false;
        var from = player.transform.Position;
        int ready = 0;
        Lotus? nearest = null;
        float best = float.MaxValue;
        foreach (var lotus in lotuses)
        {
            if (!EngineObject.IsAlive(lotus) || lotus.IsCollected || !lotus.gameObject.ActiveInHierarchy) continue;
            ready++;
            float d = Vector3.DistanceSquared(lotus.transform.Position, from);
            if (d < best) { best = d; nearest = lotus; }
        }
        if (ready >= WorthTheWalk) _collecting = true;
        if (nearest is null) _collecting = false;
        if (!_collecting) return false;
        // On the boardwalk beside it: the middle of the pond's width, at the lotus's x.
        var pond = nearest!.transform.Parent ?? nearest.transform;
        where = new Vector3(nearest.transform.Position.X, 0, pond.Position.Z);
        return true;
    }
}

/// <summary>Takes a spin at the lucky wheel every few minutes: walks onto its pad, presses the button and waits for the prize.</summary>
internal sealed class UseLuckySpin(LuckySpin spin) : IAutoGoal
{
    /// <summary>Seconds of play between two spins.</summary>
    public const float Every = 150f;

    [NonSerialized] private float _nextAt = 20f;
    [NonSerialized] private bool _pressed;

    public int Priority => 85;

    public static void Add(AutoPlayer auto)
    {
        foreach (var spin in EngineObject.FindObjectsOfType<LuckySpin>(includeInactive: true)) auto.AddGoal(new UseLuckySpin(spin));
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = AutoSpots.Trigger(spin);
        what = "spinning the lucky wheel";
        if (!EngineObject.IsAlive(spin) || !spin.gameObject.ActiveInHierarchy) return false;
        if (spin.IsSpinning)
        {
            _pressed = false;
            _nextAt = Time.Elapsed + Every;
            return true;
        }
        if (Time.Elapsed < _nextAt) return false;
        if (spin.OnLuckySpinEnter && !_pressed && spin.SpinUiPanel is { } panel && panel.gameObject.ActiveInHierarchy)
        {
            var button = panel.GetComponentInChildren<Button>();
            if (button is not null && button.Interactable)
            {
                button.Click();
                _pressed = true;
            }
        }
        return true;
    }
}

/// <summary>Walks into the way on to the cow farm (the scene changer at the end of the flower level) once it is open.</summary>
internal sealed class TakeTheWayOut(SceneChanger changer) : IAutoGoal
{
    public int Priority => 90;

    public static void Add(AutoPlayer auto)
    {
        foreach (var changer in EngineObject.FindObjectsOfType<SceneChanger>(includeInactive: true))
            if (!changer.ShouldDeleteAllKey && changer.LoadSceneNumber == Levels.BlossomLevel.CowFarmScene) auto.AddGoal(new TakeTheWayOut(changer));
    }

    public bool Wants(PlayerController player, out Vector3 where, out string what)
    {
        where = AutoSpots.Trigger(changer);
        what = "taking the way out";
        return EngineObject.IsAlive(changer) && changer.gameObject.ActiveInHierarchy && changer.ShouldTriggerWork;
    }
}
