namespace Trimlands.Engine;

/// <summary>One answer of the connectivity probe as the game was handed it: which request (1, 2, …) and whether it reached the address.</summary>
public readonly record struct ProbeAnswer(int Request, bool Connected);

/// <summary>
/// The connectivity probe as the game meets it in the program. Each request runs in the background
/// on the probe underneath, but its answer reaches the game only between two steps, when the frame
/// loop calls <see cref="Deliver"/>: which step sees an answer is then the loop's to say, never a
/// race with the thread that finished the request, and a recording can note it. With no probe
/// underneath (a replay), nothing is ever sent and answers come only through <see cref="Answer"/>.
/// </summary>
public sealed class SteppedWebProbe(IWebProbe? underneath) : IWebProbe
{
    private sealed class Request(int number, Task<bool>? sent)
    {
        public readonly int Number = number;
        public readonly Task<bool>? Sent = sent;
        public readonly TaskCompletionSource<bool> Answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly List<Request> _waiting = new();
    private int _asked;

    /// <summary>Requests asked and not yet answered.</summary>
    public int Waiting => _waiting.Count;

    public Task<bool> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        Task<bool>? sent = null;
        if (underneath is not null)
        {
            try
            {
                sent = underneath.ProbeAsync(url, timeout, cancellationToken);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                sent = Task.FromResult(false);
            }
        }
        var request = new Request(++_asked, sent);
        _waiting.Add(request);
        return request.Answered.Task;
    }

    /// <summary>
    /// Hands the game the answers that have come in, oldest request first, and lists them in
    /// <paramref name="answered"/> (cleared first). Call it between steps.
    /// </summary>
    public void Deliver(List<ProbeAnswer> answered)
    {
        answered.Clear();
        for (int i = 0; i < _waiting.Count; i++)
        {
            var request = _waiting[i];
            if (request.Sent is not { IsCompleted: true } sent) continue;
#pragma warning disable RS0030 // the request has completed (tested above), so its result is there without waiting
            bool connected = sent.Status == TaskStatus.RanToCompletion && sent.Result;
#pragma warning restore RS0030
            answered.Add(new ProbeAnswer(request.Number, connected));
            request.Answered.TrySetResult(connected);
            _waiting.RemoveAt(i--);
        }
    }

    /// <summary>Hands the game the answer to request <paramref name="request"/> (a replay); false when no such request waits.</summary>
    public bool Answer(int request, bool connected)
    {
        for (int i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].Number != request) continue;
            _waiting[i].Answered.TrySetResult(connected);
            _waiting.RemoveAt(i);
            return true;
        }
        return false;
    }
}
