/*
 * Tab clicks and the panel's enabling both go through Show, which keeps one page index and matches
 * page visibility and tab colours to it.
 */
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>The settings panel's pages (general, sound, controls, display), one shown at a time under its tab.</summary>
public sealed class SettingsTabs : MonoBehaviour
{
    [Wired] public Button[] Tabs = [];
    [Wired] public GameObject[] Pages = [];

    [NonSerialized] private int _shown;

    public int Shown => _shown;

    public override void Awake()
    {
        for (int i = 0; i < Tabs.Length; i++)
        {
            // Each handler needs its own copy: captured directly, i would read Tabs.Length by the
            // time of a click.
            int page = i;
            Tabs[i].OnClick.AddListener(() => Show(page));
        }
    }

    public override void OnEnable() => Show(_shown);

    public void Show(int page)
    {
        // With 3 pages, 5 becomes 2; with none, Max holds the upper bound at 0, since Clamp throws
        // on a maximum below its minimum.
        _shown = Math.Clamp(page, 0, Math.Max(0, Pages.Length - 1));
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == _shown);
        for (int i = 0; i < Tabs.Length; i++)
            if (Tabs[i].GetComponent<Image>() is { } image) image.Color = i == _shown ? Palette.UiAccent : (Palette.UiBlue * 0.75f) with { A = 1f };
    }
}
