/*
 * Checks a table that keeps notification items as rows of texts and must give each text back
 * unchanged, whatever its length or characters. Add appends a row and returns its index; Get,
 * ItemAt and an ItemTexts view of one field read it again. Where rows are copied, snapshotted or
 * taken over, the tests go on changing one table and look at the other, because storage shared by
 * mistake would show there.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Notifications;

/// <summary>The held items' texts kept as UTF-8: every text reads back as it was given, and copies stay apart.</summary>
public sealed class NotificationTextTableTests
{
    /// <summary>
    /// Only id and title vary. The id is also part of the attachment address, so a mixed-up row is
    /// noticed, and the read code starts as "0".
    /// </summary>
    private static NotificationItem Item(string id, string title) => new()
    {
        NotificationId = id, notificationType = "7", notificationTitle = title, messageTitle = "M", subTitle = "S",
        description = "D", thumbnailUrl = "", attachmentType = "0", attachmentURL = "https://cdn.test/" + id, dateTime = "2026-12-20 10:00",
        notificationRead = "0", attachmentsize = "",
    };

    /// <summary>
    /// The first text is a label for the failure message. A lone surrogate has no UTF-8 form, and a
    /// plain encoding would turn it into a replacement character.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "empty", "" },
        { "a length of two bytes", new string('a', 200) },
        { "longer than a block", new string('b', 40_000) },
        { "letters of several bytes", "Übung für die Brücke — 日本 🚢" },
        { "a lone surrogate", "broken \ud800 text" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_text_reads_back_as_it_was_given(string what, string title)
    {
        var table = new NotificationTextTable();
        // rows around it, so a text that is read wrongly spills into its neighbours
        table.Add(Item("1", "before"));
        var row = table.Add(Item("2", title));
        table.Add(Item("3", "after"));

        Assert.True(title == table.Get(row, NotificationTextTable.Title), what);
        Assert.Equal(("before", "after"), (table.Get(0, NotificationTextTable.Title), table.Get(2, NotificationTextTable.Title)));
        Assert.Equal("https://cdn.test/2", table.ItemAt(row).attachmentURL);
        var copy = new NotificationTextTable();
        // AddFrom returns the row's index in the copy, which is 0 there although the source row is
        // 1.
        Assert.True(title == copy.Get(copy.AddFrom(table, row), NotificationTextTable.Title), what + " copied");
    }

    [Fact]
    public void A_snapshot_keeps_the_rows_and_texts_of_its_moment()
    {
        var table = new NotificationTextTable();
        table.Add(Item("1", "one"));
        table.Set(0, NotificationTextTable.Read, "1");
        var snapshot = table.Snapshot();

        table.Set(0, NotificationTextTable.Read, "2");
        table.Add(Item("2", "two"));
        // The table has moved on to two rows and code "2"; the snapshot still has one row and "1".
        Assert.Equal((1, "1"), (snapshot.Count, snapshot.Get(0, NotificationTextTable.Read)));
        table.Clear();
        Assert.Equal("one", snapshot.ItemAt(0).notificationTitle);
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void A_held_list_reads_and_writes_its_field_and_refuses_an_index_past_the_end()
    {
        var table = new NotificationTextTable();
        table.Add(Item("1", "one"));
        table.Add(Item("2", "two"));
        var read = new ItemTexts(table, NotificationTextTable.Read);
        read[1] = "1";
        Assert.Equal(["0", "1"], read);
        Assert.Equal(1, read.IndexOf("1"));
        Assert.Equal(-1, read.IndexOf("2"));
        // Two rows make 2 the first index out of range, for reading and for writing alike.
        Assert.Throws<ArgumentOutOfRangeException>(() => read[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => read[2] = "1");
    }

    [Fact]
    public void A_removed_row_leaves_no_text_behind_for_the_row_written_after_it()
    {
        var table = new NotificationTextTable();
        table.Add(Item("1", "one"));
        // a text UTF-8 cannot carry is kept aside by its row's position, which the next row takes over
        table.Add(Item("2", "broken \ud800 text"));
        // Removing the row must also drop the text kept aside for position 1; otherwise "three",
        // written to the same position, would read back as the broken text.
        table.RemoveLastRow();
        var row = table.Add(Item("3", "three"));

        Assert.Equal((1, 2), (row, table.Count));
        Assert.Equal(["one", "three"], new ItemTexts(table, NotificationTextTable.Title));
        Assert.Equal("https://cdn.test/3", table.Get(row, NotificationTextTable.AttachmentUrl));
    }

    [Fact]
    public void Rows_taken_from_another_table_are_held_in_place_of_its_own_and_the_two_stay_apart()
    {
        var held = new NotificationTextTable();
        held.Add(Item("old", "old"));
        var answer = new NotificationTextTable();
        answer.Add(Item("1", "one"));
        answer.Set(0, NotificationTextTable.Read, "1");

        // The held row "old" is replaced, not added to, and the source is left empty: its next row
        // lands at 0 with a fresh "0" instead of the "1" that went with the moved row.
        held.TakeRowsOf(answer);
        held.Add(Item("2", "two"));
        answer.Add(Item("x", "other"));

        Assert.Equal(["1", "2"], new ItemTexts(held, NotificationTextTable.Id));
        Assert.Equal("1", held.Get(0, NotificationTextTable.Read));
        Assert.Equal(["x"], new ItemTexts(answer, NotificationTextTable.Id));
        Assert.Equal("0", answer.Get(0, NotificationTextTable.Read));
    }
}
