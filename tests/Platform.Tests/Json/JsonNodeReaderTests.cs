/*
 * Pins down how a parsed JSON answer reads back through its nodes: compact JSON text, Value,
 * AddressValue, Text, slices, searches, and lookups by key or index. Theories compare tables of
 * expected texts, while facts cover lookups, lifetimes and parse errors. Several tests share one
 * tree, Root, parsed from Answer, so changing a member there can shift counts and texts elsewhere.
 * The others parse small answers of their own.
 */
using System.Text.Json;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Tests.Json;

public sealed class JsonNodeReaderTests
{
    private const string Answer = """
        {
          "status": "success",
          "uploadon": "2024\/01\/05",
          "thumbnail": "https:\/\/cdn.example\/img\/a b.png",
          "name": "Ren\u00e9e Müller",
          "quote": "say \"hi\"",
          "path": "C:\\temp",
          "multi": "line1\r\nline2\tend",
          "controls": "a\bb\fc\/",
          "count": 12,
          "ratio": 1.50,
          "flag": true,
          "off": false,
          "nothing": null,
          "videos": [ { "id": "7", "tags": ["a", "b"] }, { "id": 8 } ],
          "nested": { "k": "v", "n": [1, 2] }
        }
        """;

    private static readonly JNode Root = JsonNodeReader.Parse(Answer);

    /// <summary>
    /// Value strips quotes but resolves no escapes: say \"hi\" loses its two inner quotes and keeps
    /// their backslashes, giving say \hi\, and AddressValue then gives say hi. For the same reason
    /// \r\n turns into the letters rn in an address. A null member reads as the word null in these
    /// forms, while an absent one reads as empty text.
    /// </summary>
    public static TheoryData<string, string, string, string> ReadingRules => new()
    {
        // key, compact JSON text, Value (quotes removed), AddressValue (backslashes removed too)
        { "status", "\"success\"", "success", "success" },
        { "uploadon", "\"2024/01/05\"", "2024/01/05", "2024/01/05" },
        { "thumbnail", "\"https://cdn.example/img/a b.png\"", "https://cdn.example/img/a b.png", "https://cdn.example/img/a b.png" },
        { "name", "\"Renée Müller\"", "Renée Müller", "Renée Müller" },
        { "quote", "\"say \\\"hi\\\"\"", "say \\hi\\", "say hi" },
        { "path", "\"C:\\\\temp\"", "C:\\\\temp", "C:temp" },
        { "multi", "\"line1\\r\\nline2\\tend\"", "line1\\r\\nline2\\tend", "line1rnline2tend" },
        { "controls", "\"a\\bb\\fc/\"", "a\\bb\\fc/", "abbfc/" },
        { "count", "12", "12", "12" },
        { "ratio", "1.50", "1.50", "1.50" },
        { "flag", "true", "true", "true" },
        { "off", "false", "false", "false" },
        { "nothing", "null", "null", "null" },
        { "absent", "", "", "" },
        { "nested", "{\"k\":\"v\",\"n\":[1,2]}", "{k:v,n:[1,2]}", "{k:v,n:[1,2]}" },
    };

    [Theory]
    [MemberData(nameof(ReadingRules))]
    public void Node_text_forms_follow_the_reading_rule(string key, string json, string value, string address)
    {
        var node = Root[key];
        Assert.Equal(json, node.ToJsonText());
        Assert.Equal(value, node.Value);
        Assert.Equal(address, node.AddressValue);
        // Text: a string unescaped, null and missing empty, anything else its JSON text
        var text = node.Kind == System.Text.Json.JsonValueKind.String ? System.Text.Json.JsonSerializer.Deserialize<string>(json) : json == "null" ? "" : json;
        Assert.Equal(text, node.Text);
        // The longest address in the table has 31 characters, so 64 leaves room for each row.
        Span<char> buffer = stackalloc char[64];
        var n = node.CopyAddressValue(buffer);
        Assert.Equal(address, new string(buffer[..n]));
        // A buffer one character short must be refused with -1, not filled with a cut-off address.
        // Empty addresses are skipped because the slice end would be -1, which throws.
        if (address.Length > 0) Assert.Equal(-1, node.CopyAddressValue(buffer[..(address.Length - 1)]));
    }

    public static TheoryData<string, string, string> ContainerTexts => new()
    {
        // compact answer text, ToJsonText, Value
        { "{\"a\":\"x\",\"n\":[1,true,null]}", "{\"a\":\"x\",\"n\":[1,true,null]}", "{a:x,n:[1,true,null]}" },
        { "[\"https:\\/\\/cdn.example\\/a.png\",\"b\"]", "[\"https://cdn.example/a.png\",\"b\"]", "[https://cdn.example/a.png,b]" },
        { "{\"a\\u0062\":\"say \\\"hi\\\"\"}", "{\"ab\":\"say \\\"hi\\\"\"}", "{ab:say \\hi\\}" },
        { "{\"t\":\"line\\r\\n\\u0001\\u00e9 \\\\\"}", "{\"t\":\"line\\r\\n\\u0001é \\\\\"}", "{t:line\\r\\n\\u0001é \\\\}" },
        { "{\"p\":\"C:\\\\/x\",\"q\":\"say \\\"hi\\\"\"}", "{\"p\":\"C:\\\\/x\",\"q\":\"say \\\"hi\\\"\"}", "{p:C:\\\\/x,q:say \\hi\\}" },
        { "{\"prénom\":\"Zoë 日本\",\"e\":{},\"l\":[]}", "{\"prénom\":\"Zoë 日本\",\"e\":{},\"l\":[]}", "{prénom:Zoë 日本,e:{},l:[]}" },
        { "{\"q\":{\"id\":\"7\",\"a\":[{\"s\":\"a\\/b\"},2.50]},\"z\":\"end\"}", "{\"q\":{\"id\":\"7\",\"a\":[{\"s\":\"a/b\"},2.50]},\"z\":\"end\"}", "{q:{id:7,a:[{s:a/b},2.50]},z:end}" },
    };

    // Compact containers are copied from the answer's bytes, spaced-out ones rebuilt token by token:
    // both must give the same texts, for the whole tree and for a container inside it, and so must a
    // slice kept for later.
    [Theory]
    [MemberData(nameof(ContainerTexts))]
    public void Container_texts_do_not_depend_on_the_answers_layout(string compact, string json, string value)
    {
        var spaced = JsonSerializer.Serialize(JsonDocument.Parse(compact).RootElement, new JsonSerializerOptions { WriteIndented = true });
        // The third variant puts whitespace around the container, so its bytes neither start nor
        // end where the answer does.
        foreach (var text in new[] { compact, spaced, " " + compact + "\n" })
        {
            var node = JsonNodeReader.Parse(text);
            Assert.Equal(json, node.ToJsonText());
            Assert.Equal(json, node.Slice().ToJsonText());
            Assert.Equal(value, node.Value);
            // Here the container sits behind another element and ahead of another member, so a
            // wrong start or end of its byte range would show in its texts. Reading "after" checks
            // that the container's end was found correctly.
            var wrapped = JsonNodeReader.Parse("{\"list\":[0," + text + "],\"after\":\"x\\/y\"}");
            Assert.Equal(json, wrapped["list"][1].ToJsonText());
            Assert.Equal(json, wrapped["list"][1].Slice().ToJsonText());
            Assert.Equal(value, wrapped["list"][1].Value);
            Assert.Equal("x/y", wrapped["after"].Value);
        }
    }

    [Fact]
    public void Slices_of_scalars_and_texts_read_as_their_json_text()
    {
        // A string's slice keeps its quotes and has the escaped slashes already resolved, exactly
        // like the node's own JSON text.
        Assert.Equal("\"2024/01/05\"", Root["uploadon"].Slice().ToJsonText());
        Assert.Equal("1.50", Root["ratio"].Slice().ToJsonText());
        Assert.Equal("", Root["absent"].Slice().ToJsonText());
        Assert.Equal("{\"a\":1}", JsonSlice.OfText("{\"a\":1}").ToJsonText());
        // A default slice has no answer behind it and must still read as empty instead of
        // throwing.
        Assert.Equal("", default(JsonSlice).ToJsonText());
    }

    // The tree's buffers go back to the shared pool when it is collected; a slice must keep its bytes.
    [Fact]
    public void A_slice_outlives_the_answer_it_came_from()
    {
        // Parsing inside a separate function leaves no local in the test that could keep the tree
        // reachable, so the collections below can reclaim it.
        static JsonSlice Keep(string text) => JsonNodeReader.Parse(text)["v"].Slice();
        var answer = "{\"v\":[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => $"\"a\\/{i}\"")) + "]}";
        var expected = JsonNodeReader.Parse(answer)["v"].ToJsonText();
        var slice = Keep(answer);
        for (var round = 0; round < 3; round++)
        {
            // Waiting for finalizers matters because buffers handed back during finalization are
            // only then available to the next parse.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The replacement answer has the same length but b in place of each a. If the slice
            // still pointed into a returned buffer that this parse reused, its text would change
            // and the last assertion would fail.
            Assert.Equal(2000, JsonNodeReader.Parse(answer.Replace('a', 'b'))["v"].Count);
        }
        Assert.Equal(expected, slice.ToJsonText());
    }

    public static TheoryData<string, string[], string?> TextSearches => new()
    {
        // answer, texts looked for in order, the first its compact text contains
        { "{\"v\":[{\"name\":\"x\\/AssignedVideos\"}]}", ["RequestedVideos", "AssignedVideos"], "AssignedVideos" },
        { "{ \"RequestedVideos\" : [ 1, 2 ] }", ["AssignedVideos", "RequestedVideos"], "RequestedVideos" },
        { "{\"a\":\"\\u0041ssigned\"}", ["Assigned"], "Assigned" },
        { "{\"a\":\"\\u0041BC\"}", ["u0041BC", "ABC"], "ABC" },
        { "{\"a\":\"say \\\"hi\\\"\"}", ["\\\"hi", "hi"], "\\\"hi" },
        { "{\"a\":\"x/y\",\"b\":[]}", ["\"a\":\"x/y\"", "b"], "\"a\":\"x/y\"" },
        { "{\"a\":\"b\"}", ["c", "a b"], null },
        { "[12345]", ["234"], "234" },
    };

    [Theory]
    [MemberData(nameof(TextSearches))]
    public void A_search_of_the_json_text_finds_what_the_text_holds(string answer, string[] texts, string? first)
    {
        var node = JsonNodeReader.Parse(answer);
        // Checks the table itself: the expected text is worked out again with a plain Contains
        // over the JSON text, so a wrong row fails here before the search is judged.
        Assert.Equal(texts.FirstOrDefault(t => node.ToJsonText().Contains(t, StringComparison.Ordinal)), first);
        Assert.Equal(first, node.FirstInJsonText(texts));
        // Repeats the search on an inner node, whose text does not begin at the start of the
        // answer.
        Assert.Equal(first, JsonNodeReader.Parse("[0," + answer + "]")[1].FirstInJsonText(texts));
    }

    /// <summary>
    /// This works as a plain substring check only because no escaped backslash in Answer stands
    /// before a slash. A value such as C:\\/x would rightly contain the pair.
    /// </summary>
    [Fact]
    public void No_text_form_ever_carries_an_escaped_slash()
    {
        Assert.DoesNotContain("\\/", Root.ToJsonText());
        Assert.DoesNotContain("\\/", Root.Value);
    }

    [Fact]
    public void Missing_nodes_read_empty_all_the_way_down()
    {
        // Covers an absent key, lookups chained on a missing node, an index past the end, a
        // negative index, a key or index applied to a scalar, and a key applied to null. Each
        // gives a missing node instead of throwing, so callers can chain lookups without checks.
        JNode[] missing =
        {
            Root["absent"], Root["absent"]["deeper"][3], Root["videos"][2], Root["videos"][-1],
            Root["status"]["x"], Root["count"][0], Root["nothing"]["x"], JNode.Missing,
        };
        foreach (var node in missing)
        {
            Assert.True(node.IsMissing);
            Assert.Equal("", node.Value);
            Assert.Equal("", node.ToJsonText());
            Assert.Equal(0, node.Count);
            Assert.Empty(node.Keys);
            Assert.Empty(node.Children);
        }
        // A JSON null is a node that is present, so IsNull and IsMissing must stay distinct.
        Assert.False(Root["nothing"].IsMissing);
        Assert.True(Root["nothing"].IsNull);
    }

    [Fact]
    public void Trees_are_walked_by_key_index_and_count()
    {
        var videos = Root["videos"];
        Assert.Equal(2, videos.Count);
        Assert.Equal("7", videos[0]["id"].Value);
        Assert.Equal("8", videos[1]["id"].Value);
        Assert.Equal("b", videos[0]["tags"][1].Value);
        Assert.Equal(new[] { "k", "n" }, Root["nested"].Keys);
        Assert.Equal(2, Root["nested"].Count);
        // An index on an object counts its members in order and gives the value, so 0 is the value
        // of "k".
        Assert.Equal("v", Root["nested"][0].Value);
        Assert.Equal(new[] { "1", "2" }, Root["nested"]["n"].Children.Select(c => c.Value));
        // Count is about children: a string has none, whatever its length.
        Assert.Equal(0, Root["status"].Count);
    }

    [Fact]
    public void Keys_are_found_whatever_their_spelling_and_reading_order()
    {
        // The first key is spelt with an escape but must be found, and listed, as ab.
        var node = JsonNodeReader.Parse("{\"a\\u0062\":1,\"prénom\":\"Zoë\",\"x\":{},\"y\":[],\"z\":\"last\"}");
        Assert.Equal("1", node["ab"].Value);
        Assert.Equal("Zoë", node["prénom"].Value);
        Assert.Equal(new[] { "ab", "prénom", "x", "y", "z" }, node.Keys);
        // Backwards, then forwards again, then a key that is not there.
        Assert.Equal("last", node["z"].Value);
        Assert.Equal("1", node["ab"].Value);
        Assert.Equal("Zoë", node["prénom"].Value);
        // Key matching is exact: without its accent the name is a different key.
        Assert.True(node["prenom"].IsMissing);
        Assert.Equal("{}", node["x"].ToJsonText());
        Assert.Equal("[]", node["y"].ToJsonText());
        Assert.Equal(0, node["x"].Count);
        Assert.True(node["y"][0].IsMissing);
        Assert.Equal("{ab:1,prénom:Zoë,x:{},y:[],z:last}", node.Value);
    }

    [Fact]
    public void A_byte_order_mark_or_broken_text_is_a_parse_error()
    {
        // ThrowsAny also accepts derived types, which is needed because System.Text.Json throws a
        // subclass of JsonException for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonNodeReader.Parse("{\"a\":"));
        Assert.ThrowsAny<JsonException>(() => JsonNodeReader.Parse(""));
        Assert.ThrowsAny<JsonException>(() => JsonNodeReader.Parse("{} extra"));
        // The app drops a leading byte-order mark itself before parsing.
        Assert.ThrowsAny<JsonException>(() => JsonNodeReader.Parse("\uFEFF{}"));
        // TryParse reports the same kind of failure through its result: false, a missing node that
        // can still be read, and a non-empty error.
        Assert.False(JsonNodeReader.TryParse("not json", out var node, out var error));
        Assert.True(node.IsMissing);
        Assert.NotEmpty(error);
        Assert.True(JsonNodeReader.TryParse("[]", out node, out _));
        Assert.Equal(0, node.Count);
    }

    [Theory]
    [InlineData("\u0001", "\"\\u0001\"")]
    [InlineData("a/b", "\"a/b\"")]
    [InlineData("日本", "\"日本\"")]
    [InlineData("<tag>&", "\"<tag>&\"")]
    public void Quoting_escapes_only_what_json_requires(string text, string quoted)
    {
        Assert.Equal(quoted, JsonText.Quote(text));
        Assert.Equal(text, JsonDocument.Parse(quoted).RootElement.GetString());
    }
}
