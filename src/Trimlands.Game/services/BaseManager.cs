using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Base of the behaviours that belong to the services hub (the ad manager, the settings panel and the
/// hub's other managers). The first instance finds the services hub and the cross-promotion component
/// and keeps them in references shared by every subclass; later instances do no search. It also tells
/// a destruction at application quit apart from an ordinary one.
/// <para>
/// A shared reference counts as set only while its object is alive and belongs to the running
/// runtime, so a hub destroyed with a scene (or left over from an earlier run in the same process)
/// is searched for afresh instead of being used dead. The search looks through the root objects of
/// the active scene in order, then through those that survive scene loads, where the hub lives.
/// </para>
/// </summary>
public abstract class BaseManager : MonoBehaviour
{
    // The shared references, one pair per running game.
    private sealed class References
    {
        public ServicesHub? HUB;
        public CrossPromo? CROSSPROMO;
    }

    private static References R => PerRuntime<References>.Current;
    private static ServicesHub? HUB { get => PerRuntime<References>.TryCurrent?.HUB; set => R.HUB = value; }
    private static CrossPromo? CROSSPROMO { get => PerRuntime<References>.TryCurrent?.CROSSPROMO; set => R.CROSSPROMO = value; }

    /// <summary>The application is quitting (set by the quit step).</summary>
    [NonSerialized] public bool isQuitting;

    /// <summary>The services hub's central component, shared by every services behaviour.</summary>
    public static ServicesHub? Hub => IsInit || Usable(HUB) ? HUB : null;

    /// <summary>The cross-promotion component.</summary>
    public static CrossPromo? crossPromo => IsInit || Usable(CROSSPROMO) ? CROSSPROMO : null;

    /// <summary>Both shared references are set.</summary>
    public static bool IsInit => Usable(HUB) && Usable(CROSSPROMO);

    private static bool Usable(EngineObject? obj) => EngineObject.IsAlive(obj);

    /// <summary>The creation step: finds the shared references unless they are set. Subclasses call it first.</summary>
    public override void Awake()
    {
        if (IsInit) return;
        var runtime = Runtime.Require();
        if (!Usable(HUB)) HUB = null;
        if (!Usable(CROSSPROMO)) CROSSPROMO = null;
        if (Search(runtime.Scenes.ActiveScene)) return;
        Search(runtime.Scenes.Persistent);
    }

    private static bool Search(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            HUB ??= root.GetComponentInChildren<ServicesHub>(includeInactive: true);
            CROSSPROMO ??= root.GetComponentInChildren<CrossPromo>(includeInactive: true);
            if (HUB is not null && CROSSPROMO is not null) return true;
        }
        return false;
    }

    /// <summary>The quit step.</summary>
    public override void OnApplicationQuit() => isQuitting = true;

    /// <summary>The destroy step: an ordinary destruction (not at quit) calls <see cref="OnDestroyNotQuitting"/>.</summary>
    public override void OnDestroy()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Called when the behaviour is destroyed while the application is not quitting.</summary>
    public virtual void OnDestroyNotQuitting() { }
}
