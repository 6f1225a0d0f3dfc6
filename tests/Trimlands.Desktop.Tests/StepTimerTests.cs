using Trimlands.Desktop.Window;

namespace Trimlands.Desktop.Tests;

public class StepTimerTests
{
    /// <summary>The steps each frame runs when frames come <paramref name="intervalMs"/> apart, over a second of frames.</summary>
    private static int[] Steps(double intervalMs, int frames)
    {
        var timer = new StepTimer();
        var steps = new int[frames];
        double now = 100;
        timer.StepsAt(now);
        for (int i = 0; i < frames; i++) steps[i] = timer.StepsAt(now += intervalMs / 1000);
        return steps;
    }

    [Theory]
    // 60 frames a second, with a display's jitter either side: one step each, never none then two.
    [InlineData(16.667, 60, 60, 1, 1)]
    [InlineData(15.5, 60, 60, 1, 1)]
    [InlineData(18.0, 60, 60, 1, 1)]
    // 120 a second: a step every other frame; 30 a second: two a frame; 24 a second: two or three.
    [InlineData(8.333, 120, 60, 0, 1)]
    [InlineData(33.333, 30, 60, 2, 2)]
    [InlineData(41.667, 24, 60, 2, 3)]
    // Five a second: past the cap of six a frame, the game slows down rather than take longer steps.
    [InlineData(200, 5, 30, 6, 6)]
    public void Frames_run_the_whole_steps_real_time_has_brought(double intervalMs, int frames, int total, int fewest, int most)
    {
        var steps = Steps(intervalMs, frames);
        Assert.True(Math.Abs(steps.Sum() - total) <= 1, $"{steps.Sum()} steps in {frames} frames of {intervalMs} ms");
        Assert.Equal((fewest, most), (steps.Min(), steps.Max()));
    }

    [Fact]
    public void A_frame_after_an_idle_wait_runs_one_step_and_owes_nothing_for_the_wait()
    {
        var timer = new StepTimer();
        timer.StepsAt(10);
        timer.StepsAt(10.010);                                   // 0.6 of a step owed
        Assert.Equal(1, timer.StepsAfterIdle(11.0));             // a second waited, idle: one step
        Assert.Equal(1, timer.StepsAt(11.0 + 1 / 60.0));         // and the pace goes on from there
        Assert.Equal(0, timer.StepsAt(11.0 + 1.5 / 60.0));
    }
}
