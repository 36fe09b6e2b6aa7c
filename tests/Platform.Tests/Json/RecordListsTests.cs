/*
 * Compares trees built in different ways from one answer: parsed whole, parsed with a RecordLists
 * reader, parsed from bytes, and parsed while the bytes arrive in blocks. Walk flattens a tree
 * into paths and nodes, Views renders each node as one string, and the tests compare the resulting
 * sequences. The shared PassOver readers return a record's member count, which then appears as the
 * node's ReadAhead and shows which nodes were treated as records. Further tests cover malformed
 * input, readers that stop early, and values read forward.
 */
using System.Text.Json;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Tests.Json;

/// <summary>
/// An answer parsed with its records read ahead reads, node for node, as the same answer parsed whole;
/// and the forward reader gives each member the texts a node of it gives.
/// </summary>
public sealed class RecordListsTests
{
    /// <summary>
    /// The records here are objects inside lists held by members of the "videos" elements, such as
    /// videos[0].Bucket[1]. Values are never read, so NextMember has to step over each one, nested
    /// containers included. A record {"id":1,"x":2} gives 2.
    /// </summary>
    private static readonly RecordLists PassOver = new("videos", (ref JsonRecord r) =>
    {
        var names = 0;
        while (r.NextMember()) names++;
        return names;
    });

    // The same, taking the objects of the member array themselves as the records.
    private static readonly RecordLists PassOverElements = RecordLists.OfElements("videos", (ref JsonRecord r) =>
    {
        var names = 0;
        while (r.NextMember()) names++;
        return names;
    });

    /// <summary>
    /// Each row is a label for failure messages and an answer. The rows differ in layout, escapes
    /// and nesting. The third is compact except inside its record, so a layout decision made for
    /// the whole answer from its outer part would be wrong there. The fifth mixes scalars, null and
    /// arrays with the records, and those must be kept although no reader handles them.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "compact with escapes", "{\"videos\":[{\"Bucket\":[{\"id\":\"1\",\"name\":\"a\\/b \\\"q\\\"\",\"tags\":[\"x\",{\"k\":\"\\u0041\"}]},{}]}],\"n\":2}" },
        { "spaced", "{ \"videos\" : [ { \"Bucket\" : [ { \"id\" : \"1\" , \"list\" : [ 1 , 2 ] } ,\n {\"id\":\"2\"} ] } ] }" },
        { "a record spaced inside only", "{\"videos\":[{\"Bucket\":[{\"id\":\"1\", \"name\":\"n\"}]}]}" },
        { "escaped names and unicode", "{\"videos\":[{\"B\\u0075cket\":[{\"n\\u0061me\":\"Ren\\u00e9e\",\"x\":\"日本\"}]}]}" },
        { "not every element an object", "{\"videos\":[{\"Bucket\":[\"text\",7,null,[1],{\"id\":\"3\"}]},[{\"id\":\"4\"}],\"s\"]}" },
        { "records deep inside", "{\"videos\":[{\"Bucket\":[{\"q\":[[[[{\"a\":[]}]]]],\"e\":{}}]}]}" },
    };

    /// <summary>
    /// Goes depth first and yields a parent before its children, with paths such as
    /// .videos[0].Bucket[1]. Objects are entered by key and arrays by index, so both kinds of
    /// lookup are exercised. The iterator is lazy: nodes are visited only as the caller enumerates,
    /// which is why callers finish with ToArray.
    /// </summary>
    private static IEnumerable<(string Path, JNode Node)> Walk(JNode node, string path)
    {
        yield return (path, node);
        if (node.Kind == JsonValueKind.Object)
            foreach (var key in node.Keys)
                foreach (var inner in Walk(node[key], path + "." + key)) yield return inner;
        if (node.Kind == JsonValueKind.Array)
            for (var i = 0; i < node.Count; i++)
                foreach (var inner in Walk(node[i], path + "[" + i + "]")) yield return inner;
    }

    /// <summary>
    /// Puts the different readings of a node into one string, so a single comparison covers them
    /// together. No answer contains "zz", so the search result depends on "Bucket" alone, with a
    /// dash for no match. On a scalar n[0] is missing and adds empty text.
    /// </summary>
    private static string Views(JNode n) =>
        string.Join(" | ", n.Kind, n.Count, n.ToJsonText(), n.Value, n.AddressValue, n.Slice().ToJsonText(),
            string.Join(",", n.Keys), n.FirstInJsonText(["Bucket", "zz"]) ?? "-", n[0].ToJsonText());

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_read_ahead_reads_node_for_node_as_the_whole_tree(string what, string answer)
    {
        // Texts first, while no record has been opened into rows, then again after the walk opened them.
        foreach (var records in new[] { PassOver, PassOverElements })
        {
            var whole = JsonNodeReader.Parse(answer);
            var ahead = JsonNodeReader.Parse(answer, records);
            Assert.True(Views(whole) == Views(ahead), what + ": " + Views(ahead));
            Assert.True(whole["videos"].ToJsonText() == ahead["videos"].ToJsonText(), what);
            Assert.True(whole["videos"].Value == ahead["videos"].Value, what);

            var expected = Walk(whole, "").Select(p => p.Path + " = " + Views(p.Node)).ToArray();
            var actual = Walk(ahead, "").Select(p => p.Path + " = " + Views(p.Node)).ToArray();
            Assert.Equal(expected, actual);
            // The root is read a second time because walking may have changed how its records are
            // held, and its texts must not change with that.
            Assert.Equal(Views(whole), Views(ahead));
        }
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_parsed_from_its_bytes_reads_node_for_node_as_its_text(string what, string answer)
    {
        var expected = Walk(JsonNodeReader.Parse(answer), "").Select(p => p.Path + " = " + Views(p.Node)).ToArray();
        // The three extra bytes are the UTF-8 byte-order mark. TryParseAnswer must accept it,
        // unlike Parse, which rejects a text that starts with one.
        byte[] plain = System.Text.Encoding.UTF8.GetBytes(answer), marked = [0xEF, 0xBB, 0xBF, .. plain];
        foreach (var bytes in new[] { plain, marked })
            foreach (var records in new[] { null, PassOver, PassOverElements })
            {
                Assert.True(JsonNodeReader.TryParseAnswer(bytes, "", records, out var root, out var error), what + ": " + error);
                Assert.Equal(expected, Walk(root, "").Select(p => p.Path + " = " + Views(p.Node)).ToArray());
            }
        // Each answer is a single object closed by its last character, so the first half can never
        // be complete JSON.
        Assert.False(JsonNodeReader.TryParseAnswer(plain[..(plain.Length / 2)], "", null, out _, out _), what);
    }

    // Bytes handed over in blocks of these sizes as they arrive, the last block final.
    private static readonly int[] BlockSizes = [1, 2, 5, 17, int.MaxValue];

    /// <summary>
    /// The array is full from the start; Arrived only tells the parser how many bytes from the
    /// beginning it may read. The length is a running total, not a block size: 12 bytes in blocks
    /// of 5 give Arrived(5) and Arrived(10), and the last two are left to TryEnd. With int.MaxValue
    /// the loop body never runs and TryEnd handles everything.
    /// </summary>
    private static ArrivingParse Arrive(byte[] bytes, RecordLists? records, int block)
    {
        var parse = new ArrivingParse(bytes, records);
        for (var length = Math.Min(block, bytes.Length); length < bytes.Length; length = (int)Math.Min((long)length + block, bytes.Length))
            parse.Arrived(length);
        return parse;
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_parsed_as_its_bytes_arrive_reads_node_for_node_as_parsed_whole(string what, string answer)
    {
        byte[] plain = System.Text.Encoding.UTF8.GetBytes(answer), marked = [0xEF, 0xBB, 0xBF, .. plain];
        foreach (var bytes in new[] { plain, marked })
            foreach (var records in new[] { null, PassOver, PassOverElements })
            {
                Assert.True(JsonNodeReader.TryParseAnswer(bytes, "", records, out var whole, out _), what);
                // ReadAhead can be compared here because both trees were given the same reader. It
                // shows that the records were recognised and counted alike, which the texts alone
                // would not reveal.
                var expected = Walk(whole, "").Select(p => p.Path + " = " + Views(p.Node) + " ~ " + p.Node.ReadAhead).ToArray();
                // Blocks of one byte stop inside every escape, multi-byte character and byte-order
                // mark, so the parser must carry its state across each such cut.
                foreach (var block in BlockSizes)
                {
                    Assert.True(Arrive(bytes, records, block).TryEnd(out var root, out var error), $"{what}, blocks of {block}: {error}");
                    Assert.Equal(expected, Walk(root, "").Select(p => p.Path + " = " + Views(p.Node) + " ~ " + p.Node.ReadAhead).ToArray());
                }
            }
    }

    /// <summary>
    /// The second row hides a brace, an escaped quote and a bracket inside a string, where they
    /// must not be taken for the end of a record, and then leaves out a colon in the next record.
    /// The third is complete JSON followed by a stray character.
    /// </summary>
    [Theory]
    [InlineData("{\"videos\":[{\"id\":\"1\"")]
    [InlineData("{\"videos\":[{\"id\":\"a}\\\"]\"},{\"id\" \"1\"}]}")]
    [InlineData("{\"videos\":[{\"id\":1}]}x")]
    [InlineData("<html>gateway</html>")]
    [InlineData("")]
    public void An_answer_that_is_not_JSON_fails_as_it_arrives_as_it_fails_whole(string answer)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(answer);
        Assert.False(JsonNodeReader.TryParseAnswer(bytes, "", PassOverElements, out _, out var expected));
        foreach (var block in BlockSizes)
        {
            Assert.False(Arrive(bytes, PassOverElements, block).TryEnd(out var root, out var error));
            // The error must be the one the whole parse gives, whatever the block size, and the
            // root must be a missing node.
            Assert.Equal((expected, true), (error, root.IsMissing));
        }
    }

    [Fact]
    public void Only_objects_in_the_lists_of_the_named_member_are_read_ahead()
    {
        var root = JsonNodeReader.Parse(
            "{\"other\":[{\"B\":[{\"id\":1}]}],\"videos\":[{\"B\":[{\"id\":1,\"x\":2},\"s\",{\"id\":3}],\"C\":{\"id\":4}},[{\"id\":5}]]}",
            PassOver);
        // The name "other" is not the member the reader was made for, so its objects stay ordinary
        // nodes even though they have the same shape.
        Assert.Null(root["other"][0]["B"][0].ReadAhead);
        Assert.Equal(2, root["videos"][0]["B"][0].ReadAhead);
        Assert.Null(root["videos"][0]["B"][1].ReadAhead);
        Assert.Equal(1, root["videos"][0]["B"][2].ReadAhead);
        // An object held directly by a member is not in a list, so it is no record.
        Assert.Null(root["videos"][0]["C"].ReadAhead);
        // The second element of "videos" is an array, not an object with member lists, so the
        // object inside it is not read ahead either.
        Assert.Null(root["videos"][1][0].ReadAhead);

        var elements = JsonNodeReader.Parse(
            "{\"other\":[{\"id\":1}],\"videos\":[{\"B\":[{\"id\":1}],\"C\":{\"id\":4}},\"s\",{\"id\":3,\"x\":2,\"y\":1},[{\"id\":5}]]}",
            PassOverElements);
        Assert.Null(elements["other"][0].ReadAhead);
        // Element by element: the first object has members B and C, giving 2; the string gives
        // null; the third has three members; the array gives null.
        Assert.Equal(new object?[] { 2, null, 3, null }, elements["videos"].Children.Select(c => c.ReadAhead));
        // With elements as records, the lists inside them are plain content, the reverse of what
        // PassOver does.
        Assert.Null(elements["videos"][0]["B"][0].ReadAhead);
        Assert.Null(elements["videos"][3][0].ReadAhead);
    }

    /// <summary>
    /// The reader only counts names, yet bad syntax within a record must still fail the whole
    /// parse: a cut-off answer, a trailing comma, a missing colon.
    /// </summary>
    [Theory]
    [InlineData("{\"videos\":[{\"B\":[{\"id\":\"1\"")]
    [InlineData("{\"videos\":[{\"B\":[{\"id\":\"1\",}]}]}")]
    [InlineData("{\"videos\":[{\"B\":[{\"id\" \"1\"}]}]}")]
    public void A_record_that_is_not_JSON_fails_the_parse(string answer)
    {
        Assert.False(JsonNodeReader.TryParse(answer, PassOver, out _, out _));
    }

    [Fact]
    public void A_reader_that_stops_early_has_the_rest_of_its_record_passed_over()
    {
        // Ignores the result of NextMember, which works because each record below has at least one
        // member. The value's text is returned as a string and becomes the node's ReadAhead.
        var firstOnly = new RecordLists("videos", (ref JsonRecord r) =>
        {
            r.NextMember();
            return r.ReadValue().Value;
        });
        // The first record still has "q" unread when its reader returns. If parsing went on from
        // there, the second record and "after" would be misread.
        var root = JsonNodeReader.Parse("{\"videos\":[{\"B\":[{\"id\":\"1\",\"q\":{\"a\":[1,2]}},{\"id\":\"2\"}]}],\"after\":true}", firstOnly);
        Assert.Equal(new object?[] { "1", "2" }, root["videos"][0]["B"].Children.Select(c => c.ReadAhead));
        Assert.Equal("true", root["after"].Value);
    }

    public static TheoryData<string> Values => new()
    {
        "\"plain\"", "\"a\\/b \\\"q\\\" \\\\ \\n\"", "\"caf\\u00e9\"", "\"日本\"", "12", "-1.5e3", "true", "false", "null",
        "[\"Safety\"]", "[ \"a\" , 2 ]", "{\"k\":\"v\\\"w\",\"n\":[1,{\"x\":null}]}", "[[\"A\",\"B\"],\"C\"]", "{\"x\":\"Deck\"}", "[]", "{}",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_member_read_forward_gives_the_texts_its_node_gives(string json)
    {
        var node = JsonNodeReader.Parse("{\"v\":" + json + "}")["v"];
        // A separate parse, so reading through nodes and reading forward cannot influence each
        // other.
        var record = JsonNodeReader.Parse("{\"v\":" + json + "}");
        var keys = new JsonKeys("v");
        var forward = record.ReadAsRecord((ref JsonRecord r) =>
        {
            r.NextMember();
            // Key gives the position of the member's name in the key list, and "v" is the only
            // entry.
            Assert.Equal(0, r.Key(keys));
            // Strings, containers and null may decline to give plain bytes. Numbers and booleans
            // must offer them, which the else branch below enforces.
            var v = r.ReadValue();
            // plain bytes, where a value has them, are its Value as it stands in the answer
            if (v.TryPlainUtf8(out var plain)) Assert.Equal(v.Value, System.Text.Encoding.UTF8.GetString(plain));
            else Assert.True(v.Kind is not (JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False), json);
            Span<char> address = stackalloc char[64];
            var n = v.CopyAddressValue(address);
            // The texts are joined inside the callback, while the record is being read, and only
            // the finished string leaves it.
            return string.Join(" | ", v.Kind, v.ToJsonText(), v.Value, v.AddressValue, v.Slice().ToJsonText(), address[..n].ToString(),
                v.First.ToJsonText(), v.First.Value);
        });
        Span<char> expectedAddress = stackalloc char[64];
        var m = node.CopyAddressValue(expectedAddress);
        var expected = string.Join(" | ", node.Kind, node.ToJsonText(), node.Value, node.AddressValue, node.Slice().ToJsonText(),
            expectedAddress[..m].ToString(), node[0].ToJsonText(), node[0].Value);
        Assert.Equal(expected, forward);
    }
}
