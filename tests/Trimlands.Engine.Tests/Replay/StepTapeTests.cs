/*
 * Checks that input and screen state captured on a StepTape can drive a second runtime to the same
 * result. Made-up window writes go to a recorded runtime, Capture turns them into bytes in a
 * TapeWriter, and Apply feeds those bytes through a TapeReader into another runtime before its
 * frame. Capture has to follow the writes and precede the frame, with Stepped closing the step.
 * Further tests cover probe answers, which are matched to requests by number, the memory cost of
 * taping, and the refusal of damaged records. Random sources have fixed seeds, so a failing step
 * can be repeated.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Replay;

public sealed class StepTapeTests
{
    /// <summary>What the game can read of one step's input and screen, for comparing two runs.</summary>
    private static string Seen(Runtime rt)
    {
        var i = rt.Input;
        var s = new System.Text.StringBuilder();
        s.Append($"{i.PointerPosition} {i.PointerDown}{i.PointerHeld}{i.PointerUp}{i.PointerMoved} {i.StickAxes} {i.GamepadStick} {i.ScrollDelta} ");
        // Down is asked before held and up, so a key that went down and up within one step shows
        // as 'd', and 'h' means held without a fresh press.
        foreach (var key in Enum.GetValues<KeyCode>()) s.Append(i.GetKeyDown(key) ? 'd' : i.GetKey(key) ? 'h' : i.GetKeyUp(key) ? 'u' : '.');
        foreach (var button in Enum.GetValues<GamepadButton>()) s.Append(i.GetButtonDown(button) ? 'd' : i.GetButton(button) ? 'h' : i.GetButtonUp(button) ? 'u' : '.');
        s.Append($" {rt.Screen.Width}x{rt.Screen.Height} {rt.Screen.IsFullScreen} {rt.Screen.Focused}");
        return s.ToString();
    }

    /// <summary>A back end's writes before a step, made up from a seeded random source: the sort a window makes.</summary>
    private static void BackEnd(Random r, Runtime rt, int step)
    {
        var input = rt.Input;
        float x = r.Next(0, 1280), y = r.Next(0, 720);
        if (r.Next(4) == 0) x += 0.5f;                        // a fractional position now and then
        if (r.Next(3) > 0) input.SetPointer(new Vector2(x, y), r.Next(3) == 0, r.Next(6) == 0 ? r.Next(1, 4) : 0);
        for (int k = 0; k < 3; k++)
        {
            // Next excludes its upper bound and starts at 1 here, so the enum's zero value is not
            // drawn; the button draw below works the same way.
            var key = (KeyCode)r.Next(1, Enum.GetValues<KeyCode>().Length);
            // Two of the four draws release a key and one presses it, which keeps held keys from
            // piling up over a long run.
            switch (r.Next(4))
            {
                case 0: input.TapKey(key); break;
                case 1: input.SetKey(key, true, r.Next(0, 3)); break;
                default: input.SetKey(key, false, r.Next(0, 2)); break;
            }
        }
        if (r.Next(5) == 0) input.ReleaseAllButtons();
        else input.SetButton((GamepadButton)r.Next(1, Enum.GetValues<GamepadButton>().Length), r.Next(2) == 0, r.Next(0, 2));
        if (r.Next(3) == 0) input.SetGamepadStick(new Vector2(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1));
        if (r.Next(4) == 0) input.SetScroll(new Vector2(0, r.Next(-3, 4)));
        // The screen changes go by step number, not by chance: a step such as 1, which 17, 11 and
        // 13 do not divide, leaves the screen alone.
        if (step % 17 == 0) (rt.Screen.Width, rt.Screen.Height) = (r.Next(160, 2000), r.Next(160, 1200));
        if (step % 11 == 0) rt.Screen.Focused = !rt.Screen.Focused;
        if (step % 13 == 0) rt.Screen.IsFullScreen = !rt.Screen.IsFullScreen;
    }

    [Fact]
    public void A_taped_run_played_back_gives_every_step_the_same_input_and_screen_and_a_quiet_step_nothing()
    {
        using var recorded = new TestRuntime();
        using var replayed = new TestRuntime();
        var tape = new StepTape(recorded.Input, recorded.Runtime.Screen);
        var player = new StepTape(replayed.Input, replayed.Runtime.Screen);
        var record = new TapeWriter();
        var random = new Random(3);
        int quiet = 0;

        for (int step = 0; step < 400; step++)
        {
            // Every fourth step nothing comes from outside at all: its record is empty.
            bool busy = step % 4 != 0;
            if (busy) BackEnd(random, recorded.Runtime, step);
            tape.Capture(record, []);
            if (!busy)
            {
                // The writer still held the previous busy step's bytes, so a length of 0 also
                // shows that Capture starts a record over instead of appending.
                Assert.Equal(0, record.Length);
                quiet++;
            }
            recorded.Frame();
            tape.Stepped();

            var reader = new TapeReader(record.Written);
            // A quiet step has nothing to apply, and Check refuses a record of zero bytes (see the
            // cut test below), so Apply is skipped.
            if (record.Length > 0) Assert.True(player.Apply(ref reader), $"step {step}'s record did not read back");
            Assert.True(reader.AtEnd);
            // The replay takes its frame on quiet steps too: a key pressed the step before has to
            // go from 'd' to 'h' in both runs.
            replayed.Frame();
            Assert.Equal(Seen(recorded.Runtime), Seen(replayed.Runtime));
        }
        Assert.Equal(100, quiet);
    }

    /// <summary>
    /// Both requests name the same address, so only their numbers, counted from 1 in the order they
    /// were made, can tell which answer belongs to which.
    /// </summary>
    [Fact]
    public async Task The_probes_answers_reach_the_game_between_steps_and_a_replay_hands_each_to_its_own_request()
    {
        var network = new ScriptedWebProbe { HoldAnswers = true };
        var live = new SteppedWebProbe(network);
        var first = live.ProbeAsync("https://example.com/", TimeSpan.FromSeconds(1));
        var second = live.ProbeAsync("https://example.com/", TimeSpan.FromSeconds(1));
        var answered = new List<ProbeAnswer>();

        network.Answer(false);
        Assert.False(first.IsCompleted);                       // the network answered; the game waits for the step
        live.Deliver(answered);
        Assert.Equal([new ProbeAnswer(1, false)], answered);
        Assert.True(first.IsCompleted && !second.IsCompleted);
        Assert.False(await first);

        // A replay sends nothing: the recorded answers go to the request of the same number.
        using var rt = new TestRuntime();
        var replayed = new SteppedWebProbe(null);
        var tape = new StepTape(rt.Input, rt.Runtime.Screen, replayed);
        var again = replayed.ProbeAsync("https://example.com/", TimeSpan.FromSeconds(1));
        var record = new TapeWriter();
        // The live answer was false and the recorded one is true, so the true awaited below can
        // come only from the tape.
        new StepTape(new InputState(), new ScreenState()).Capture(record, [new ProbeAnswer(1, true), new ProbeAnswer(2, true)]);
        var reader = new TapeReader(record.Written);
        Assert.True(tape.Apply(ref reader));
        Assert.True(again.IsCompleted);
        Assert.True(await again);
        Assert.Equal(1, tape.UnmatchedAnswers);                // request 2 was never made: the replay went another way
    }

    /// <summary>
    /// The first 50 steps are a warm-up in which the reused writer can grow and the code gets
    /// compiled; the 200 after them are measured. The answers array is made once, outside both
    /// loops.
    /// </summary>
    [Fact]
    public void Taping_a_busy_step_allocates_nothing()
    {
        using var rt = new TestRuntime();
        var tape = new StepTape(rt.Input, rt.Runtime.Screen);
        var record = new TapeWriter();
        var random = new Random(5);
        ProbeAnswer[] answers = [new(1, true)];
        for (int step = 0; step < 50; step++)
        {
            BackEnd(random, rt.Runtime, step);
            tape.Capture(record, answers);
            tape.Stepped();
        }
        long taping = 0;
        for (int step = 0; step < 200; step++)
        {
            // This call stays outside the measured span because Enum.GetValues allocates an array.
            // Step 1 keeps the screen as the warm-up left it.
            BackEnd(random, rt.Runtime, 1);
            long start = GC.GetAllocatedBytesForCurrentThread();
            tape.Capture(record, answers);
            var reader = new TapeReader(record.Written);
            StepTape.Check(ref reader);
            tape.Stepped();
            taping += GC.GetAllocatedBytesForCurrentThread() - start;
        }
        Assert.Equal(0, taping);
    }

    [Fact]
    public void A_record_cut_short_or_out_of_range_does_not_read()
    {
        using var rt = new TestRuntime();
        rt.Input.SetPointer(new Vector2(10, 20), true, 1);
        rt.Input.TapKey(KeyCode.Escape);
        rt.Input.SetGamepadStick(new Vector2(0.5f, -0.5f));
        var record = new TapeWriter();
        new StepTape(rt.Input, rt.Runtime.Screen).Capture(record, [new ProbeAnswer(3, true)]);
        var whole = record.Written.ToArray();

        var full = new TapeReader(whole);
        Assert.True(StepTape.Check(ref full));
        // The cuts run from 0 to one byte short of the whole, so an empty record must fail, and so
        // must one that stops neatly between two fields.
        for (int cut = 0; cut < whole.Length; cut++)
        {
            var reader = new TapeReader(whole.AsSpan(0, cut));
            Assert.False(StepTape.Check(ref reader), $"a record cut after {cut} of its {whole.Length} bytes read");
        }

        byte[][] bad =
        [
            [99, 0],                                   // no such field
            [3, 200, 1, 0],                            // a key slot past the last
            [3, 1, 0xFF, 0],                           // more presses than a slot keeps
            [6, 0, 5, 0],                              // a window 0 pixels wide
            [7, 9, 0],                                 // window flags that do not exist
            [8, 0, 1, 0],                              // probe request 0
            [4, 0, 0, 0x80, 0x7F, 0, 0, 0, 0, 0],      // a stick pushed past its rim (infinity)
        ];
        foreach (var bytes in bad)
        {
            var reader = new TapeReader(bytes);
            Assert.False(StepTape.Check(ref reader), $"[{string.Join(", ", bytes)}] read");
        }
    }
}
