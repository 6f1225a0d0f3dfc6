using Raylib_cs;

namespace Trimlands.Desktop.Window;

/// <summary>
/// When the window draws its next frame. While the game is played, frames come at the frame cap
/// (the player's, else the game's; none when it is 0). While it is idle (paused behind its menu, or
/// the window left for another), a frame a second: input wakes it at once, and it keeps the
/// full pace for a moment after, so a press and a panel's pop still look smooth.
/// <para>
/// Raylib's own pacing is switched off (it finishes each wait with a busy loop); this one sleeps,
/// and between its short sleeps it polls the window's events, so a quick click or key tap is seen
/// (<see cref="RaylibInput.AfterPoll"/>) and the music keeps streaming.
/// </para>
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The longest gap between two idle frames.</summary>
    public const double IdleFrameSeconds = 1.0;
    /// <summary>How long full pace lasts after input (or after the game went idle).</summary>
    public const double AwakeSeconds = 0.4;
    private const double PlayingPoll = 0.002, IdlePoll = 0.015;

    private double _due = double.NaN;
    private double _awakeUntil;
    private bool _wasIdle;

    /// <summary>The gap between frames now: the cap's, or the idle one once the moment after input has passed.</summary>
    public double Interval(bool idle, int cap, double now)
    {
        double playing = cap > 0 ? 1.0 / cap : 0.0;
        return idle && now >= _awakeUntil ? Math.Max(playing, IdleFrameSeconds) : playing;
    }

    /// <summary>
    /// Waits after a frame until the next one is due, polling events on the way; call it after the
    /// frame's buffer swap (<paramref name="pump"/> runs after each poll: the music's streams).
    /// True when it was an idle wait (the slow pace of an idle game, even if input cut it short).
    /// </summary>
    public bool Wait(bool idle, int cap, RaylibInput input, Action? pump)
    {
        // The poll at the end of the frame (in the buffer swap) first.
        input.AfterPoll();
        double now = Raylib.GetTime();
        if (idle && !_wasIdle) _awakeUntil = now + AwakeSeconds;
        _wasIdle = idle;
        if (double.IsNaN(_due)) _due = now;

        double interval = Interval(idle, cap, now);
        bool slow = interval > Interval(idle: false, cap, now);
        double due = _due + interval;
        while (now < due)
        {
            Sleep(Math.Min(due - now, idle ? IdlePoll : PlayingPoll));
            input.Poll();
            pump?.Invoke();
            now = Raylib.GetTime();
            if (idle && input.Activity && now >= _awakeUntil)
            {
                _awakeUntil = now + AwakeSeconds;
                interval = Interval(idle, cap, now);
                due = _due + interval;
            }
        }
        // Keep the beat (no drift from the sleeps' overshoot) unless the frame ran long.
        _due = now - due < interval ? due : now;
        return slow;
    }

    private static void Sleep(double seconds)
    {
        int ms = Math.Max(1, (int)(seconds * 1000.0));
#pragma warning disable RS0030 // the window's frame pacing: waiting for the next frame is what this loop is for
        Thread.Sleep(ms);
#pragma warning restore RS0030
    }
}
