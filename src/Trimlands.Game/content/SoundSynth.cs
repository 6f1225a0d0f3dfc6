namespace Trimlands.Game.Content;

/// <summary>
/// The game's sounds, synthesised in code: soft tones with envelopes, a little noise for the
/// mower and the chop, and a short looping tune for the level music. Everything is mono float
/// samples in −1 … 1 at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The samples of one of the game's named sounds; null for a name the game does not know.</summary>
    public static float[]? ForName(string name) => name switch
    {
        "bg" => Tune(),
        "OnButtonClick" => Blip(0.06f, 1800f, -9000f, 90f, 0.5f),
        "UnlockSound" => Fanfare(),
        "KeyCollect" => Chime(new[] { 1318.5f, 1760f }, 0.07f, 0.5f),
        "CoinAnim" => Chime(new[] { 1046.5f, 1318.5f, 1568f, 2093f }, 0.05f, 0.45f),
        "ItemUnlock" => Chime(new[] { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f }, 0.09f, 0.5f),
        "AxeAttack" => Chop(),
        "StackPop" => Pop(520f, 0.12f),
        "PowerUp" => Sweep(400f, 1400f, 0.35f),
        "GoldenBomb" => Boom(),
        "LuckySkinStick" => Blip(0.04f, 2400f, 0f, 140f, 0.45f),
        "Flower1" => Chime(new[] { 880f, 1174.7f }, 0.06f, 0.4f),
        "FlowerCoin" => Chime(new[] { 1174.7f, 1568f, 1975.5f }, 0.05f, 0.45f),
        "FlowerPot" => Pop(330f, 0.18f),
        "SnowMan" => Chime(new[] { 784f, 988f, 1175f }, 0.07f, 0.45f),
        "Mower" => Mower(),
        _ => null,
    };

    /// <summary>The names of the sounds the game plays by name.</summary>
    public static readonly string[] Names =
    {
        "bg", "OnButtonClick", "UnlockSound", "KeyCollect", "CoinAnim", "ItemUnlock", "AxeAttack",
        "StackPop", "PowerUp", "GoldenBomb", "LuckySkinStick", "Flower1", "FlowerCoin", "FlowerPot", "SnowMan",
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A soft bell-like tone: a sine with a little octave and a quick attack, exponential decay.</summary>
    private static void AddBell(float[] s, int start, float freq, float length, float gain)
    {
        int n = Math.Min(s.Length - start, (int)(length * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.004f);
            float env = attack * MathF.Exp(-t * 6f / length);
            float w = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t) + 0.08f * MathF.Sin(6 * MathF.PI * freq * t);
            s[start + i] += w * env * gain;
        }
    }

    private static float[] Chime(float[] notes, float spacing, float length)
    {
        var s = Buffer(spacing * notes.Length + length);
        for (int k = 0; k < notes.Length; k++) AddBell(s, (int)(k * spacing * SampleRate), notes[k], length, 0.35f);
        return Normalise(s, 0.7f);
    }

    private static float[] Fanfare()
    {
        var s = Buffer(1.0f);
        float[] notes = { 523.25f, 659.25f, 783.99f };
        for (int k = 0; k < notes.Length; k++) AddBell(s, (int)(k * 0.08f * SampleRate), notes[k], 0.3f, 0.3f);
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f }) AddBell(s, (int)(0.26f * SampleRate), f, 0.7f, 0.22f);
        return Normalise(s, 0.75f);
    }

    /// <summary>A short click or tick: a sine starting at <paramref name="freq"/> and gliding by <paramref name="glide"/> Hz a second, dying away fast.</summary>
    private static float[] Blip(float length, float freq, float glide, float decay, float peak)
    {
        var s = Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(2 * MathF.PI * (freq + glide * t) * t) * MathF.Exp(-t * decay);
        }
        return Normalise(s, peak);
    }

    /// <summary>A bubbly pop: a sine whose pitch drops quickly.</summary>
    private static float[] Pop(float freq, float length)
    {
        var s = Buffer(length);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = freq * (1.8f - 0.8f * MathF.Min(1f, t / length * 3f));
            phase += 2 * Math.PI * f / SampleRate;
            s[i] = (float)Math.Sin(phase) * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 5f / length);
        }
        return Normalise(s, 0.6f);
    }

    private static float[] Sweep(float from, float to, float length)
    {
        var s = Buffer(length);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float k = t / length;
            float f = from * MathF.Pow(to / from, k);
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Sin(MathF.PI * k);
            s[i] = ((float)Math.Sin(phase) + 0.4f * (float)Math.Sin(phase * 2)) * env;
        }
        return Normalise(s, 0.55f);
    }

    /// <summary>A wooden chop: a short noise burst through a resonant low-pass, with a low thump.</summary>
    private static float[] Chop()
    {
        var s = Buffer(0.22f);
        var rng = new Random(5);
        float lp = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += 0.25f * (noise - lp);
            band += 0.1f * (lp - band);
            float thump = MathF.Sin(2 * MathF.PI * 140f * t) * MathF.Exp(-t * 30f);
            s[i] = (lp - band) * 2.5f * MathF.Exp(-t * 40f) + thump * 0.8f;
        }
        return Normalise(s, 0.7f);
    }

    private static float[] Boom()
    {
        var s = Buffer(0.8f);
        var rng = new Random(9);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += 0.06f * (noise - lp);
            float low = MathF.Sin(2 * MathF.PI * (90f - 40f * t) * t);
            s[i] = (lp * 3f + low) * MathF.Exp(-t * 5f);
        }
        var sparkle = Chime(new[] { 1568f, 2093f }, 0.05f, 0.4f);
        for (int i = 0; i < sparkle.Length && i + 2000 < s.Length; i++) s[i + 2000] += sparkle[i] * 0.4f;
        return Normalise(s, 0.75f);
    }

    /// <summary>The mower's purr: a soft filtered buzz that loops without a click.</summary>
    private static float[] Mower()
    {
        const float length = 1.0f;
        var s = Buffer(length);
        var rng = new Random(3);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += 0.08f * (noise - lp);
            // 60 Hz engine and its harmonics: whole cycles in one second, so the loop is seamless.
            float engine = MathF.Sin(2 * MathF.PI * 60f * t) * 0.5f + MathF.Sin(2 * MathF.PI * 120f * t) * 0.3f + MathF.Sin(2 * MathF.PI * 180f * t) * 0.15f;
            float wobble = 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 6f * t);
            s[i] = (engine * 0.6f + lp * 1.5f) * wobble;
        }
        // Fade the noise seam over a few milliseconds at both ends.
        int fade = SampleRate / 100;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>
    /// The level music: a gentle, bouncy eight-bar loop in C major — soft marimba-like melody over a
    /// plucked bass and light percussion — about 13 seconds long, starting and ending on the beat.
    /// </summary>
    private static float[] Tune()
    {
        const float bpm = 112f;
        float beat = 60f / bpm;
        int bars = 8;
        var s = Buffer(bars * 4 * beat);
        // Chords per bar (root frequencies): C G Am F C G F G
        float[] roots = { 130.81f, 196.00f, 220.00f, 174.61f, 130.81f, 196.00f, 174.61f, 196.00f };
        int[][] chordSteps = { new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        // Melody in scale degrees of C major (semitones above C5), one note per half beat; -1 rests.
        int[] melody =
        {
            7, -1, 4, 7, 9, 7, 4, -1,   2, -1, 7, 5, 4, 2, -1, -1,
            0, -1, 4, 9, 7, 4, 0, -1,   5, 4, 2, 0, 2, -1, -1, -1,
            7, -1, 4, 7, 12, 11, 9, 7,  2, 4, 5, 7, 5, 4, 2, -1,
            9, 7, 5, 4, 5, -1, 2, 4,    7, -1, 11, -1, 12, -1, -1, -1,
        };
        float c5 = 523.25f;
        for (int bar = 0; bar < bars; bar++)
        {
            int barStart = (int)(bar * 4 * beat * SampleRate);
            // Plucked bass on beats 1 and 3, a fifth on beat 3.
            AddPluck(s, barStart, roots[bar] / 2f, beat * 1.5f, 0.32f);
            AddPluck(s, barStart + (int)(2 * beat * SampleRate), roots[bar] / 2f * 1.5f, beat * 1.5f, 0.25f);
            // Soft chord stabs on the off-beats.
            for (int k = 0; k < 4; k++)
            {
                int at = barStart + (int)((k + 0.5f) * beat * SampleRate);
                foreach (int step in chordSteps[bar])
                    AddBell(s, at, roots[bar] * 2f * MathF.Pow(2f, step / 12f), beat * 0.45f, 0.045f);
            }
            // Percussion: a light shaker on every half beat, a soft kick on 1 and 3.
            for (int k = 0; k < 8; k++) AddShaker(s, barStart + (int)(k * beat * 0.5f * SampleRate), k % 2 == 0 ? 0.05f : 0.03f, k);
            AddKick(s, barStart, 0.35f);
            AddKick(s, barStart + (int)(2 * beat * SampleRate), 0.3f);
        }
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] < 0) continue;
            int at = (int)(i * beat * 0.5f * SampleRate);
            AddBell(s, at, c5 * MathF.Pow(2f, melody[i] / 12f), beat * 0.9f, 0.16f);
        }
        return Normalise(s, 0.6f);
    }

    private static void AddPluck(float[] s, int start, float freq, float length, float gain)
    {
        int n = Math.Min(s.Length - start, (int)(length * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 4f / length);
            float w = MathF.Sin(2 * MathF.PI * freq * t) + 0.5f * MathF.Sin(4 * MathF.PI * freq * t) * MathF.Exp(-t * 8f);
            s[start + i] += w * env * gain;
        }
    }

    private static void AddShaker(float[] s, int start, float gain, int seed)
    {
        var rng = new Random(seed + 11);
        int n = Math.Min(s.Length - start, SampleRate / 25);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            float high = noise - prev;
            prev = noise;
            s[start + i] += high * gain * MathF.Exp(-t * 120f);
        }
    }

    private static void AddKick(float[] s, int start, float gain)
    {
        int n = Math.Min(s.Length - start, SampleRate / 6);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = 110f * MathF.Exp(-t * 25f) + 45f;
            phase += 2 * Math.PI * f / SampleRate;
            s[start + i] += (float)Math.Sin(phase) * gain * MathF.Exp(-t * 18f);
        }
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
