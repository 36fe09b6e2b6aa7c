/*
 * Checks the JSON text of request objects character by character: member order, defaults for unset
 * members, escaping, and the indented form. The nested classes are sample requests whose
 * declaration order is itself under test, so moving a member changes the expected text.
 * RequestJsonWriter gives compact text, while GeneralJsonSerializer indents unless told otherwise.
 */
using System.Text.Json;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Tests.Json;

public sealed class RequestJsonWriterTests
{
    // Declared in an order that is neither alphabetical nor grouped by kind.
    public sealed class LoginJSONAPI
    {
        public string? username;
        public string? password;
        public bool cancel_account_deletion;
        public string? deviceId;
        public int startIndex;
        public string[]? tags;
        public List<string>? more;
        public string? channel;
    }

    /// <summary>
    /// Mixes properties and fields on purpose: grouping members by kind would move alpha ahead of
    /// zeta. Computed has a getter only and is written as well.
    /// </summary>
    public sealed class WithProperties
    {
        public string? zeta { get; set; }
        public string alpha = "a";
        public int middle { get; set; } = 3;
        public string Computed => "c";
    }

    public sealed class Outer
    {
        public string? id;
        public Inner? inner;
        public List<Inner>? items;
    }

    public sealed class Inner
    {
        public string? name;
        public bool on;
    }

    public sealed class SearchInputData
    {
        public string username = "u";
        public string? token;
        /// <summary>
        /// Starts as an empty dictionary, and the search test adds its keys in the order in which
        /// they must be written.
        /// </summary>
        public Dictionary<string, List<string>> adv_filter_options = new();
        public int StartIndex;
        public string numberofrecord = "10";
    }

    [Fact]
    public void Members_are_written_in_declaration_order_with_unset_text_as_empty()
    {
        // Leaves password, deviceId and more null. Text then becomes "" and a list becomes [], so
        // null never appears in the output.
        var json = RequestJsonWriter.Write(new LoginJSONAPI
        {
            username = "u:1/2",
            cancel_account_deletion = true,
            startIndex = 20,
            tags = new[] { "x", "y" },
            channel = "ovanto",
        });
        Assert.Equal(
            "{\"username\":\"u:1/2\",\"password\":\"\",\"cancel_account_deletion\":true,\"deviceId\":\"\"," +
            "\"startIndex\":20,\"tags\":[\"x\",\"y\"],\"more\":[],\"channel\":\"ovanto\"}", json);
    }

    [Fact]
    public void Auto_properties_keep_their_place_among_fields()
    {
        Assert.Equal("{\"zeta\":\"\",\"alpha\":\"a\",\"middle\":3,\"Computed\":\"c\"}", RequestJsonWriter.Write(new WithProperties()));
    }

    [Fact]
    public void Nested_records_are_objects_and_an_unset_one_has_defaults()
    {
        // The unset inner is written as an object holding Inner's own defaults, an empty name and
        // false, not as null or an empty object.
        var json = RequestJsonWriter.Write(new Outer { id = "1", items = new() { new Inner { name = "n", on = true } } });
        Assert.Equal("{\"id\":\"1\",\"inner\":{\"name\":\"\",\"on\":false},\"items\":[{\"name\":\"n\",\"on\":true}]}", json);
    }

    [Fact]
    public void Texts_are_escaped_by_the_one_rule_and_round_trip()
    {
        // Only the quote, the backslash and the line break need escaping; the slash and é pass
        // through as they are.
        var json = RequestJsonWriter.Write(new Inner { name = "a\"b\\c/é\n" });
        Assert.Equal("{\"name\":\"a\\\"b\\\\c/é\\n\",\"on\":false}", json);
        Assert.Equal("a\"b\\c/é\n", JsonDocument.Parse(json).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Search_request_is_indented_with_the_dictionary_in_insertion_order()
    {
        var request = new SearchInputData { StartIndex = 10 };
        request.adv_filter_options["Categories"] = new() { "12", "7" };
        request.adv_filter_options["Classification"] = new();
        request.adv_filter_options["CourseTitle"] = new() { "fire drill" };

        // Lines are joined with \n, so the expected text does not depend on the platform's line
        // ending. Nesting adds two spaces per level, and the empty "Classification" list stays on
        // one line as [].
        var expected = string.Join("\n",
            "{",
            "  \"username\": \"u\",",
            "  \"token\": \"\",",
            "  \"adv_filter_options\": {",
            "    \"Categories\": [",
            "      \"12\",",
            "      \"7\"",
            "    ],",
            "    \"Classification\": [],",
            "    \"CourseTitle\": [",
            "      \"fire drill\"",
            "    ]",
            "  },",
            "  \"StartIndex\": 10,",
            "  \"numberofrecord\": \"10\"",
            "}");
        Assert.Equal(expected, GeneralJsonSerializer.Serialize(request));
        // Only the beginning is compared, enough to show that indented: false drops the whitespace
        // and keeps the same order.
        Assert.StartsWith("{\"username\":\"u\",\"token\":\"\",\"adv_filter_options\":{\"Categories\":[\"12\",\"7\"]",
            GeneralJsonSerializer.Serialize(request, indented: false));
    }
}
