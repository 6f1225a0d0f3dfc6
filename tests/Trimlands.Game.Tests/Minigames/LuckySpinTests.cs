/*
 * Checks the lucky wheel at three scales: the whole station in the built level, a bare wheel with
 * two segments, and the panel alone. The path under test runs from the pad contact, which raises
 * the panel, through the spin, which hides the player, to the arrow, which pays for the segment it
 * entered last. The first test moves the player and clicks the panel's button; the smaller ones
 * drive the parts by direct calls. Waits are in simulated seconds, so an assertion holds only
 * after the time advanced before it.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Testing;
using Trimlands.Game.Tests.Player;

namespace Trimlands.Game.Tests.Minigames;

public sealed class LuckySpinTests
{
    [Fact]
    public void A_spin_at_the_station_hides_the_player_turns_the_wheel_and_pays_the_segment_the_arrow_entered_last()
    {
        using var rt = TestGame.Load(BlossomLevel.BuildIndex);
        rt.Frames(5);
        // The rules card read and the slider's first show over: the station's panel is the one up.
        GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!.OnCloseButton();
        rt.Advance(1f);
        var spin = EngineObject.FindObjectOfType<LuckySpin>()!;
        var player = PlayerController.Instance!;
        var gm = GameManager.Instance!;
        // No handler is called here: moving the player onto the station must by itself set the
        // flag and show the panel within three seconds.
        player.transform.Position = spin.transform.Position;
        rt.RunUntil(() => spin.OnLuckySpinEnter && spin.SpinUiPanel!.gameObject.ActiveInHierarchy, maxSeconds: 3f);
        rt.Advance(0.4f);
        Assert.Equal(PrefabParts.PanelOpenY, spin.SpinUiPanel!.AnchoredPosition.Y, 1);
        // Read just before the click, so whatever the level held or paid earlier drops out of the
        // sum checked at the end.
        int coins = gm.Coins, ice = gm.Ice;

        spin.SpinUiPanel.GetComponentInChildren<Button>()!.Click();
        // No frame has run since the click, so hiding the player and raising the spin camera over
        // the main one must happen inside the click itself.
        Assert.False(player.gameObject.ActiveSelf);
        Assert.Equal((11, 10), (spin.SpinCamera!.Priority, spin.MainPlayerCamera!.Priority));
        rt.Advance(4.5f);
        Assert.True(MathF.Abs(spin.SpinObjectRigidBody!.AngularVelocity.Z) > 1f, "the wheel turns");
        rt.RunUntil(() => !spin.IsSpinning, maxSeconds: 40f);

        var segment = spin.luckSpinArrow!.LuckySpinCube!;
        // The second word of the segment's name is its number counted from 1, while Prizes counts
        // from 0: a name ending in " 3" reads Prizes[2].
        int prize = LuckySpinPrefab.Prizes[int.Parse(segment.gameObject.Name.Split(' ')[1]) - 1];
        Assert.Contains(segment.gameObject.Name + " is Selected", rt.Log.Lines);
        Assert.Single(rt.Log.Lines, l => l.EndsWith(" is Selected", StringComparison.Ordinal));
        // The sign picks the currency. A prize of -5 with 10 ice gives 10 - (-5) = 15 ice and
        // leaves the coins alone.
        Assert.Equal(prize > 0 ? (coins + prize, ice) : (coins, ice - prize), (gm.Coins, gm.Ice));
        Assert.True(player.gameObject.ActiveSelf);
        Assert.Equal((10, 11), (spin.SpinCamera.Priority, spin.MainPlayerCamera.Priority));
    }

    /// <summary>A bare station: a wheel body with two segments, the arrow, the player; no panel.</summary>
    private sealed class Bare
    {
        public readonly LuckySpin Spin;
        public readonly Rigidbody Wheel;
        public readonly LuckSpinArrow Arrow;
        public readonly LuckySpinCube[] Cubes = new LuckySpinCube[2];
        /// <summary>
        /// One count per segment, raised by that segment's own event, so a test sees both which one
        /// was paid and how often.
        /// </summary>
        public readonly int[] Paid = new int[2];
        public readonly GameObject Player = new("Player");

        public Bare(float angularDrag, float sleepThreshold)
        {
            var wheelGo = new GameObject("Wheel");
            Wheel = wheelGo.AddComponent<Rigidbody>();
            Wheel.UseGravity = false;
            Wheel.Mass = 1000f;
            Wheel.AngularDrag = angularDrag;
            Wheel.SleepThreshold = sleepThreshold;
            // Leaves rotation about z as the only freedom, so the wheel turns in place and its
            // segments keep passing the arrow.
            Wheel.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            for (int k = 0; k < 2; k++)
            {
                var seg = new GameObject("Cube" + k) { Tag = Tags.LuckySpinCube };
                seg.transform.SetParent(wheelGo.transform, false);
                seg.transform.LocalPosition = new Vector3(0, k == 0 ? 1f : -1f, 0);
                seg.AddComponent<BoxCollider>().IsTrigger = true;
                Cubes[k] = seg.AddComponent<LuckySpinCube>();
                // The listener needs its own copy: a for loop has a single k, which is 2 by the
                // time an event fires, outside Paid.
                int i = k;
                Cubes[k].EventOnThisCube.AddListener(() => Paid[i]++);
            }
            // The arrow's volume over the top of the wheel, where each segment passes through it.
            Arrow = new GameObject("Arrow").AddComponent<LuckSpinArrow>();
            Arrow.transform.Position = new Vector3(0, 1f, 0);
            var tip = Arrow.gameObject.AddComponent<BoxCollider>();
            tip.IsTrigger = true;
            tip.Size = new Vector3(0.3f, 0.3f, 0.3f);
            Spin = new GameObject("Station").AddComponent<LuckySpin>();
            Spin.SpinObjectRigidBody = Wheel;
            Spin.luckSpinArrow = Arrow;
            Spin.PlayerObject = Player;
        }
    }

    [Fact]
    public void The_arrow_pays_the_segment_it_entered_last_and_nothing_before_the_first()
    {
        using var f = new LoadFixture();
        var s = new Bare(1f, 0.05f);
        // Lifted clear of the wheel before the first frame, so the only contacts are the ones made
        // by hand below.
        s.Arrow.transform.Position = new Vector3(0, 5f, 0);
        f.Rt.Frame();
        s.Arrow.OnGivePrice();
        Assert.Equal(new[] { 0, 0 }, s.Paid);
        s.Arrow.OnTriggerEnter(s.Cubes[0].GetComponent<Collider>()!);
        s.Arrow.OnTriggerEnter(s.Cubes[1].GetComponent<Collider>()!);
        // An untagged collider comes last, yet Cube1 is still paid and only two ticks sound: it
        // neither replaces the remembered segment nor counts as one.
        s.Arrow.OnTriggerEnter(new GameObject("Stranger").AddComponent<BoxCollider>());
        s.Arrow.OnGivePrice();
        Assert.Equal(new[] { 0, 1 }, s.Paid);
        Assert.Equal(2, f.Sounds.Count("LuckySkinStick"));
        Assert.Contains("Cube1 is Selected", f.Level.Rt.Log.Lines);
    }

    [Theory]
    // Slowing under the rest speed without ever sleeping: at rest once it has stayed that slow a moment.
    [InlineData(0.9f, 0f, 25f)]
    // Never slowing at all: stopped at the time limit, the segment under the arrow wins.
    [InlineData(0f, 0f, 6f)]
    public void A_wheel_that_never_stands_exactly_still_still_pays_and_gives_the_player_back(float drag, float sleep, float limit)
    {
        using var f = new LoadFixture();
        var s = new Bare(drag, sleep);
        s.Spin.SpinTimeLimit = limit;
        f.Rt.Frame();
        s.Spin.OnSpinStart();
        // A second start during the spin must change nothing; the sum of Paid staying at 1 shows
        // that it brought no second payment.
        s.Spin.OnSpinStart();
        Assert.False(s.Player.ActiveSelf);
        f.Rt.RunUntil(() => !s.Spin.IsSpinning, maxSeconds: 30f);
        // For the undragged wheel this is 1 + 4 + 6 + 2 = 13 seconds on the clock, so the time
        // limit has to be what ends the spin.
        Assert.True(f.Rt.Clock.Time < 1f + 4f + limit + 2f, "well before the player would be lost");
        Assert.True(s.Player.ActiveSelf);
        Assert.Equal(1, s.Paid.Sum());
        // Without drag the wheel would keep turning, so an exact zero shows that it was stopped
        // outright.
        if (drag == 0f) Assert.Equal(Vector3.Zero, s.Wheel.AngularVelocity);
        else Assert.True(f.Rt.Clock.Time < 1f + 4f + 15f, "at rest long before the limit");
    }

    [Fact]
    public void The_panel_slides_up_while_the_player_is_on_the_pad_and_goes_with_its_holder_when_they_leave()
    {
        using var f = new LoadFixture();
        var holder = RectTransform.Create("Holder", f.Level.Ui.transform);
        var panel = RectTransform.Create("Panel", holder.transform);
        // Hidden at first, so the check after the enter call proves that the station switches on
        // the panel's parent, not just the panel.
        holder.gameObject.SetActive(false);
        var spin = new GameObject("Station").AddComponent<LuckySpin>();
        spin.SpinUiPanel = panel;
        var body = f.Player.gameObject.AddComponent<CapsuleCollider>();
        f.Rt.Frame();
        f.Level.Gm.RulesBox!.GetComponent<CloseButton>()!.OnCloseButton();
        spin.OnTriggerEnter(body);
        Assert.True(spin.OnLuckySpinEnter);
        Assert.True(holder.gameObject.ActiveSelf);
        f.Rt.Advance(0.35f);
        Assert.Equal(821f, panel.AnchoredPosition.Y, 1);
        spin.OnTriggerExit(body);
        // The slide down has to finish within this time too: the holder is hidden and the panel is
        // back at 0, ready for the next visit.
        f.Rt.Advance(0.35f);
        Assert.False(holder.gameObject.ActiveSelf);
        Assert.False(spin.OnLuckySpinEnter);
        Assert.Equal(0f, panel.AnchoredPosition.Y, 1);
    }
}
