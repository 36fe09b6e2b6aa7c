using System.Buffers;
using System.Text;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The twelve texts of each held notification, kept as UTF-8 in shared blocks rather than as strings: a long
/// list then takes about a third of the memory and a handful of objects. A text is made when it is read (short
/// repeated ones are shared). Rows are only ever added; a text changed in place (the read code) is kept aside.
/// </summary>
public sealed class NotificationTextTable
{
    public const int Fields = 12;

    // Field positions, in the order of the item's keys.
    public const int Id = 0, Type = 1, Title = 2, MessageTitle = 3, SubTitle = 4, Description = 5, Thumbnail = 6,
        AttachmentType = 7, AttachmentUrl = 8, DateTime = 9, Read = 10, AttachmentSize = 11;

    // Each block twice the one before, up to the largest: a short list takes little, and a long one's blocks soon
    // go to the large-object heap, where the collections that promote them do not copy them. A row longer than a
    // block gets a block of its own.
    private const int FirstBlockBytes = 16 * 1024, LargestBlockBytes = 256 * 1024;

    private List<byte[]> _blocks;
    private int _used;

    // Per row: its block (high half) and where it starts there. A row is each text's length then its bytes.
    private List<long> _rows;

    // Texts changed in place, and texts UTF-8 cannot carry (a lone surrogate), by row * Fields + field.
    private Dictionary<long, string>? _aside;

    // The row being written.
    private byte[] _row = new byte[512];
    private int _rowLength, _rowFields;

    public NotificationTextTable()
    {
        _blocks = new List<byte[]>();
        _rows = new List<long>();
    }

    private NotificationTextTable(NotificationTextTable of)
    {
        // Written bytes never change, so a copy shares the blocks.
        _blocks = new List<byte[]>(of._blocks);
        _rows = new List<long>(of._rows);
        _aside = of._aside == null ? null : new Dictionary<long, string>(of._aside);
        // its last block counts as full: rows added to the copy go to blocks of its own
        _used = _blocks.Count > 0 ? _blocks[^1].Length : 0;
    }

    public int Count => _rows.Count;

    /// <summary>A copy of the rows held now that later changes here do not reach; it can be read on another thread.</summary>
    public NotificationTextTable Snapshot() => new(this);

    /// <summary>Adds an item's texts as a row; its position.</summary>
    public int Add(NotificationItem item)
    {
        Text(item.NotificationId);
        Text(item.notificationType);
        Text(item.notificationTitle);
        Text(item.messageTitle);
        Text(item.subTitle);
        Text(item.description);
        Text(item.thumbnailUrl);
        Text(item.attachmentType);
        Text(item.attachmentURL);
        Text(item.dateTime);
        Text(item.notificationRead);
        Text(item.attachmentsize);
        return EndRow();
    }

    /// <summary>Adds row <paramref name="row"/> of <paramref name="other"/>; its position here.</summary>
    public int AddFrom(NotificationTextTable other, int row)
    {
        if (other._aside == null)
        {
            // the row's bytes as they stand
            var bytes = other.RowBytes(row);
            Room(bytes.Length);
            bytes.CopyTo(_row.AsSpan(_rowLength));
            _rowLength += bytes.Length;
            _rowFields = Fields;
            return EndRow();
        }
        for (var field = 0; field < Fields; field++)
        {
            if (other.Aside(row, field) is { } text) Text(text);
            else Text(other.Utf8(row, field));
        }
        return EndRow();
    }

    /// <summary>The next text of the row being written, as UTF-8.</summary>
    public void Text(ReadOnlySpan<byte> utf8)
    {
        Room(5 + utf8.Length);
        _rowLength += WriteLength(_row.AsSpan(_rowLength), utf8.Length);
        utf8.CopyTo(_row.AsSpan(_rowLength));
        _rowLength += utf8.Length;
        _rowFields++;
    }

    /// <summary>The next text of the row being written.</summary>
    public void Text(string text)
    {
        Room(5 + text.Length * 3);
        var bytes = _row.AsSpan(_rowLength + 5);
        if (System.Text.Unicode.Utf8.FromUtf16(text, bytes, out _, out var written, replaceInvalidSequences: false) != OperationStatus.Done)
        {
            (_aside ??= new Dictionary<long, string>())[(long)_rows.Count * Fields + _rowFields] = text;
            written = 0;
        }
        var n = WriteLength(_row.AsSpan(_rowLength), written);
        bytes[..written].CopyTo(_row.AsSpan(_rowLength + n));
        _rowLength += n + written;
        _rowFields++;
    }

    /// <summary>Ends the row being written; its position.</summary>
    public int EndRow()
    {
        if (_rowFields != Fields) throw new InvalidOperationException("a row holds " + Fields + " texts");
        if (_blocks.Count == 0 || _used + _rowLength > _blocks[^1].Length)
        {
            var size = _blocks.Count == 0 ? FirstBlockBytes : Math.Min(LargestBlockBytes, _blocks[^1].Length * 2);
            _blocks.Add(new byte[Math.Max(size, _rowLength)]);
            _used = 0;
        }
        _row.AsSpan(0, _rowLength).CopyTo(_blocks[^1].AsSpan(_used));
        _rows.Add(((long)(_blocks.Count - 1) << 32) | (uint)_used);
        _used += _rowLength;
        _rowLength = _rowFields = 0;
        return _rows.Count - 1;
    }

    /// <summary>Drops the row added last (its bytes were the last written, so their room is used again).</summary>
    public void RemoveLastRow()
    {
        if (_rows.Count == 0 || _rowFields != 0) throw new InvalidOperationException("no row to remove");
        var row = _rows.Count - 1;
        var at = _rows[row];
        _rows.RemoveAt(row);
        if ((int)(at >> 32) == _blocks.Count - 1) _used = (int)(uint)at;
        if (_aside != null)
            for (var field = 0; field < Fields; field++) _aside.Remove((long)row * Fields + field);
    }

    /// <summary>Holds the rows of <paramref name="other"/> in place of its own, without copying them; <paramref name="other"/> is left empty.</summary>
    public void TakeRowsOf(NotificationTextTable other)
    {
        if (_rowFields != 0 || other._rowFields != 0) throw new InvalidOperationException("a row is being written");
        (_blocks, _rows, _aside, _used) = (other._blocks, other._rows, other._aside, other._used);
        (other._blocks, other._rows, other._aside, other._used) = (new List<byte[]>(), new List<long>(), null, 0);
    }

    /// <summary>A text of a row.</summary>
    public string Get(int row, int field) => Aside(row, field) ?? RepeatedTexts.Get(Utf8(row, field));

    /// <summary>A text of a row as UTF-8; false for one kept aside as a string (see <see cref="Get"/>).</summary>
    public bool TryUtf8(int row, int field, out ReadOnlySpan<byte> utf8)
    {
        if (Aside(row, field) != null)
        {
            utf8 = default;
            return false;
        }
        utf8 = Utf8(row, field);
        return true;
    }

    /// <summary>Changes a text of a row.</summary>
    public void Set(int row, int field, string text)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)row, (uint)_rows.Count, nameof(row));
        (_aside ??= new Dictionary<long, string>())[(long)row * Fields + field] = text;
    }

    public NotificationItem ItemAt(int row) => new()
    {
        NotificationId = Get(row, Id),
        notificationType = Get(row, Type),
        notificationTitle = Get(row, Title),
        messageTitle = Get(row, MessageTitle),
        subTitle = Get(row, SubTitle),
        description = Get(row, Description),
        thumbnailUrl = Get(row, Thumbnail),
        attachmentType = Get(row, AttachmentType),
        attachmentURL = Get(row, AttachmentUrl),
        dateTime = Get(row, DateTime),
        notificationRead = Get(row, Read),
        attachmentsize = Get(row, AttachmentSize),
    };

    /// <summary>Drops every row and gives their blocks up.</summary>
    public void Clear()
    {
        _blocks.Clear();
        _rows.Clear();
        _rows.TrimExcess();
        _aside = null;
        _used = 0;
    }

    private string? Aside(int row, int field) =>
        _aside != null && _aside.TryGetValue((long)row * Fields + field, out var text) ? text : null;

    private ReadOnlySpan<byte> Utf8(int row, int field)
    {
        var at = _rows[row];
        var block = _blocks[(int)(at >> 32)];
        var o = (int)(uint)at;
        for (var k = 0; k < field; k++)
        {
            var skipped = ReadLength(block, ref o);
            o += skipped;
        }
        var length = ReadLength(block, ref o);
        return block.AsSpan(o, length);
    }

    private ReadOnlySpan<byte> RowBytes(int row)
    {
        var at = _rows[row];
        var block = _blocks[(int)(at >> 32)];
        var start = (int)(uint)at;
        var o = start;
        for (var k = 0; k < Fields; k++)
        {
            var length = ReadLength(block, ref o);
            o += length;
        }
        return block.AsSpan(start, o - start);
    }

    private void Room(int more)
    {
        if (_rowLength + more <= _row.Length) return;
        Array.Resize(ref _row, Math.Max(_row.Length * 2, _rowLength + more));
    }

    // Lengths as 7-bit groups, low first: one byte for a text under 128 bytes.
    private static int WriteLength(Span<byte> to, int length)
    {
        var n = 0;
        var v = (uint)length;
        while (v >= 0x80)
        {
            to[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[n++] = (byte)v;
        return n;
    }

    private static int ReadLength(byte[] block, ref int o)
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = block[o++];
            length |= (b & 0x7F) << shift;
            if (b < 0x80) return length;
        }
    }
}

/// <summary>One of the twelve held lists: a field of every held item, read and written through the table of texts.</summary>
public sealed class ItemTexts(NotificationTextTable texts, int field) : IReadOnlyList<string>
{
    public string this[int index]
    {
        get => texts.Get(Checked(index), field);
        set => texts.Set(Checked(index), field, value);
    }

    public int Count => texts.Count;

    /// <summary>The first index holding this text, or -1.</summary>
    public int IndexOf(string text)
    {
        for (var i = 0; i < texts.Count; i++)
            if (texts.Get(i, field) == text) return i;
        return -1;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < texts.Count; i++) yield return texts.Get(i, field);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private int Checked(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)texts.Count, nameof(index));
        return index;
    }
}
