/*
 * Checks how RequestOutcome sorts a finished web request into Delivered, Refused, Unreachable or
 * Unreadable, and what each gives the user and the log. Most tests send one FakeAnswer through a
 * FakeWebClient without a dispatcher, so the operation is already complete when OfRecord, OfText
 * or OfBytes reads it. Others use PostAndRead, where a record reader runs as the answer arrives
 * and OfRecord later picks up its result. The last test covers BusyMark, which follows several
 * requests at once and so needs a real dispatcher to keep them pending.
 */
using System.Text;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Web;

public sealed class RequestOutcomeTests
{
    /// <summary>
    /// Each row gives a label for the failure message, the answer and the expected outcome. An HTTP
    /// error is Refused whatever its body holds, while a 200 must hold a readable JSON object. A
    /// missing status counts as delivered, and only a failing one turns a 200 into a refusal.
    /// </summary>
    public static TheoryData<string, FakeAnswer, string> RecordAnswers() => new()
    {
        { "ok", FakeAnswer.Ok("{\"status\":\"success\",\"data\":[]}"), "Delivered" },
        { "ok with a byte-order mark", FakeAnswer.Ok("\uFEFF{\"status\":\"success\"}"), "Delivered" },
        { "no status", FakeAnswer.Ok("{\"videos\":[]}"), "Delivered" },
        { "fail status", FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\"No such user\"}"), "Refused" },
        { "HTTP 500", FakeAnswer.Status(500, "<html>oops</html>"), "Refused" },
        { "HTTP 600", FakeAnswer.Status(600, "{\"message\":\"Blocked\"}"), "Refused" },
        { "HTML with 200", FakeAnswer.Ok("<html><body>Gateway</body></html>"), "Unreadable" },
        { "cut body", FakeAnswer.Ok("{\"status\":\"success\",\"vid"), "Unreadable" },
        { "empty body", FakeAnswer.Ok(""), "Unreadable" },
        { "a list, not a record", FakeAnswer.Ok("[1,2]"), "Unreadable" },
        { "bytes that are not UTF-8", FakeAnswer.Data([0x7B, 0xFF, 0xFE, 0x7D]), "Unreadable" },
        { "over the limit", FakeAnswer.OverLimit(), "Unreadable" },
        { "no connection", FakeAnswer.ConnectionFailure(), "Unreachable" },
        { "server down", FakeAnswer.ServerDown(), "Unreachable" },
        { "time-out", FakeAnswer.TimeOut(), "Unreachable" },
    };

    [Theory]
    [MemberData(nameof(RecordAnswers))]
    public void A_record_answer_is_one_outcome_and_a_failure_says_something(string name, FakeAnswer answer, string kind)
    {
        var outcome = RequestOutcome.OfRecord(Send(answer));

        // Match takes one function per outcome, so each case is turned into the name used in the
        // table.
        var seen = outcome.Match(_ => "Delivered", _ => "Refused", _ => "Unreachable", _ => "Unreadable");
        Assert.True(kind == seen, $"{name}: {seen}");
        // Says is empty for a delivered answer and must hold some text for the other three.
        Assert.Equal(kind == "Delivered", outcome.Says == "");
    }

    [Theory]
    [MemberData(nameof(RecordAnswers))]
    public void A_record_parsed_as_it_arrived_is_the_same_outcome_read_once(string name, FakeAnswer answer, string kind)
    {
        var reads = 0;
        var records = RecordLists.OfElements("data", (ref JsonRecord r) => ++reads);
        var op = new FakeWebClient().Route("https://s/x", answer).PostAndRead("https://s/x", "{}", null, null, new AnswerReading(records));
        // Taken before OfRecord runs, so the comparison at the end covers only the reads that
        // OfRecord itself causes.
        var readAsItArrived = reads;

        var outcome = RequestOutcome.OfRecord(op, null, records);

        var seen = outcome.Match(_ => "Delivered", _ => "Refused", _ => "Unreachable", _ => "Unreadable");
        Assert.True(kind == seen, $"{name}: {seen}");
        Assert.Equal(readAsItArrived, reads);
    }

    [Fact]
    public void A_record_parsed_as_it_arrived_gives_what_its_reader_made_and_other_records_are_parsed_again()
    {
        // Both readers look at the same member but return different texts, so ReadAhead tells
        // which of them ran.
        var records = RecordLists.OfElements("data", (ref JsonRecord r) => "read ahead");
        var other = RecordLists.OfElements("data", (ref JsonRecord r) => "read on the loop");
        var web = new FakeWebClient().Route("https://s/x", FakeAnswer.Ok("{\"data\":[{\"a\":1}]}"));

        var op = web.PostAndRead("https://s/x", "{}", null, null, new AnswerReading(records));

        // The records object given to PostAndRead gets the parse made on arrival. Another object,
        // even for the same member, has the answer parsed again with its own reader.
        Assert.Equal("read ahead", Root(RequestOutcome.OfRecord(op, null, records))["data"][0].ReadAhead);
        Assert.Equal("read on the loop", Root(RequestOutcome.OfRecord(op, null, other))["data"][0].ReadAhead);
    }

    [Fact]
    public void A_reader_that_fails_as_the_answer_arrives_fails_where_the_answer_is_taken()
    {
        var records = RecordLists.OfElements("data", (ref JsonRecord r) => throw new InvalidOperationException("reader broke"));
        // The reader throws while this call handles the answer, yet the call must return normally;
        // the exception is kept and comes out of OfRecord.
        var op = new FakeWebClient().Route("https://s/x", FakeAnswer.Ok("{\"data\":[{}]}"))
            .PostAndRead("https://s/x", "{}", null, null, new AnswerReading(records));

        Assert.Equal("reader broke", Assert.Throws<InvalidOperationException>(() => RequestOutcome.OfRecord(op, null, records)).Message);
    }

    /// <summary>
    /// Fails the test unless the answer was delivered, then gives its parsed root.
    /// </summary>
    private static Brelmont.Platform.Json.JNode Root(RequestOutcome outcome) => Assert.IsType<RequestOutcome.Delivered>(outcome).Root;

    /// <summary>
    /// A message from the server wins and is trimmed, as in " No such user ". Without one the text
    /// follows from the kind of failure, and an HTTP 500 asks for a later try where a 403 does not.
    /// </summary>
    public static TheoryData<FakeAnswer, string> Messages() => new()
    {
        { FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\" No such user \"}"), "No such user" },
        { FakeAnswer.Status(600, "{\"message\":\"Blocked\"}"), "Blocked" },
        { FakeAnswer.Status(500, "<html>oops</html>"), "The server could not answer (HTTP 500). Please try again later." },
        { FakeAnswer.Status(403, ""), "The server refused the request (HTTP 403)." },
        { FakeAnswer.ServerDown(), "The server is not answering. Please try again later." },
        { FakeAnswer.ConnectionFailure(), "No Internet connection. Please check your connection and try again." },
        { FakeAnswer.TimeOut(), "The server did not answer in time. Please try again." },
        { FakeAnswer.OverLimit(), "The server's answer was too large to read." },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Says_what_failed(FakeAnswer answer, string says) =>
        Assert.Equal(says, RequestOutcome.OfRecord(Send(answer)).Says);

    [Fact]
    public void The_caller_names_its_own_failing_statuses()
    {
        var op = Send(FakeAnswer.Ok("{\"status\":\"0\",\"message\":\"Expired\"}"));

        // By default the status "0" is no failure. The same operation becomes a refusal once the
        // caller's own test names "0", so the operation can be read more than once.
        Assert.IsType<RequestOutcome.Delivered>(RequestOutcome.OfRecord(op));
        var refused = Assert.IsType<RequestOutcome.Refused>(RequestOutcome.OfRecord(op, s => s is "0" or "4"));
        Assert.Equal(("0", "Expired"), (refused.Status, refused.ServerMessage));
    }

    [Fact]
    public void A_delivered_record_carries_its_one_parse()
    {
        var delivered = Assert.IsType<RequestOutcome.Delivered>(
            RequestOutcome.OfRecord(Send(FakeAnswer.Ok("{\"status\":\"success\",\"name\":\"Öl\"}"))));

        Assert.Equal("Öl", delivered.Root["name"].Value);
    }

    [Fact]
    public void Text_and_bytes_answers_are_not_read_as_records()
    {
        // "WEBVTT" is not JSON and would be unreadable as a record; OfText and OfBytes look at the
        // result and leave the content alone.
        Assert.IsType<RequestOutcome.Delivered>(RequestOutcome.OfText(Send(FakeAnswer.Ok("WEBVTT\n"))));
        Assert.IsType<RequestOutcome.Delivered>(RequestOutcome.OfBytes(Send(FakeAnswer.Data([1, 2, 3]))));
        // HTTP errors are refused here just as they are for records.
        Assert.IsType<RequestOutcome.Refused>(RequestOutcome.OfBytes(Send(FakeAnswer.Status(404))));
    }

    // An answer that came as bytes is read from them; one given as text only (a stand-in answer) from its text.
    public static TheoryData<string, WebRequestOperation> RecordForms()
    {
        const string text = "\uFEFF{\"status\":\"success\",\"name\":\"Öl\"}";
        var textOnly = new WebRequestOperation("https://s/x", "POST");
        // Completed by hand with no bytes, so the text is the only source the record can be read
        // from.
        textOnly.Complete(WebResultKind.Success, 200, [], text, "");
        return new() { { "bytes", Send(FakeAnswer.Ok(text)) }, { "text only", textOnly } };
    }

    [Theory]
    [MemberData(nameof(RecordForms))]
    public void A_delivered_record_gives_its_text_without_the_byte_order_mark(string name, WebRequestOperation op)
    {
        var delivered = Assert.IsType<RequestOutcome.Delivered>(RequestOutcome.OfRecord(op));

        Assert.True(delivered.Root["name"].Value == "Öl", name);
        // The outcome's text drops the mark, while the operation's own text, checked next, still
        // has it.
        Assert.Equal("{\"status\":\"success\",\"name\":\"Öl\"}", delivered.Text);
        Assert.Equal("\uFEFF{\"status\":\"success\",\"name\":\"Öl\"}", op.Text);
    }

    [Theory]
    [InlineData("", "The answer is empty")]
    [InlineData("\uFEFF", "The answer is empty")]
    [InlineData("\uFEFF{\"a\":", "The answer is not JSON: ")]
    public void An_unreadable_record_says_whether_anything_came(string body, string detail)
    {
        // A body of nothing but a byte order mark counts as empty. For cut JSON only the start is
        // compared, because the parser's own words follow it.
        var unreadable = Assert.IsType<RequestOutcome.Unreadable>(RequestOutcome.OfRecord(Send(FakeAnswer.Ok(body))));

        Assert.StartsWith(detail, unreadable.Detail);
    }

    /// <summary>
    /// Rows give the body, the word and whether it is held. "Ünits" puts a two-byte letter before
    /// the word, so positions in bytes and in characters differ, and "video" must not pass for
    /// "videos".
    /// </summary>
    public static TheoryData<string, string, bool> Words() => new()
    {
        { "{\"videos\":[]}", "videos", true },
        { "\uFEFF{\"Ünits\":[],\"userSetting\":{}}", "userSetting", true },
        { "{\"video\":[]}", "videos", false },
        { "", "videos", false },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void An_answer_holds_a_word_whether_it_came_as_bytes_or_as_text(string body, string word, bool holds)
    {
        var textOnly = new WebRequestOperation("https://s/x", "POST");
        textOnly.Complete(WebResultKind.Success, 200, [], body, "");

        Assert.Equal(holds, Send(FakeAnswer.Ok(body)).AnswerHolds(word));
        Assert.Equal(holds, textOnly.AnswerHolds(word));
    }

    [Fact]
    public void The_log_line_never_carries_the_answer()
    {
        // The server's message holds a token; the log line may give only the caller's label, the
        // HTTP code and the status.
        var line = RequestOutcome.OfRecord(Send(FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\"token abc123\"}"))).LogLine("login");

        Assert.Equal("login: refused (HTTP 200, status fail)", line);
    }

    [Fact]
    public void A_busy_mark_ends_with_the_last_of_its_requests_whatever_the_outcome()
    {
        // Answers wait in this dispatcher until Drain, so both requests are still open when the
        // mark is first checked.
        var dispatcher = new Brelmont.Engine.Runtime.MainThreadDispatcher();
        var web = new FakeWebClient(dispatcher).Route("https://s/ok", FakeAnswer.Ok("{}"));
        var shown = new List<bool>();
        var mark = new BusyMark(shown.Add);

        mark.Over(web.Post("https://s/ok", ""));
        // This address has no route and ends in a connection failure, which must release the mark
        // just as a success does.
        mark.Over(web.Post("https://s/down", ""));
        // Keeps the mark shown independently of the requests, so it outlasts both answers after
        // Drain.
        var scope = mark.Hold();
        Assert.True(mark.IsShown);
        dispatcher.Drain();
        Assert.True(mark.IsShown);
        scope.Dispose();
        // A second Dispose must have no effect; counting it twice would upset the mark's tally.
        scope.Dispose();

        Assert.False(mark.IsShown);
        // Three holders came and went, but the callback hears only of the first one starting and
        // the last one ending.
        Assert.Equal([true, false], shown);
    }

    /// <summary>
    /// Without a dispatcher the fake client answers during the call, so the returned operation is
    /// complete.
    /// </summary>
    private static WebRequestOperation Send(FakeAnswer answer) =>
        new FakeWebClient().Route("https://s/x", answer).Post("https://s/x", "{}");
}
