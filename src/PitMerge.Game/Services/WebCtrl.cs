using System.Collections;
using System.Text;
using System.Text.Json;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Services;

/// <summary>The parsed reply of a web request and its "ResultCode".</summary>
public delegate void OnRecvWeb(JsonMap dict, int code);

/// <summary>A web request that did not give a usable reply: what went wrong, for the log or a message.</summary>
public delegate void OnWebFail(string error);

/// <summary>
/// Sends GET and form POST requests to the game's REST endpoint (the build setting "webEndpoint")
/// and hands the JSON reply to the caller on the main thread. The connecting popup covers the
/// screen while any request runs. A network error, an HTTP error status, or a reply that is not a
/// JSON object with an integer "ResultCode" never reaches the reply callback; the optional failure
/// callback hears of it instead.
/// </summary>
public sealed class WebCtrl : Behaviour
{
    static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    string _baseAddress = "";
    TimeSpan _timeout = TimeSpan.FromSeconds(15);
    int _running;

    static WebCtrl? _instance
    {
        get => GameContext.CurrentOrNull?.Web;
        set { if (GameContext.CurrentOrNull is { } run) run.Web = value; }
    }

    /// <summary>The one instance, on a hidden entity that survives scene loads; made on first use.</summary>
    public static WebCtrl Instance
    {
        get
        {
            var inst = _instance;
            if (inst != null && !inst.IsDestroyed) return inst;
            var e = new Entity("WebCtrl");
            inst = e.AddComponent<WebCtrl>();
            Entity.DontDestroyOnLoad(e);
            _instance = inst;
            return inst;
        }
    }

    /// <summary>Requests under way.</summary>
    public int RunningCount => _running;

    /// <summary>The address requests go to (base address + protocol); by default the build setting.</summary>
    public string BaseAddress { get => _baseAddress; set => _baseAddress = value ?? ""; }
    public TimeSpan Timeout { get => _timeout; set => _timeout = value; }

    protected override void Awake()
    {
        var other = _instance;
        if (other != null && other != this && !other.IsDestroyed) { Entity.Destroy(Entity); return; }
        _instance = this;
        var settings = GameContext.CurrentOrNull?.BuildSettings ?? BuildSettings.Load();
        _baseAddress = settings.WebEndpoint;
        _timeout = TimeSpan.FromSeconds(settings.WebTimeoutSeconds);
    }

    /// <summary>"?key=value&amp;..." with keys and values percent-encoded; "?" alone for an empty table.</summary>
    public static string GetParam(IEnumerable<KeyValuePair<string, string>> table)
    {
        var sb = new StringBuilder("?");
        bool first = true;
        foreach (var (k, v) in table)
        {
            if (!first) sb.Append('&');
            first = false;
            sb.Append(Uri.EscapeDataString(k ?? "")).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        }
        return sb.ToString();
    }

    /// <summary>Covers the screen with the connecting popup and gives the address of a protocol.</summary>
    public string GetUrl(string protocol)
    {
        PopupManager.Instance?.ShowConnectingPopup(false, "");
        return _baseAddress + protocol;
    }

    public void GetProtocol(string protocol, string? parameters, OnRecvWeb? cb, OnWebFail? failCb = null)
    {
        string url = GetUrl(protocol);
        if (!string.IsNullOrEmpty(parameters)) url += parameters;
        Begin(() => new HttpRequestMessage(HttpMethod.Get, url), url, cb, failCb);
    }

    public void PostProtocol(string protocol, IEnumerable<KeyValuePair<string, string>> body, OnRecvWeb? cb, OnWebFail? failCb = null)
    {
        string url = GetUrl(protocol);
        var fields = body.ToList();
        Begin(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) }, url, cb, failCb);
    }

    void Begin(Func<HttpRequestMessage> makeRequest, string url, OnRecvWeb? cb, OnWebFail? failCb)
    {
        _running++;
        Task<Reply> task;
        try { task = Send(makeRequest(), _timeout); }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException or ArgumentException)
        {
            task = Task.FromResult(new Reply(0, null, $"bad address \"{url}\": {ex.Message}"));
        }
        StartCoroutine(Wait(task, cb, failCb));
    }

    readonly record struct Reply(int Status, string? Body, string? Error);

    static async Task<Reply> Send(HttpRequestMessage request, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using (request)
            using (var response = await Client.SendAsync(request, cts.Token).ConfigureAwait(false))
            {
                string body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                    return new Reply(status, body, $"HTTP {status} {response.ReasonPhrase}");
                return new Reply(status, body, null);
            }
        }
        catch (OperationCanceledException) { return new Reply(0, null, $"no answer within {timeout.TotalSeconds:0.#} s"); }
        catch (HttpRequestException ex) { return new Reply(0, null, ex.Message); }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException or IOException)
        {
            return new Reply(0, null, ex.Message);
        }
    }

    IEnumerator Wait(Task<Reply> task, OnRecvWeb? cb, OnWebFail? failCb)
    {
        while (!task.IsCompleted) yield return null;
        _running--;
        // Several requests may run at once: the cover stays until the last one has answered.
        if (_running == 0) PopupManager.Instance?.HideConnectingPopup();
        var reply = task.Result;
        if (reply.Error != null)
        {
            Log.Error("WebCtrl: " + reply.Error);
            failCb?.Invoke(reply.Error);
            yield break;
        }
        Recv(reply.Body ?? "", cb, failCb);
    }

    /// <summary>Logs and parses a reply; calls back only for a JSON object with an integer "ResultCode".</summary>
    public void Recv(string text, OnRecvWeb? cb, OnWebFail? failCb = null)
    {
        Log.Info(text);
        var dict = Parse(text, out int code, out string? error);
        if (dict == null)
        {
            Log.Error("WebCtrl: " + error);
            failCb?.Invoke(error!);
            return;
        }
        cb?.Invoke(dict, code);
    }

    /// <summary>The reply as a map (nested objects and arrays as maps and lists), or null with the reason.</summary>
    public static JsonMap? Parse(string text, out int code, out string? error)
    {
        code = 0;
        object? doc;
        try { doc = JsonValueReader.Parse(text); }
        catch (JsonException ex) { error = "the reply is not JSON: " + ex.Message; return null; }
        if (doc is not JsonMap reply) { error = "the reply is not a JSON object"; return null; }
        if (!reply.TryGetValue("ResultCode", out var rc) || rc is not int resultCode)
        {
            error = "the reply has no whole-number \"ResultCode\"";
            return null;
        }
        code = resultCode;
        error = null;
        return reply;
    }
}
