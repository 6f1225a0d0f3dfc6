namespace Trimlands.Engine;

/// <summary>What a state does when its length has played (at playback speed).</summary>
public enum AnimatorStateEnd
{
    /// <summary>Stays in the state at its last pose (the time keeps counting, the normalised time stays 1).</summary>
    Hold,
    /// <summary>Plays again from the start (the normalised time keeps growing: its whole part counts the loops).</summary>
    Loop,
    /// <summary>Goes back to the state the bool parameters pick (the "base" state).</summary>
    ReturnToBase,
}

/// <summary>A named state with its length in seconds and what happens at its end.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, AnimatorStateEnd end = AnimatorStateEnd.Hold, string? next = null)
    {
        Name = name;
        Length = length;
        End = end;
        Next = next;
    }

    public string Name { get; }
    /// <summary>Seconds at playback speed 1; 0 or less never ends.</summary>
    public float Length { get; set; }
    public AnimatorStateEnd End { get; set; }
    /// <summary>When set, a state that does not loop goes on to this state at its end.</summary>
    public string? Next { get; set; }
}

/// <summary>
/// The parameter → state table of <see cref="AnimatorController.BoolStates"/>: while a state picked
/// from it (or the default state) is playing, the first listed bool that is true picks the state,
/// and with none true the default state plays. <c>BoolStates["IsWalking"] = "Walk"</c>.
/// </summary>
public sealed class AnimatorBoolStates
{
    private readonly List<KeyValuePair<string, string>> _entries = new();

    public int Count => _entries.Count;

    public KeyValuePair<string, string> this[int index] => _entries[index];

    /// <summary>The state a bool parameter picks; setting an existing parameter keeps its place in the order.</summary>
    public string? this[string parameter]
    {
        get
        {
            foreach (var e in _entries)
                if (e.Key == parameter) return e.Value;
            return null;
        }
        set
        {
            int i = _entries.FindIndex(e => e.Key == parameter);
            if (value is null) { if (i >= 0) _entries.RemoveAt(i); return; }
            var entry = new KeyValuePair<string, string>(parameter, value);
            if (i >= 0) _entries[i] = entry;
            else _entries.Add(entry);
        }
    }

    public bool PicksState(string state)
    {
        foreach (var e in _entries)
            if (e.Value == state) return true;
        return false;
    }
}

/// <summary>
/// The states and rules an <see cref="Animator"/> plays by, shared like a material by every animator
/// that uses it (copies of a character share their original's controller). Kept tiny:
/// <list type="bullet">
/// <item>the base state is picked from bool parameters through <see cref="BoolStates"/>, else
/// <see cref="DefaultState"/> ("Idle");</item>
/// <item>other states are played by name (<c>Animator.Play("Jump")</c>) and end as their
/// <see cref="AnimatorState"/> says;</item>
/// <item>a state that is not declared still plays and is timed: a base state loops every second, any
/// other holds (UI states such as "ShowAlertText" or "CoinMeterPop" are posed by whoever reads
/// the animator's state and time).</item>
/// </list>
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; set; }
    public string DefaultState { get; set; } = "Idle";
    public AnimatorBoolStates BoolStates { get; } = new();

    /// <summary>Declares (or replaces) a state.</summary>
    public AnimatorState AddState(string name, float length, AnimatorStateEnd end = AnimatorStateEnd.Hold, string? next = null)
    {
        var state = new AnimatorState(name, length, end, next);
        _states[name] = state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);

    /// <summary>True for the default state and the states the bool table picks.</summary>
    public bool IsBaseState(string name) => name == DefaultState || BoolStates.PicksState(name);
}
