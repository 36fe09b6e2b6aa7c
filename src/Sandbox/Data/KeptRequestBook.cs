using System.Text.Json.Nodes;

namespace Sandbox.Data;

/// <summary>What one request to a keyed endpoint came to: the answer, and whether it recorded anything.</summary>
internal sealed record KeptAnswer(JsonObject Body, int Code, bool Taken, string Identity);

/// <summary>How often one key (or, without a key, one request's identity) arrived and was taken.</summary>
public sealed record KeptArrivals(string Path, string Key, string Identity, int Arrivals, int Taken, int Replayed);

/// <summary>
/// Requests sent with an <see cref="KeyHeader"/>: a key is taken once, and a repeat of a key that was taken
/// gets the first answer without being recorded again. A refusal records nothing, so its key stays free for
/// a resend (with a fresh session, say). Every arrival is counted, for the checks that run in test mode.
/// </summary>
public sealed class KeptRequestBook
{
    public const string KeyHeader = "Idempotency-Key";

    /// <summary>Keys are the app's entry ids; anything much longer is not one.</summary>
    public const int MaxKeyLength = 128;

    private readonly object _gate = new();
    private readonly Dictionary<(string Path, string Key), (int Code, string Json)> _answers = new();
    private readonly Dictionary<(string Path, string Key, string Identity), int[]> _counts = new();

    /// <summary>Runs <paramref name="handle"/> unless the key was taken before; one request at a time.</summary>
    internal (JsonNode Body, int Code) Take(string path, string key, Func<KeptAnswer> handle)
    {
        if (key.Length > MaxKeyLength) key = "";
        lock (_gate)
        {
            if (key.Length > 0 && _answers.TryGetValue((path, key), out var first))
            {
                Count(path, key, "", replayed: true);
                return (JsonNode.Parse(first.Json)!, first.Code);
            }
            var answer = handle();
            Count(path, key, key.Length > 0 ? "" : answer.Identity, taken: answer.Taken);
            if (key.Length > 0)
            {
                Identify(path, key, answer.Identity);
                if (answer.Taken) _answers[(path, key)] = (answer.Code, answer.Body.ToJsonString());
            }
            return (answer.Body, answer.Code);
        }
    }

    /// <summary>Every key and unkeyed request seen, with its counts.</summary>
    public IReadOnlyList<KeptArrivals> Snapshot()
    {
        lock (_gate)
        {
            return _counts.Select(c => new KeptArrivals(c.Key.Path, c.Key.Key, _identities.GetValueOrDefault((c.Key.Path, c.Key.Key), c.Key.Identity),
                c.Value[0], c.Value[1], c.Value[2])).ToList();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _answers.Clear();
            _counts.Clear();
            _identities.Clear();
        }
    }

    private readonly Dictionary<(string Path, string Key), string> _identities = new();

    // A key's identity is what its first readable arrival was about.
    private void Identify(string path, string key, string identity)
    {
        if (identity.Length > 0) _identities.TryAdd((path, key), identity);
    }

    private void Count(string path, string key, string identity, bool taken = false, bool replayed = false)
    {
        if (!_counts.TryGetValue((path, key, identity), out var n)) _counts[(path, key, identity)] = n = new int[3];
        n[0]++;
        if (taken) n[1]++;
        if (replayed) n[2]++;
    }
}
