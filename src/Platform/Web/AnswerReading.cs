using System.Runtime.ExceptionServices;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Web;

/// <summary>
/// An answer's JSON parsed on the worker that receives it (as its bytes arrive, when their length is announced)
/// before the request is handed to the frame loop, so that a long answer's parse holds no frame.
/// <see cref="RequestOutcome.OfRecord"/> takes the parse from it when it is given the same <see cref="Records"/>;
/// the record readers then run on that worker, so they may only write to what they were given. A client that
/// reads nothing off the loop leaves the parse to it.
/// </summary>
public sealed class AnswerReading(RecordLists? records)
{
    public RecordLists? Records { get; } = records;

    // Written on the worker before the request is handed over, read on the loop after.
    private bool _ran, _utf8, _parsed;
    private JNode _root = JNode.Missing;
    private string _error = "";
    private ExceptionDispatchInfo? _failure;

    private ArrivingParse? _arriving;

    /// <summary>The first <paramref name="length"/> bytes of the answer are in <paramref name="buffer"/>, which will hold it whole.</summary>
    internal void Arrived(byte[] buffer, int length)
    {
        if (_failure != null) return;
        try
        {
            (_arriving ??= new ArrivingParse(buffer, Records)).Arrived(length);
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>Ends the parse of the answer's bytes (or parses them whole); called by the client once they are all in.</summary>
    internal void Run(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        try
        {
            _utf8 = System.Text.Unicode.Utf8.IsValid(bytes);
            if (_arriving != null && !ReferenceEquals(_arriving.Utf8, bytes))
                throw new InvalidOperationException("The answer's bytes moved while they were parsed");
            if (_utf8 && _failure == null)
                _parsed = _arriving != null
                    ? _arriving.TryEnd(out _root, out _error)
                    : JsonNodeReader.TryParseAnswer(bytes, "", Records, out _root, out _error);
        }
        catch (Exception e)
        {
            // thrown where the parse would have thrown on the loop
            _failure ??= ExceptionDispatchInfo.Capture(e);
        }
        _ran = true;
    }

    /// <summary>The parse of these bytes, when it ran: whether they are UTF-8, and the root or the parse's error.</summary>
    internal bool TryTake(out bool utf8, out bool parsed, out JNode root, out string error)
    {
        (utf8, parsed, root, error) = (_utf8, _parsed, _root, _error);
        if (!_ran) return false;
        // bytes that are not UTF-8 are refused before anything of their parse counts
        if (_utf8) _failure?.Throw();
        return true;
    }
}
