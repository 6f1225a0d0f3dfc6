namespace Trimlands.Desktop.Window;

/// <summary>
/// How many steps of game time a drawn frame runs: the real time since the last frame, in whole
/// steps of <see cref="GameSession.StepSeconds"/>, the rest carried over to the next frame. A frame
/// that comes early runs none; frames that come slowly run several, at most
/// <see cref="MostStepsPerFrame"/>: past that the game slows down rather than take longer steps.
/// A frame within a hair of a whole number of steps' time counts as exactly that many, so a 60 Hz
/// (or 30 Hz) display's jitter never turns into a frame of none and then one of two. The window's own clock drives it; the
/// game only ever sees whole steps.
/// </summary>
internal sealed class StepTimer
{
    /// <summary>The most steps one frame runs (a tenth of a second of game time).</summary>
    public const int MostStepsPerFrame = 6;

    /// <summary>How far from a whole number of steps' time a frame may be and still count as that many steps.</summary>
    public const double Snap = 0.002;

    private const double Step = GameSession.StepSeconds;

    private double _last = double.NaN;
    private double _owed;

    /// <summary>The share of a step of real time owed after the last frame's steps (0 … 1): how far the shown state lags.</summary>
    public float Behind => (float)(_owed / Step);

    /// <summary>The steps the frame starting at <paramref name="now"/> runs.</summary>
    public int StepsAt(double now)
    {
        if (double.IsNaN(_last))
        {
            _last = now;
            return 1;
        }
        double elapsed = Math.Max(0, now - _last);
        _last = now;
        double whole = Math.Round(elapsed / Step);
        if (whole >= 1 && Math.Abs(elapsed - whole * Step) < Snap) elapsed = whole * Step;
        _owed += elapsed;
        int steps = (int)Math.Floor(_owed / Step + 1e-9);
        if (steps > MostStepsPerFrame)
        {
            // Too slow to keep up: the time past the cap is dropped and the game slows down.
            steps = MostStepsPerFrame;
            _owed = 0;
        }
        else _owed = Math.Max(0, _owed - steps * Step);
        return steps;
    }

    /// <summary>
    /// The frame starting at <paramref name="now"/> follows an idle wait (paused, or the window left):
    /// it runs one step, and the time waited is not owed to the game.
    /// </summary>
    public int StepsAfterIdle(double now)
    {
        _last = now;
        _owed = 0;
        return 1;
    }
}
