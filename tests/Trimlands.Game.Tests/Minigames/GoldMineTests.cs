/*
 * Tests the gold mine's batches and the payout of a single coin against the fixture's clock and
 * coin balance. The first test starts one mine several times and follows its batches; the second
 * makes two coins from one template and drives one by touch, the other by its timer. The steps
 * share one clock, so the times add up from the start of each test.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Tests.Player;

namespace Trimlands.Game.Tests.Minigames;

public sealed class GoldMineTests
{
    private static int LiveCoins() => EngineObject.FindObjectsOfType<Coins>().Count;

    [Fact]
    public void A_mine_started_twice_throws_one_batch_of_five_3_1_seconds_in_and_every_3_seconds_after()
    {
        using var f = new LoadFixture();
        var mine = GoldMinePrefab.Build(Vector3.Zero, 0f, coinValue: 2, interval: 3f);
        var opened = new SceneEvent();
        opened.AddListener(mine.StartGenerate);
        f.Rt.Frame();
        // The lock's event may fire again (a scene that opens with the lock paid): still one production.
        opened.Invoke();
        opened.Invoke();
        mine.StartGenerate();

        f.Rt.Advance(3.05f);
        Assert.Equal(0, LiveCoins());
        f.Rt.Advance(0.1f);
        Assert.Equal(5, LiveCoins());
        Assert.All(EngineObject.FindObjectsOfType<Rigidbody>().Where(b => b.GetComponent<Coins>() is not null),
            b => Assert.True(b.Velocity.Y > 1f, "thrown up"));
        f.Rt.Advance(2.9f);
        // At about 6.05 s the first batch has paid and gone, so the five coins found at 6.15 s are
        // a new one.
        Assert.Equal(0, LiveCoins());
        f.Rt.Advance(0.1f);
        Assert.Equal(5, LiveCoins());
        f.Rt.Advance(2.7f);
        // At about 8.85 s two batches of five have paid 2 a coin, 20 in all; the third is not due
        // until about 9.1 s.
        Assert.Equal(10 * 2, f.Level.Gm.Coins);
        Assert.True(mine.ShouldGenerateCoin);
    }

    [Fact]
    public void A_coin_pays_once_on_touch_or_when_its_timer_fires_and_flies_to_the_cameras_coin_point()
    {
        using var f = new LoadFixture();
        var point = GoldMinePrefab.CoinPoint();
        var template = GoldMinePrefab.CoinTemplate(null, 3);
        var touched = EngineObject.Instantiate(template);
        var untouched = EngineObject.Instantiate(template);
        touched.SetActive(true);
        untouched.SetActive(true);
        untouched.transform.Position = new Vector3(4, 0, 0);
        // There is no ground here: the coins lie still instead of falling.
        foreach (var coin in new[] { touched, untouched }) coin.GetComponent<Rigidbody>()!.IsKinematic = true;
        var body = f.Player.gameObject.AddComponent<CapsuleCollider>();
        f.Rt.Frame();
        float far = Vector3.Distance(untouched.transform.Position, point.Position);

        touched.GetComponent<Coins>()!.OnTriggerEnter(body);
        // The second touch must add nothing: the balance stays at 3, not 6.
        touched.GetComponent<Coins>()!.OnTriggerEnter(body);
        Assert.Equal(3, f.Level.Gm.Coins);
        f.Rt.Advance(0.55f);
        Assert.Equal(0f, touched.transform.LocalScale.X, 3);

        f.Rt.Advance(0.85f);   // 1.4 s: no timer has fired yet
        Assert.Equal(3, f.Level.Gm.Coins);
        f.Rt.Advance(0.65f);   // 2.05 s: both have
        // The touched coin's timer adds nothing to its earlier payment: 3 + 3 makes 6, where
        // paying again would make 9.
        Assert.Equal(6, f.Level.Gm.Coins);
        Assert.Null(untouched.GetComponent<Rigidbody>());
        Assert.True(Vector3.Distance(untouched.transform.Position, point.Position) < far - 2f, "on its way to the camera");
        f.Rt.Advance(0.7f);
        Assert.True(touched.IsDestroyed && untouched.IsDestroyed);
        Assert.Equal(6, f.Level.Gm.Coins);
    }
}
