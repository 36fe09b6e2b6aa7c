using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brelmont.Platform.Json;

/// <summary>
/// Short ASCII texts that answers repeat record after record ("true", "0", a category, a date) read as one
/// shared string each instead of a new one per read: a store of thousands of courses then keeps a few
/// hundred strings where it kept tens of thousands. A slot holds the last text that hashed to it; a text
/// that is not there is made and takes the slot. Threads share the table without locking: a slot is one
/// reference, and a string read from it is used only after its letters have been compared.
/// </summary>
public static class RepeatedTexts
{
    public const int MaxBytes = 40;
    private const int Slots = 4096;

    private static readonly string?[] Table = new string?[Slots];

    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes) return Encoding.UTF8.GetString(utf8);
        if (utf8.Length == 0) return "";
        ref var slot = ref Table[Hash(utf8) & (Slots - 1)];
        var text = Volatile.Read(ref slot);
        if (text != null && text.Length == utf8.Length && System.Text.Ascii.Equals(utf8, text)) return text;
        text = Encoding.UTF8.GetString(utf8);
        if (text.Length == utf8.Length) Volatile.Write(ref slot, text);
        return text;
    }

    private static int Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 0x9E3779B97F4A7C15UL ^ (ulong)bytes.Length;
        while (bytes.Length >= 8)
        {
            h = BitOperations.RotateLeft((h ^ BinaryPrimitives.ReadUInt64LittleEndian(bytes)) * 0xFF51AFD7ED558CCDUL, 29);
            bytes = bytes[8..];
        }
        ulong tail = 0;
        for (var i = 0; i < bytes.Length; i++) tail |= (ulong)bytes[i] << (8 * i);
        h = (h ^ tail) * 0xC4CEB9FE1A85EC53UL;
        return (int)(h ^ (h >> 32));
    }
}
