/*
 * Checks the order in which late frame systems run. Systems are sorted by LateOrder, and those
 * with equal values keep the order they were registered in; the tests read this from LateSystems
 * and from a list that their own systems write to.
 */
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    private sealed class Late(int order, string name, List<string> ran) : ILateFrameSystem
    {
        public int LateOrder => order;
        public void AfterLateUpdate() => ran.Add(name);
    }

    private sealed class EarlyGameSystem : ILateFrameSystem
    {
        public int LateOrder => FrameOrder.Game;
        public void AfterLateUpdate() { }
    }

    [Fact]
    public void The_engines_late_systems_run_in_the_declared_order_from_the_first_frame()
    {
        using var rt = new TestRuntime();
        Assert.Equal(
            [typeof(CameraSystem), typeof(BillboardSystem), typeof(VisibilitySystem), typeof(UiSystem), typeof(AudioSystem)],
            rt.Runtime.LateSystems.Select(s => s.GetType()));
        // Sorting must change nothing, so the values never fall from one system to the next.
        Assert.Equal(rt.Runtime.LateSystems.Select(s => s.LateOrder).Order(), rt.Runtime.LateSystems.Select(s => s.LateOrder));
    }

    [Fact]
    public void A_late_system_takes_its_slot_whenever_it_is_made_and_systems_of_one_slot_keep_the_order_they_came_in()
    {
        using var rt = new TestRuntime();
        var ran = new List<string>();
        // Registered first in the Game slot, so it must stay ahead of the "game" system added
        // next.
        rt.Runtime.Service<EarlyGameSystem>();
        rt.Runtime.SetService(new Late(FrameOrder.Game, "game", ran));
        // Registered last but with a lower order, so it has to run before "game".
        rt.Runtime.SetService<ILateFrameSystem>(new Late(FrameOrder.Cameras + 1, "after cameras", ran));
        rt.Frame();
        Assert.Equal(["after cameras", "game"], ran);
        var order = rt.Runtime.LateSystems.Select(s => s.GetType().Name).ToList();
        Assert.True(order.IndexOf(nameof(CameraSystem)) < order.IndexOf("Late"));
        // Both Late systems have the same type name: IndexOf finds "after cameras", LastIndexOf
        // finds "game".
        Assert.True(order.IndexOf(nameof(EarlyGameSystem)) < order.LastIndexOf("Late"));
    }
}
