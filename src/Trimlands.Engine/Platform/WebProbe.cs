namespace Trimlands.Engine;

/// <summary>The connectivity probe: one HTTP GET of an address; only success or failure counts.</summary>
public interface IWebProbe
{
    /// <summary>True when the address answered with a success status within <paramref name="timeout"/>; never throws.</summary>
    Task<bool> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default);
}

/// <summary>The real probe over <see cref="HttpClient"/>. Completes on a pool thread: read the task's result from the main thread.</summary>
public sealed class HttpWebProbe : IWebProbe, IDisposable
{
    private readonly HttpClient _client;

    public HttpWebProbe() : this(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { }

    /// <summary>A probe over the given handler (tests pass one that answers by itself).</summary>
    public HttpWebProbe(HttpMessageHandler handler)
    {
        _client = new HttpClient(handler ?? throw new ArgumentNullException(nameof(handler))) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<bool> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>
/// A probe whose answer the test (or an offline run) decides: <see cref="Result"/> at once, or, with
/// <see cref="HoldAnswers"/>, when <see cref="Answer"/> is called. Records every address asked.
/// </summary>
public sealed class ScriptedWebProbe : IWebProbe
{
    private readonly List<string> _requests = new();
    private readonly Queue<TaskCompletionSource<bool>> _held = new();

    public bool Result { get; set; } = true;
    public bool HoldAnswers { get; set; }
    public IReadOnlyList<string> Requests => _requests;
    public int PendingCount => _held.Count;

    public Task<bool> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        _requests.Add(url);
        if (!HoldAnswers) return Task.FromResult(Result);
        var pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _held.Enqueue(pending);
        return pending.Task;
    }

    /// <summary>Answers the oldest held request.</summary>
    public void Answer(bool success)
    {
        if (_held.Count > 0) _held.Dequeue().TrySetResult(success);
    }
}
