/*
 * Tests how a NetworkChecker turns probe answers into a shown or hidden notice object. Each test
 * starts a game runtime, installs a web probe in PlatformServices.Current and only then calls
 * Watch, so the checker finds that probe when it wakes. The test then moves time on and reads the
 * notice, the log and the count of requests. Scripted probes give fixed answers; the last test
 * sends real HTTP to the nested LoopbackServer, which runs on its own task and is shut down
 * through a shared cancellation source.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Services;

public class NetworkCheckerTests
{
    private static (NetworkChecker Checker, GameObject Notice) Watch(float period, string address = "http://127.0.0.1:9/")
    {
        var notice = new GameObject("NoInternet");
        var go = new GameObject("Network watch");
        // The object stays inactive while the period, notice and address are filled in, so
        // start-up work that waits for activation sees these values and not the defaults.
        go.SetActive(false);
        var checker = go.AddComponent<NetworkChecker>();
        checker.TimeForEveryCheck = period;
        checker.NetworkUI = notice;
        checker.ProbeAddress = address;
        go.SetActive(true);
        return (checker, notice);
    }

    [Fact]
    public void With_no_probe_address_nothing_is_sent_and_play_goes_on_as_online()
    {
        using var rt = TestGame.Start();
        // The scripted answer is a failure, so a request that slipped through would also bring up
        // the notice.
        var probe = new ScriptedWebProbe { Result = false };
        PlatformServices.Current.WebProbe = probe;
        var (_, notice) = Watch(1f, address: "");
        rt.Advance(5f);
        Assert.Empty(probe.Requests);
        Assert.False(notice.ActiveSelf);
        Assert.Equal("", new ServicesConfig().ProbeAddress);
        // Nothing was checked, and the log says so rather than that the internet is there.
        Assert.Equal(1, rt.Log.Count(NetworkChecker.NotCheckedLine));
        Assert.False(rt.Log.Contains("Internet is available"));
    }

    [Fact]
    public void The_notice_follows_the_last_probe_and_the_watch_stands_still_with_game_time()
    {
        using var rt = TestGame.Start();
        var probe = new ScriptedWebProbe { Result = false };
        PlatformServices.Current.WebProbe = probe;
        var (checker, notice) = Watch(5f);

        // One frame is enough for the first probe, although the period is 5 seconds: the watch
        // checks first and waits afterwards.
        rt.Frame();
        Assert.Single(probe.Requests);
        Assert.True(notice.ActiveSelf);
        Assert.True(rt.Log.Contains("Internet is not available"));
        Assert.Same(rt.Runtime.Scenes.Persistent, checker.gameObject.Scene);

        // A full-screen ad (time scale 0): no game time passes, so no probe is sent.
        Time.TimeScale = 0f;
        rt.Advance(30f);
        Assert.Single(probe.Requests);

        Time.TimeScale = 1f;
        probe.Result = true;
        // Just over one 5-second period of game time, so exactly one more probe is due, and its
        // good answer hides the notice.
        rt.Advance(5.1f);
        Assert.Equal(2, probe.Requests.Count);
        Assert.False(notice.ActiveSelf);

        // Switched off: the routine ends after its current wait.
        checker.ShouldCheckForInternet = false;
        // Twelve seconds span two more periods. A watch still running would reach four probes, so
        // the limit of three allows only for a check already under way.
        rt.Advance(12f);
        Assert.True(probe.Requests.Count <= 3);
    }

    [Fact]
    public void Probes_completing_out_of_order_the_last_to_answer_decides()
    {
        using var rt = TestGame.Start();
        var probe = new ScriptedWebProbe { HoldAnswers = true };
        PlatformServices.Current.WebProbe = probe;
        // The long period keeps the regular check from adding a third probe, so the two pending
        // ones are the first check and the manual retry.
        var (checker, notice) = Watch(100f);
        rt.Frame();
        checker.RetryForConnection();
        Assert.Equal(2, probe.PendingCount);

        probe.Answer(true);
        rt.Frame();
        Assert.False(notice.ActiveSelf);
        probe.Answer(false);
        rt.Frame();
        Assert.True(notice.ActiveSelf);
    }

    [Fact]
    public void A_second_watcher_removes_itself()
    {
        using var rt = TestGame.Start();
        PlatformServices.Current.WebProbe = new ScriptedWebProbe();
        var (first, _) = Watch(10f);
        var (second, _) = Watch(10f);
        // The frame gives a removal that is put off until later in the frame time to happen.
        rt.Frame();
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void A_real_probe_against_a_loopback_server_that_is_up_and_then_down()
    {
        using var rt = TestGame.Start();
        using var http = new HttpWebProbe();
        PlatformServices.Current.WebProbe = http;
        using var server = new LoopbackServer();
        var (checker, notice) = Watch(1f, $"http://127.0.0.1:{server.Port}/");
        // The notice is shown by hand, so finding it hidden later proves that the checker hid it.
        notice.SetActive(true);

        ServicesFixture.RunUntilReal(rt, () => rt.Log.Contains("Internet is available"));
        Assert.False(notice.ActiveSelf);
        Assert.True(server.Requests >= 1);

        server.Stop();
        // The count is taken after the server has stopped, so the wait below ends only once a
        // newer probe has gone out and the notice is up.
        int sent = checker.ProbesSent;
        ServicesFixture.RunUntilReal(rt, () => checker.ProbesSent > sent && notice.ActiveSelf);
        Assert.True(rt.Log.Contains("Internet is not available"));
    }

    /// <summary>A tiny HTTP server on 127.0.0.1 that answers every request with 204 and closes.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so the tests don't depend on a fixed one.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        private int _requests;

        public LoopbackServer()
        {
            // The listener must start first: only then does LocalEndpoint hold the port that was
            // picked.
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _loop = Task.Run(Serve);
        }

        public int Port { get; }
        /// <summary>
        /// The server task raises the count while the test thread reads it, hence the volatile read
        /// here and the interlocked increment in Serve.
        /// </summary>
        public int Requests => Volatile.Read(ref _requests);

        /// <summary>
        /// Handles one client at a time until Stop cancels the token or closes the listener, either
        /// of which ends the pending accept and the loop.
        /// </summary>
        private async Task Serve()
        {
            var answer = Encoding.ASCII.GetBytes("HTTP/1.1 204 No Content\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var seen = new StringBuilder();
                    // Reading and writing end on Stop or after 5 seconds, so a client that sends
                    // nothing can't hold up this single loop for longer.
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    timeout.CancelAfter(TimeSpan.FromSeconds(5));
                    try
                    {
                        // The headers end at a blank line and may arrive in pieces. Searching all
                        // the text so far finds the end even when it is split between two reads.
                        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                        {
                            int n = await stream.ReadAsync(buffer, timeout.Token);
                            if (n == 0) break;
                            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        Interlocked.Increment(ref _requests);
                        await stream.WriteAsync(answer, timeout.Token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException) { }
                }
            }
        }

        /// <summary>
        /// Cancels first so that the loop sees the stop, then closes the port and waits for the
        /// task. It may run twice, once from the test and again from Dispose.
        /// </summary>
        public void Stop()
        {
            _stop.Cancel();
            _listener.Stop();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }

        public void Dispose()
        {
            Stop();
            _stop.Dispose();
        }
    }
}
