/*
 * Checks the settings panel and the base class that finds the services hub for its managers. The
 * panel tests open or build a SettingsPanel on top of a ServicesFixture, click its buttons, and
 * read the effect from the scripted network, the browser recorder or the labels. The last test
 * uses Probe, a small manager that records its destroy hook, to follow the shared hub reference
 * through creation, quitting and the loss of the hub.
 */
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Tests.Services;

public class SettingManagerTests
{
    [Theory]
    [InlineData(0.2f, 1f, 1)]
    [InlineData(0.5f, 1f, 0)]
    [InlineData(0.5f, 0f, 1)] // game time stands still: every tap after the first counts
    public void A_double_tap_on_the_version_line_opens_the_mediation_debugger(float gap, float timeScale, int opened)
    {
        using var f = new ServicesFixture();
        var panel = SettingsPanel.Open();
        f.Rt.Frame();
        Time.TimeScale = timeScale;

        panel.bVersion!.Click();
        Assert.Equal(0, f.Net.MediationDebuggerShown);
        // Advance takes real seconds, while the gap between taps is measured in game time. At
        // scale 1 a gap of 0.2 s counts as a double tap and 0.5 s does not; at scale 0 the
        // measured gap is zero.
        f.Rt.Advance(gap);
        panel.bVersion.Click();
        Assert.Equal(opened, f.Net.MediationDebuggerShown);
    }

    [Fact]
    public void The_version_line_has_the_sample_in_brackets_only_when_there_is_one()
    {
        Assert.Equal("v1.4  sdk" + ServicesHub.KitVersion, SettingManager.VersionText("1.4", ServicesHub.KitVersion, ""));
        Assert.Equal("v1.4  sdk2.0 (B)", SettingManager.VersionText("1.4", "2.0", "B"));

        // Here the sample goes the whole way from the config through the hub to the label, not
        // just through the formatting method.
        using var f = new ServicesFixture(c => c.AbSample = "green");
        var panel = SettingsPanel.Open();
        Assert.Equal($"v{Application.Version}  sdk{ServicesHub.KitVersion} (green)", panel.tVersion!.Content);
    }

    [Fact]
    public void The_language_button_is_hidden_with_one_language_and_cycles_with_more()
    {
        // Each part has its own using block, so the first runtime is disposed before the second
        // one starts.
        using (var f = new ServicesFixture())
        {
            var panel = SettingsPanel.Open();
            f.Rt.Frame();
            Assert.False(panel.bLang!.gameObject.ActiveSelf);
            Assert.False(panel.panelBts!.ActiveSelf);
        }
        using (var f = new ServicesFixture())
        {
            // The languages are set before the panel opens, so that it finds more than one and
            // shows the button. A click moves from en to fr; the label shows the code in capitals
            // while Current keeps it in lower case.
            f.Hub.Localization.SetLanguages("en", "fr", "de");
            var panel = SettingsPanel.Open();
            f.Rt.Frame();
            Assert.True(panel.bLang!.gameObject.ActiveSelf);
            Assert.True(panel.panelBts!.ActiveSelf);
            var label = panel.bLang.GetComponentInChildren<Text>()!;
            Assert.Equal("EN", label.Content);
            panel.bLang.Click();
            Assert.Equal("FR", label.Content);
            Assert.Equal("fr", f.Hub.Localization.Current);
        }
    }

    [Fact]
    public void The_gear_opens_close_closes_and_the_privacy_button_asks_the_ad_manager()
    {
        using var f = new ServicesFixture();
        var panel = SettingsPanel.Build();
        Assert.False(panel.gameObject.ActiveSelf);
        // Build leaves the panel hidden and also creates the gear, which is looked up by name
        // because it lies outside the panel.
        var gear = EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == "SettingsGear");
        gear.Click();
        Assert.True(panel.gameObject.ActiveSelf);
        f.Rt.Frame();

        panel.bDataPrivacy!.Click();
        Assert.Equal(new[] { ServicesConfig.DefaultPrivacyAddress }, f.Browser.Opened);

        panel.bClose!.Click();
        Assert.False(panel.gameObject.ActiveSelf);
        // Closing hides the panel without destroying it, so opening it again returns the same
        // object.
        Assert.Same(panel, SettingsPanel.Open());
    }

    /// <summary>
    /// Records whether the hook for a destroy outside of quitting was called.
    /// </summary>
    private sealed class Probe : BaseManager
    {
        public bool DestroyedNotQuitting;
        public override void OnDestroyNotQuitting() => DestroyedNotQuitting = true;
    }

    [Fact]
    public void ServicesBase_searches_once_and_tells_quit_from_destroy()
    {
        using var f = new ServicesFixture();
        Assert.True(BaseManager.IsInit);
        Assert.Same(f.Hub, BaseManager.Hub);

        // Another hub placed first in the scene: later managers do no search and keep the first.
        var other = new GameObject("Other hub");
        other.transform.SetSiblingIndex(0);
        other.AddComponent<ServicesHub>();
        other.AddComponent<CrossPromo>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        Assert.Same(f.Hub, BaseManager.Hub);

        // The object is gone after the next frame, so the hook is checked only then.
        EngineObject.Destroy(probe.gameObject);
        f.Rt.Frame();
        Assert.True(probe.DestroyedNotQuitting);

        var quitting = new GameObject("quitting").AddComponent<Probe>();
        // Quitting marks the live manager first; the destroy that follows must then skip the hook,
        // which separates shutdown from ordinary removal.
        f.Rt.Runtime.Quit();
        Assert.True(quitting.isQuitting);
        EngineObject.Destroy(quitting.gameObject);
        f.Rt.Frame();
        Assert.False(quitting.DestroyedNotQuitting);

        // A hub that is gone is searched for again.
        EngineObject.Destroy(f.Hub.gameObject);
        f.Rt.Frame();
        Assert.False(BaseManager.IsInit);
        // Creating a manager triggers a new search, which now finds the other hub, as the first
        // one has been destroyed.
        new GameObject("late").AddComponent<Probe>();
        Assert.Same(other.GetComponent<ServicesHub>(), BaseManager.Hub);
    }
}
