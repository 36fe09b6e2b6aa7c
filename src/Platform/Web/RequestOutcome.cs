using System.Net.Sockets;
using System.Text.Json;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Web;

/// <summary>Why a request got no answer.</summary>
public enum UnreachableReason
{
    /// <summary>No route to the host or its name did not resolve: the connection itself is down.</summary>
    NoConnection,

    /// <summary>The host was reached but nothing answered on its port: the server is down.</summary>
    ServerDown,

    /// <summary>No answer within the request's time limit.</summary>
    TimedOut,

    /// <summary>The app itself stopped the request.</summary>
    Cancelled,
}

/// <summary>
/// What became of one request, as one of a closed set: the answer arrived and reads as the caller asked
/// (<see cref="Delivered"/>); the server said no, by an HTTP error status or a "fail" status with its
/// message (<see cref="Refused"/>); no answer came (<see cref="Unreachable"/>); or what came cannot be read
/// or was too large (<see cref="Unreadable"/>). Callers take it through <see cref="Match{T}"/>, which asks for
/// every case, so a screen that forgets one does not compile.
/// </summary>
public abstract record RequestOutcome
{
    private RequestOutcome() { }

    /// <summary>The answer arrived; <see cref="Root"/> is its JSON when the caller asked for a record.</summary>
    public sealed record Delivered : RequestOutcome
    {
        private readonly WebRequestOperation? _answer;
        private string? _text;

        public Delivered(long code, string text, JNode root)
        {
            Code = code;
            _text = text;
            Root = root;
        }

        /// <summary>A record read from the answer's bytes: its text is made only when a caller asks for it.</summary>
        internal Delivered(long code, WebRequestOperation answer, JNode root)
        {
            Code = code;
            _answer = answer;
            Root = root;
        }

        public long Code { get; }

        /// <summary>The answer's text, a leading byte-order mark dropped.</summary>
        public string Text => _text ??= StripBom(_answer!.Text);

        public JNode Root { get; }

        public void Deconstruct(out long code, out string text, out JNode root) => (code, text, root) = (Code, Text, Root);
    }

    /// <summary>The server refused: an HTTP error status, or a readable answer whose status says it failed.</summary>
    public sealed record Refused(long Code, string ServerMessage, string Status) : RequestOutcome;

    public sealed record Unreachable(UnreachableReason Reason, string Detail) : RequestOutcome;

    public sealed record Unreadable(bool TooLarge, string Detail) : RequestOutcome;

    public T Match<T>(Func<Delivered, T> delivered, Func<Refused, T> refused, Func<Unreachable, T> unreachable,
        Func<Unreadable, T> unreadable) => this switch
    {
        Delivered d => delivered(d),
        Refused r => refused(r),
        Unreachable u => unreachable(u),
        Unreadable x => unreadable(x),
        _ => throw new InvalidOperationException("Unknown request outcome"),
    };

    public void Match(Action<Delivered> delivered, Action<Refused> refused, Action<Unreachable> unreachable,
        Action<Unreadable> unreadable)
    {
        switch (this)
        {
            case Delivered d: delivered(d); break;
            case Refused r: refused(r); break;
            case Unreachable u: unreachable(u); break;
            case Unreadable x: unreadable(x); break;
            default: throw new InvalidOperationException("Unknown request outcome");
        }
    }

    public bool IsDelivered => this is Delivered;

    /// <summary>What the user is told: what failed, in plain words. Empty for a delivered answer.</summary>
    public string Says => this switch
    {
        Delivered => "",
        Refused r => r.ServerMessage != "" ? r.ServerMessage
            : r.Code is >= 500 and < 600 ? $"The server could not answer (HTTP {r.Code}). Please try again later."
            : r.Code is < 200 or >= 300 ? $"The server refused the request (HTTP {r.Code})."
            : "The server refused the request.",
        Unreachable { Reason: UnreachableReason.ServerDown } => "The server is not answering. Please try again later.",
        Unreachable { Reason: UnreachableReason.TimedOut } => "The server did not answer in time. Please try again.",
        Unreachable { Reason: UnreachableReason.Cancelled } => "The request was stopped.",
        Unreachable => "No Internet connection. Please check your connection and try again.",
        Unreadable { TooLarge: true } => "The server's answer was too large to read.",
        Unreadable => "The server's answer could not be read. Please try again later.",
        _ => "",
    };

    /// <summary>What failed, told after what it meant for the user; for an answer that read as success, "Please try again."</summary>
    public string Failed(string what) => what + " " + (Says is { Length: > 0 } says ? says : "Please try again.");

    /// <summary>One line for the log: the kind, the code and the detail, never the answer's text.</summary>
    public string LogLine(string what) => this switch
    {
        Delivered d => $"{what}: delivered (HTTP {d.Code})",
        Refused r => $"{what}: refused (HTTP {r.Code}{(r.Status != "" ? ", status " + r.Status : "")})",
        Unreachable u => $"{what}: unreachable ({u.Reason}: {u.Detail})",
        Unreadable x => $"{what}: unreadable ({(x.TooLarge ? "too large: " : "")}{x.Detail})",
        _ => what,
    };

    /// <summary>
    /// The outcome of a finished request whose answer is read as text. An HTTP status outside 200-299 is a
    /// refusal (its message taken from the answer's "message" when the answer is JSON).
    /// </summary>
    public static RequestOutcome OfText(WebRequestOperation op) => Classify(op, AnswerShape.Text, null);

    /// <summary>
    /// The outcome of a finished request whose answer is one JSON object: an answer that does not parse to one
    /// (an HTML page, a cut or empty body) is unreadable; a "status" that names a failure is a refusal.
    /// <paramref name="isFailStatus"/> says which statuses fail; by default "fail", "failed", "error" and "false".
    /// </summary>
    public static RequestOutcome OfRecord(WebRequestOperation op, Func<string, bool>? isFailStatus = null,
        RecordLists? records = null) => Classify(op, AnswerShape.Record, isFailStatus, records);

    /// <summary>The outcome of a finished download or a GET of bytes: delivered when the bytes arrived.</summary>
    public static RequestOutcome OfBytes(WebRequestOperation op) => Classify(op, AnswerShape.Bytes, null);

    public static bool DefaultFailStatus(string status) =>
        status.Equals("fail", StringComparison.OrdinalIgnoreCase) || status.Equals("failed", StringComparison.OrdinalIgnoreCase)
        || status.Equals("error", StringComparison.OrdinalIgnoreCase) || status.Equals("false", StringComparison.OrdinalIgnoreCase);

    private enum AnswerShape { Text, Record, Bytes }

    private static RequestOutcome Classify(WebRequestOperation op, AnswerShape shape, Func<string, bool>? isFailStatus,
        RecordLists? records = null)
    {
        if (!op.IsDone) throw new InvalidOperationException("The request has not finished");
        if (op.IsTooLarge) return new Unreadable(true, op.Error);
        if (op.Result == WebResultKind.ConnectionError || op.ResponseCode == 0)
            return new Unreachable(ReasonOf(op), op.Error);

        var code = op.ResponseCode;
        if (code is < 200 or >= 300)
            return new Refused(code, MessageIn(StripBom(op.Text)), "");

        if (shape == AnswerShape.Bytes) return new Delivered(code, "", JNode.Missing);
        if (shape == AnswerShape.Text) return new Delivered(code, StripBom(op.Text), JNode.Missing);

        // A record with bytes is parsed from them; its text is made only if a caller asks for it.
        var fromBytes = op.Bytes.Length > 0;
        // parsed off the loop as it arrived, when it was asked to be read so
        var readAhead = fromBytes && op.Reading is { } reading && ReferenceEquals(reading.Records, records);
        bool utf8 = true, parsed = false;
        var root = JNode.Missing;
        var error = "";
        if (readAhead) readAhead = op.Reading!.TryTake(out utf8, out parsed, out root, out error);
        if (fromBytes && !(readAhead ? utf8 : System.Text.Unicode.Utf8.IsValid(op.Bytes)))
            return new Unreadable(false, "The answer is not UTF-8 text");
        var text = fromBytes ? "" : StripBom(op.Text);
        if (!readAhead) parsed = JsonNodeReader.TryParseAnswer(op.Bytes, text, records, out root, out error);
        if (!parsed)
        {
            var empty = fromBytes ? op.Bytes.AsSpan().SequenceEqual("\uFEFF"u8) : text.Length == 0;
            return new Unreadable(false, empty ? "The answer is empty" : "The answer is not JSON: " + error);
        }
        if (root.Kind != JsonValueKind.Object)
            return new Unreadable(false, "The answer is not a JSON object");
        var status = root["status"];
        if (status.Kind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
        {
            var value = status.Kind switch { JsonValueKind.True => "true", JsonValueKind.False => "false", _ => status.Value };
            if ((isFailStatus ?? DefaultFailStatus)(value))
                return new Refused(code, Message(root), value);
        }
        return fromBytes ? new Delivered(code, op, root) : new Delivered(code, text, root);
    }

    private static UnreachableReason ReasonOf(WebRequestOperation op)
    {
        if (op.IsCancelled) return UnreachableReason.Cancelled;
        if (op.IsTimedOut) return UnreachableReason.TimedOut;
        return op.SocketError is SocketError.ConnectionRefused or SocketError.ConnectionReset
            ? UnreachableReason.ServerDown
            : UnreachableReason.NoConnection;
    }

    private static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    private static string MessageIn(string text)
    {
        if (!text.TrimStart().StartsWith('{')) return "";
        return JsonNodeReader.TryParse(text, out var root, out _) && root.Kind == JsonValueKind.Object ? Message(root) : "";
    }

    private static string Message(JNode root)
    {
        var message = root["message"];
        if (message.Kind != JsonValueKind.String) message = root["msg"];
        return message.Kind == JsonValueKind.String ? message.Value.Trim() : "";
    }
}
