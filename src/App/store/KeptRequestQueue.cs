using Brelmont.Platform;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>What a kept request's answer means for it.</summary>
public enum KeptAnswer
{
    /// <summary>The server took it: it leaves the store.</summary>
    Taken,

    /// <summary>The server read it and said no (HTTP 4xx, or a 200 whose status is not "success").</summary>
    Refused,

    /// <summary>No verdict (no connection, a 5xx, an answer that cannot be read): sent again later.</summary>
    TryLater,
}

/// <summary>
/// Sends the requests of a <see cref="PendingRequests"/> store. Each goes with an <see cref="KeyHeader"/>
/// header holding its entry id, the same on every resend, so that a server that took it before a kill can
/// recognise it. Resending is single-flight: one pass at a time, oldest first, and an entry that is out
/// already (its first send, or the pass) is never sent beside itself. A refusal counts against its entry
/// alone and the pass goes on; a request that is refused <see cref="PendingRequests.MaxRefusals"/> times is
/// set aside. No verdict stops the pass. After a pass that did not empty the store the next one comes after a
/// growing pause (or sooner, when another request got through).
/// </summary>
public sealed class KeptRequestQueue
{
    public const string KeyHeader = "Idempotency-Key";

    /// <summary>Pause after the first pass that got no verdict; it doubles with each such pass up to <see cref="MaxBackoff"/>.</summary>
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly Func<PendingRequests> _store;
    private readonly Func<IWebClient> _web;
    private readonly Func<string> _server;
    private readonly Func<PendingRequest, string> _resendBody;
    private readonly Func<double> _now;
    private readonly ILog _log;
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private bool _passRunning;
    private int _failedPasses;
    private double _retryAt = double.PositiveInfinity;

    /// <param name="resendBody">The body a kept entry goes with now (a newer session's token, say); its meaning unchanged.</param>
    public KeptRequestQueue(Func<PendingRequests> store, Func<IWebClient> web, Func<string> server,
        Func<PendingRequest, string> resendBody, Func<double> now, ILog log)
    {
        _store = store;
        _web = web;
        _server = server;
        _resendBody = resendBody;
        _now = now;
        _log = log;
    }

    /// <summary>Raised once for each request set aside, so the screen can say it was not sent.</summary>
    public event Action<PendingRequest>? SetAside;

    /// <summary>True while a resend pass runs.</summary>
    public bool PassRunning => _passRunning;

    /// <summary>When the next pass is due after one that got no verdict (the app clock's seconds); infinite when none waits.</summary>
    public double RetryAt => _retryAt;

    public bool IsInFlight(string id) => _inFlight.Contains(id);

    /// <summary>
    /// Keeps the request on disk, then sends it. When it cannot be kept (a full disk, an unreadable store)
    /// it is still sent once. <paramref name="answered"/> hears the answer of this first send.
    /// </summary>
    /// <returns>The kept entry, or null when it could not be kept.</returns>
    public PendingRequest? Send(string path, string body, Action<WebRequestOperation, KeptAnswer>? answered = null)
    {
        PendingRequest? kept = null;
        try
        {
            kept = _store().Add(path, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Write("Vorel, error " + path + " not kept: " + e.Message);
        }
        var entry = kept ?? new PendingRequest(Guid.NewGuid().ToString("N"), path, body);
        Post(entry, body, kept != null, (op, answer) =>
        {
            answered?.Invoke(op, answer);
            if (answer == KeptAnswer.Taken) Resend(afterSuccess: true);
            else if (kept != null) Backoff();
        });
        return kept;
    }

    /// <summary>
    /// Starts a resend pass unless one runs. <paramref name="afterSuccess"/>: another request just got
    /// through, so the server is back and a pause after a failed pass is cut short.
    /// </summary>
    public void Resend(bool afterSuccess = false)
    {
        if (_passRunning) return;
        if (!afterSuccess && _now() < _retryAt && !double.IsPositiveInfinity(_retryAt)) return;
        List<PendingRequest> due;
        try
        {
            due = _store().All.Where(e => !e.SetAside && !_inFlight.Contains(e.Id)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Write("Vorel, error kept requests not read: " + e.Message);
            return;
        }
        _retryAt = double.PositiveInfinity;
        ListSetAsideOnce();
        if (due.Count == 0) return;
        _passRunning = true;
        _refusedInPass = false;
        SendFrom(due, 0);
    }

    private bool _refusedInPass;

    private bool _setAsideListed;

    // The requests set aside in an earlier run stay in the store: the log names them once a run.
    private void ListSetAsideOnce()
    {
        if (_setAsideListed) return;
        _setAsideListed = true;
        var aside = _store().All.Where(e => e.SetAside).ToList();
        if (aside.Count > 0)
            _log.Write("Vorel, error kept requests set aside, not sent: " + string.Join(", ", aside.Select(e => e.RequestPath + " " + e.Id)));
    }

    /// <summary>Called every frame: a pass that waits out its pause starts when the pause is over.</summary>
    public void Tick()
    {
        if (!_passRunning && _now() >= _retryAt) Resend();
    }

    /// <summary>How the answer to a kept request settles it.</summary>
    public static KeptAnswer Judge(WebRequestOperation op) =>
        RequestOutcome.OfRecord(op, status => status != "success").Match(
            delivered: d => d.Root["status"].Value == "success" ? KeptAnswer.Taken : KeptAnswer.TryLater,
            refused: r => r.Code is >= 400 and < 500 || r.Status != "" ? KeptAnswer.Refused : KeptAnswer.TryLater,
            unreachable: _ => KeptAnswer.TryLater,
            unreadable: _ => KeptAnswer.TryLater);

    private void SendFrom(List<PendingRequest> due, int at)
    {
        try
        {
            var store = _store();
            while (at < due.Count && (_inFlight.Contains(due[at].Id) || !store.Contains(due[at].Id))) at++;
            if (at >= due.Count)
            {
                _passRunning = false;
                // A refused entry is tried again after a pause, until it is set aside.
                if (_refusedInPass) Backoff();
                else _failedPasses = 0;
                return;
            }
            var entry = due[at];
            Post(entry, ResendBodyOf(entry), true, (_, answer) =>
            {
                if (answer == KeptAnswer.TryLater)
                {
                    // The server gave no verdict; the entries behind it would fare no better now.
                    _passRunning = false;
                    Backoff();
                    return;
                }
                if (answer == KeptAnswer.Refused) _refusedInPass = true;
                SendFrom(due, at + 1);
            });
        }
        catch (Exception e)
        {
            _passRunning = false;
            _log.Write("Vorel, error " + e.Message);
        }
    }

    // A kept body that cannot be brought to the current session goes as it was kept: the server judges it.
    private string ResendBodyOf(PendingRequest entry)
    {
        try
        {
            return _resendBody(entry);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            _log.Write("Vorel, error kept request " + entry.Id + " resent as kept: " + e.Message);
            return entry.Body;
        }
    }

    private void Backoff()
    {
        var pause = Math.Min(MaxBackoff.TotalSeconds, FirstBackoff.TotalSeconds * Math.Pow(2, Math.Min(_failedPasses, 16)));
        _failedPasses++;
        _retryAt = Math.Min(_retryAt, _now() + pause);
    }

    private void Post(PendingRequest entry, string body, bool kept, Action<WebRequestOperation, KeptAnswer> then)
    {
        var headers = new Dictionary<string, string>(Videodata.JsonHeader) { [KeyHeader] = entry.Id };
        // In flight before it is posted: an answer may come within the call.
        _inFlight.Add(entry.Id);
        WebRequestOperation op;
        try
        {
            op = _web().Post(_server() + entry.RequestPath, body, headers, Timeout);
        }
        catch
        {
            _inFlight.Remove(entry.Id);
            throw;
        }
        void Done()
        {
            _inFlight.Remove(entry.Id);
            var answer = KeptAnswer.TryLater;
            try
            {
                answer = Judge(op);
                if (kept) Settle(entry, op, answer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                _log.Write("Vorel, error " + e.Message);
            }
            then(op, answer);
        }
        if (op.IsDone) Done();
        else op.Completed += _ => Done();
    }

    private void Settle(PendingRequest entry, WebRequestOperation op, KeptAnswer answer)
    {
        var store = _store();
        switch (answer)
        {
            case KeptAnswer.Taken:
                store.Remove(entry.Id);
                break;
            case KeptAnswer.Refused:
                _log.Write(RequestOutcome.OfRecord(op, status => status != "success").LogLine("Vorel, error kept request to " + entry.RequestPath));
                if (store.Refused(entry.Id))
                {
                    _log.Write($"Vorel, error kept request {entry.Id} to {entry.RequestPath} refused {PendingRequests.MaxRefusals} times, set aside");
                    SetAside?.Invoke(entry);
                }
                break;
            default:
                _log.Write(RequestOutcome.OfRecord(op, status => status != "success").LogLine("kept request to " + entry.RequestPath + " not settled"));
                break;
        }
    }
}
