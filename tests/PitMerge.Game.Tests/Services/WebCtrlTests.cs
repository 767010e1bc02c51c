/*
 * Sends real HTTP requests from the web controller to a small loopback server and checks the
 * request text, the callbacks and the connecting cover. The server answers on a background task
 * while the test thread pumps frames, so both sides make progress together. Each test sets the
 * canned status and reply before it sends, then calls RunUntilDone and looks at the recorded
 * replies, failures and requests. The controller is a single shared instance, so the constructor
 * points it at the new server's port for every test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PitMerge.Game.Core;
using PitMerge.Game.Tests.UiFramework;
using PitMerge.Game.Services;

namespace PitMerge.Game.Tests.Services;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (a free port) that answers every request with one canned
/// reply and records what it was asked. It stops by itself after ten seconds.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so runs side by side do not collide.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(10));
    /// <summary>
    /// Filled on the server task before the reply is written, so a test that has received its reply
    /// will find the request here.
    /// </summary>
    public readonly List<(string RequestLine, string Body)> Requests = new();
    public int Status = 200;
    public string Reply = "{\"ResultCode\":0}";

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// The listener knows its real port only once started, which the constructor has done.
    /// </summary>
    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/dev/";

    async Task Serve()
    {
        try
        {
            // Connections are served one after another; a second request waits in the listener's
            // queue until the first has been answered.
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                using var stream = client.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1];
                // Reads one byte at a time to stop exactly at the blank line after the headers,
                // leaving the body unread in the stream. A read of 0 means the client closed, and
                // also ends the loop.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buf, _stop.Token) == 1)
                    head.Append((char)buf[0]);
                var lines = head.ToString().Split("\r\n");
                // The header name with its colon is 15 characters, so the rest of the line is the
                // number. A GET has no such header and gets 0, an empty body.
                int length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
                var body = new byte[length];
                // A read may return fewer bytes than asked for, so the count is added up until the
                // whole body is in.
                int got = 0;
                while (got < length) got += await stream.ReadAsync(body.AsMemory(got), _stop.Token);
                lock (Requests) Requests.Add((lines[0], Encoding.UTF8.GetString(body)));
                var payload = Encoding.UTF8.GetBytes(Reply);
                // The length counts encoded bytes, not characters, and the connection is announced
                // as closing because each client gets a single reply.
                var response = $"HTTP/1.1 {Status} X\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response).Concat(payload).ToArray(), _stop.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException or IOException) { }
    }

    /// <summary>
    /// May run twice, as one test stops the server early. Cancelling ends a pending accept, and
    /// Serve swallows the resulting exception.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public sealed class WebCtrlTests : IDisposable
{
    readonly PopupScene _s = new();
    readonly LoopbackServer _server = new();
    readonly WebCtrl _web;
    readonly List<(JsonMap Dict, int Code)> _replies = new();
    readonly List<string> _failures = new();

    public WebCtrlTests()
    {
        _web = WebCtrl.Instance;
        _web.BaseAddress = _server.BaseAddress;
        _web.Timeout = TimeSpan.FromSeconds(5);
    }

    public void Dispose() { _server.Dispose(); _s.Done(); }

    void OnReply(JsonMap d, int code) => _replies.Add((d, code));
    void OnFail(string e) => _failures.Add(e);

    /// <summary>
    /// Frames move the controller on, while the sleep gives the sockets real time: up to 1000
    /// rounds of 5 ms, at least 5 s. The assert turns a stuck request into a failure, and the last
    /// frame lets the cover settle before it is checked.
    /// </summary>
    void RunUntilDone()
    {
        for (int i = 0; i < 1000 && _web.RunningCount > 0; i++) { _s.Host.Frame(1 / 60f); Thread.Sleep(5); }
        Assert.Equal(0, _web.RunningCount);
        _s.Host.Frame(1 / 60f);
    }

    /// <summary>
    /// A popup that was never made or is already destroyed counts as not shown.
    /// </summary>
    bool CoverShown => _s.Pm.connectingPopup is { IsDestroyed: false } p && p.Entity.ActiveSelf;

    [Fact]
    public void GetSendsTheEncodedQueryAndHandsBackTheReplyAndItsCode()
    {
        var query = WebCtrl.GetParam(new List<KeyValuePair<string, string>> { new("name", "Kim Lee"), new("lv", "3") });
        Assert.Equal("?name=Kim%20Lee&lv=3", query);
        Assert.Equal("?", WebCtrl.GetParam([]));

        _web.GetProtocol("user", query, OnReply, OnFail);
        _s.Host.Frame(1 / 60f);
        Assert.True(CoverShown);
        RunUntilDone();

        Assert.Equal("GET /dev/user?name=Kim%20Lee&lv=3 HTTP/1.1", Assert.Single(_server.Requests).RequestLine);
        var (dict, code) = Assert.Single(_replies);
        Assert.Equal(0, code);
        Assert.Equal("ResultCode", Assert.Single(dict).Key);
        Assert.Empty(_failures);
        Assert.False(CoverShown);
    }

    [Fact]
    public void PostSendsAFormBody()
    {
        // The code 3 is not a failure: any whole number reaches the reply callback, and judging it
        // is left to the caller.
        _server.Reply = "{\"ResultCode\":3,\"name\":\"x\",\"list\":[1,2],\"name\":\"y\"}";
        _web.PostProtocol("save", [new("gold", "1e3"), new("note", "a&b c")], OnReply, OnFail);
        RunUntilDone();
        var req = Assert.Single(_server.Requests);
        Assert.StartsWith("POST /dev/save ", req.RequestLine);
        // Form encoding writes a space as a plus sign, while the query in the test above uses %20.
        Assert.Equal("gold=1e3&note=a%26b+c", req.Body);
        var (dict, code) = Assert.Single(_replies);
        Assert.Equal(3, code);
        Assert.Equal("y", dict["name"]);           // a repeated member: the last one wins
    }

    /// <summary>
    /// A success needs a good HTTP status and a JSON object whose ResultCode is a whole number. The
    /// rows break one condition each, including a number given as text, a fraction and a missing
    /// member.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"ResultCode\":0}")]     // HTTP error: never a success, whatever the body says
    [InlineData(404, "not found")]
    [InlineData(200, "not json")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "{\"ResultCode\":\"0\"}")]
    [InlineData(200, "{\"ResultCode\":1.5}")]
    [InlineData(200, "{\"Result\":0}")]
    public void FailuresNeverReachTheReplyCallbackAndLiftTheCover(int status, string reply)
    {
        _server.Status = status;
        _server.Reply = reply;
        _web.GetProtocol("user", null, OnReply, OnFail);
        RunUntilDone();
        Assert.Empty(_replies);
        Assert.Single(_failures);
        Assert.False(CoverShown);
    }

    [Fact]
    public void NoServerIsANetworkFailure()
    {
        // The controller copied the address in the constructor, so it still calls the port that is
        // now closed.
        _server.Dispose();
        _web.GetProtocol("user", null, OnReply, OnFail);
        RunUntilDone();
        Assert.Empty(_replies);
        Assert.Single(_failures);
        Assert.False(CoverShown);
    }

    [Fact]
    public void TheCoverStaysUntilTheLastOfSeveralRequestsAnswers()
    {
        _web.GetProtocol("a", null, OnReply, OnFail);
        _web.GetProtocol("b", null, OnReply, OnFail);
        for (int i = 0; i < 1000 && _replies.Count == 0; i++) { _s.Host.Frame(1 / 60f); Thread.Sleep(2); }
        // Checked only if the other request is still running, since both may have finished by the
        // same frame.
        if (_web.RunningCount > 0) Assert.True(CoverShown);
        RunUntilDone();
        Assert.Equal(2, _replies.Count);
        Assert.False(CoverShown);
    }

    [Fact]
    public void OneInstanceSurvivesSceneLoads()
    {
        var first = WebCtrl.Instance;
        _s.Host.Scenes.Register("Other", _ => { });
        _s.Host.Scenes.LoadScene("Other");
        _s.Host.Run(2);
        Assert.Same(first, WebCtrl.Instance);
        // The same reference could also be kept to a destroyed object, so being alive is checked
        // separately.
        Assert.False(first.IsDestroyed);
    }
}
