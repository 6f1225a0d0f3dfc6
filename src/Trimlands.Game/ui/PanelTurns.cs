using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The HUD's panels take turns: the rules card, the shop, upgrade, igloo, deal and lucky-spin
/// panels, the progress slider's show and the progress card. One is up at a time; a panel that
/// opens while another is up waits (in the order they asked) and opens when that one has closed
/// (a sliding panel once it has slid away). A waiting panel that is closed before its turn (the
/// player walked off the pad) never opens. The same panel opened again while up is simply up.
/// On the HUD's canvas; panels find it above them.
/// </summary>
public sealed class PanelTurns : MonoBehaviour
{
    private struct Up
    {
        public GameObject Panel;
        // Closed, but still up until it is hidden (a panel sliding away).
        public bool Closing;
    }

    private struct Waiting
    {
        public GameObject Panel;
        public RectTransform? Slide;
        public float OpenY;
        public Action? Show;
    }

    // Room for the few panels of a HUD, so the first turns asked in play grow neither list.
    private readonly List<Up> _up = new(4);
    private readonly List<Waiting> _waiting = new(4);

    /// <summary>The turns of the HUD that <paramref name="panel"/> is on, if it is on one.</summary>
    public static PanelTurns? Of(Component? panel) => panel is null ? null : panel.gameObject.GetComponentInParent<PanelTurns>(includeInactive: true);

    /// <summary>A panel other than <paramref name="except"/> is up.</summary>
    public bool AnyUp(GameObject? except = null)
    {
        Prune();
        foreach (var u in _up)
            if (u.Panel != except) return true;
        return false;
    }

    /// <summary>
    /// Takes the turn for <paramref name="panel"/> when no other panel is up or waiting: it is up from
    /// now until <see cref="Close"/>. For routines that look again next frame when refused.
    /// </summary>
    public bool TryTake(GameObject panel)
    {
        if (AnyUp(panel)) return false;
        foreach (var w in _waiting)
            if (w.Panel != panel) return false;
        Take(panel);
        return true;
    }

    /// <summary>Shows <paramref name="panel"/> by <paramref name="show"/> now, or when its turn comes.</summary>
    public void Open(GameObject panel, Action show)
    {
        if (TryTake(panel)) show();
        else Wait(new Waiting { Panel = panel, Show = show });
    }

    /// <summary>Slides <paramref name="panel"/> open now, or when its turn comes.</summary>
    public void OpenSlide(RectTransform panel, float openY)
    {
        if (TryTake(panel.gameObject)) SlidePanel.Show(panel, openY);
        else Wait(new Waiting { Panel = panel.gameObject, Slide = panel, OpenY = openY });
    }

    /// <summary>
    /// <paramref name="panel"/> is closing (or no longer wants its turn). With <paramref name="untilHidden"/>
    /// it keeps the turn until it is switched off, so the next one does not open over its slide away.
    /// </summary>
    public void Close(GameObject panel, bool untilHidden)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
            if (_waiting[i].Panel == panel) _waiting.RemoveAt(i);
        for (int i = _up.Count - 1; i >= 0; i--)
        {
            if (_up[i].Panel != panel) continue;
            if (untilHidden && panel.ActiveInHierarchy) _up[i] = new Up { Panel = panel, Closing = true };
            else _up.RemoveAt(i);
        }
    }

    public override void Update()
    {
        if (_waiting.Count == 0 || AnyUp()) return;
        // The first to ask has its turn, and with it whoever else asked for the same panel (two
        // shows of the progress slider run together, as they would with nothing up).
        var panel = _waiting[0].Panel;
        Take(panel);
        for (int i = 0; i < _waiting.Count;)
        {
            var next = _waiting[i];
            if (next.Panel != panel)
            {
                i++;
                continue;
            }
            _waiting.RemoveAt(i);
            if (next.Slide is not null) SlidePanel.Show(next.Slide, next.OpenY);
            else next.Show?.Invoke();
        }
    }

    private void Take(GameObject panel)
    {
        for (int i = 0; i < _up.Count; i++)
            if (_up[i].Panel == panel)
            {
                _up[i] = new Up { Panel = panel };
                return;
            }
        _up.Add(new Up { Panel = panel });
    }

    /// <summary>Joins the queue; asking again for a panel already waiting replaces that ask (the same show, or the slide's new place).</summary>
    private void Wait(Waiting waiting)
    {
        for (int i = 0; i < _waiting.Count; i++)
            if (_waiting[i].Panel == waiting.Panel && _waiting[i].Show == waiting.Show)
            {
                _waiting[i] = waiting;
                return;
            }
        _waiting.Add(waiting);
    }

    /// <summary>A panel switched off (by its slide's end, or some other way) is up no more.</summary>
    private void Prune()
    {
        for (int i = _up.Count - 1; i >= 0; i--)
        {
            var p = _up[i].Panel;
            if (p is null || p.IsDestroyed || !p.ActiveInHierarchy) _up.RemoveAt(i);
        }
    }
}
