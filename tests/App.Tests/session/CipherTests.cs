/*
 * Checks the two ciphers of the app: one for single short values, one for whole stored texts. Each
 * is compared with a separate computation written here as well as round-tripped, because a round
 * trip alone would miss a mistake made alike in both directions. The field cipher uses a fixed key
 * and vector and yields two Base64 parts joined by a colon. The file cipher derives its key and
 * vector from a pass phrase and a salt, and can also encipher a text in pieces. Both take their
 * settings from the shipped configuration, so a changed setting is tested as well.
 */
using System.Security.Cryptography;
using System.Text;
using Brelmont.App.Tests.Fakes;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Session;

/// <summary>
/// Covers the field cipher: its exact output, empty and broken input, several values at once and
/// the form of its key.
/// </summary>
public class FieldCipherTests
{
    private static readonly Platform.Settings.AppSettings Settings = TestSettings.Shipped();
    private readonly EncryptionDecryption ed = new(Settings.FieldCipherKey, Settings.FieldCipherIv);

    /// <summary>AES-128-CBC through the transform API, not the one the cipher uses.</summary>
    private static string Reference(string plain)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        // Sixteen ASCII characters make sixteen bytes, which is what selects AES-128.
        aes.Key = Encoding.ASCII.GetBytes(Settings.FieldCipherKey);
        aes.IV = Encoding.ASCII.GetBytes(Settings.FieldCipherIv);
        using var enc = aes.CreateEncryptor();
        var bytes = Encoding.ASCII.GetBytes(plain);
        var cipher = enc.TransformFinalBlock(bytes, 0, bytes.Length);
        // Base64 has no colon, so the first colon marks the end of the cipher part.
        return Convert.ToBase64String(cipher) + ":" + Convert.ToBase64String(aes.IV);
    }

    /// <summary>
    /// The second value fills exactly one block, so the padding adds a whole block more and the
    /// cipher is 32 bytes long.
    /// </summary>
    [Theory]
    [InlineData("alice")]
    [InlineData("exactly16chars!!")]
    [InlineData("a longer value with spaces, digits 0123456789 and symbols @#$%")]
    public void Matches_an_independent_computation_and_round_trips(string value)
    {
        var sent = ed.AESEncryption(value);
        Assert.Equal(Reference(value), sent);
        Assert.Equal(value, ed.AESDecryption(sent));
    }

    [Fact]
    public void Values_deciphered_together_match_one_by_one()
    {
        // Empty and missing values stand between real ones, so a batch that skipped them without
        // keeping its place would put later results at the wrong index.
        string?[] sent = { ed.AESEncryption("https://media.test/a.m3u8"), "", null, ed.AESEncryption("exactly16chars!!"), ed.AESEncryption("x") };
        var together = new string[sent.Length];
        ed.AESDecryption(sent, together);
        Assert.Equal(sent.Select(ed.AESDecryption), together);
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]                          // not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]      // one block, its padding wrong
    public void A_bad_value_among_several_fails_like_a_single_one(string bad)
    {
        Assert.ThrowsAny<Exception>(() => ed.AESDecryption(bad));
        var together = new string[2];
        // A good value comes first, so the batch has to fail on a later entry. The type of the
        // exception must be the one a single call gives, so that callers can treat both forms
        // alike.
        var e = Record.Exception(() => ed.AESDecryption(new[] { ed.AESEncryption("ok"), bad }, together));
        Assert.NotNull(e);
        Assert.Equal(Record.Exception(() => ed.AESDecryption(bad))!.GetType(), e.GetType());
    }

    [Fact]
    public void Empty_and_missing_values_stay_empty()
    {
        Assert.Equal("", ed.AESEncryption(""));
        Assert.Equal("", ed.AESEncryption(null));
        Assert.Equal("", ed.AESDecryption(""));
        Assert.Equal("", ed.AESDecryption(null));
    }

    [Fact]
    public void Non_ascii_characters_travel_as_question_marks()
    {
        var sent = ed.AESEncryption("José Müller");
        // The text is turned into ASCII before enciphering, so each character outside it is lost
        // for good and deciphering gives the question mark back.
        Assert.Equal(Reference("Jos? M?ller"), sent);
        Assert.Equal("Jos? M?ller", ed.AESDecryption(sent));
    }

    [Fact]
    public void Output_is_deterministic_with_one_fixed_vector_part()
    {
        var ivPart = ":" + Convert.ToBase64String(Encoding.ASCII.GetBytes(Settings.FieldCipherIv));
        Assert.Equal(ed.AESEncryption("token-123"), ed.AESEncryption("token-123"));
        Assert.All(new[] { "a", "bb", "token-123" }, v => Assert.EndsWith(ivPart, ed.AESEncryption(v)));
        // Sixteen bytes of vector take 24 Base64 characters, and the colon makes 25.
        Assert.Equal(24 + 1, ivPart.Length);
    }

    [Fact]
    public void Decryption_ignores_the_vector_part_and_accepts_a_text_without_it()
    {
        var sent = ed.AESEncryption("crew-42");
        var cipherPart = sent[..sent.IndexOf(':')];
        // The vector part is replaced by another one, yet the text comes back. In CBC a different
        // vector alters the first block, and "crew-42" lies wholly within it, so using the sent
        // vector would show.
        Assert.Equal("crew-42", ed.AESDecryption(cipherPart + ":AAAAAAAAAAAAAAAAAAAAAA=="));
        Assert.Equal("crew-42", ed.AESDecryption(cipherPart));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA:")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void Malformed_transport_text_throws(string text)
    {
        Assert.ThrowsAny<Exception>(() => ed.AESDecryption(text));
    }

    /// <summary>
    /// One key is too short and one vector is a character too long. The last key does have sixteen
    /// characters, but one of them is not ASCII, so checking the length alone would let it pass.
    /// </summary>
    [Theory]
    [InlineData("short", "0123456789abcdef")]
    [InlineData("0123456789abcdef", "0123456789abcdefX")]
    [InlineData("0123456789abcdeé", "0123456789abcdef")]
    public void Key_material_must_be_sixteen_ascii_characters(string key, string iv)
    {
        Assert.Throws<ArgumentException>(() => new EncryptionDecryption(key, iv));
    }
}

/// <summary>
/// Covers the file cipher, whose text is UTF-16 and so, unlike the field cipher, keeps characters
/// outside ASCII.
/// </summary>
public class FileCipherTests
{
    private static readonly Platform.Settings.AppSettings Settings = TestSettings.Shipped();
    private static readonly byte[] Salt = Convert.FromBase64String(Settings.FileCipherSaltBase64);
    private readonly Encryption cipher = new(Settings.FileCipherPassPhrase, Salt);

    /// <summary>PBKDF2-HMAC-SHA1 written out from RFC 2898, blocks T1..T3 for 48 bytes.</summary>
    private static byte[] Pbkdf2Sha1(byte[] password, byte[] salt, int rounds, int length)
    {
        using var hmac = new HMACSHA1(password);
        var output = new List<byte>();
        for (var block = 1; output.Count < length; block++)
        {
            // The salt is followed by the block number, counted from 1, as four bytes with the
            // highest first.
            var u = hmac.ComputeHash(salt.Concat(new[] { (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block }).ToArray());
            var t = (byte[])u.Clone();
            // Starts at 1 because the first hash is already in t, so there are rounds - 1 more to
            // mix in.
            for (var i = 1; i < rounds; i++)
            {
                u = hmac.ComputeHash(u);
                for (var j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            output.AddRange(t);
        }
        // Each block gives 20 bytes, so 48 bytes take three blocks, and the last 12 of the 60 are
        // dropped.
        return output.Take(length).ToArray();
    }

    private static string ReferenceDecrypt(string stored)
    {
        var derived = Pbkdf2Sha1(Encoding.UTF8.GetBytes(Settings.FileCipherPassPhrase), Salt, 1000, 48);
        using var aes = Aes.Create();
        // The 48 derived bytes are split into a 32-byte key, which means AES-256, and a 16-byte
        // vector. Mode and padding are left at the defaults of Aes, CBC and PKCS7.
        aes.Key = derived[..32];
        aes.IV = derived[32..];
        using var dec = aes.CreateDecryptor();
        using var stream = new CryptoStream(new MemoryStream(Convert.FromBase64String(stored)), dec, CryptoStreamMode.Read);
        using var reader = new StreamReader(stream, Encoding.Unicode);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Shipped_salt_is_thirteen_bytes_and_pass_phrase_thirty_six_characters()
    {
        // Key and vector depend on both values, so changing either would make texts already stored
        // unreadable.
        Assert.Equal(13, Salt.Length);
        Assert.Equal(36, Settings.FileCipherPassPhrase.Length);
    }

    [Theory]
    [InlineData("{\"videos\":[]}")]
    [InlineData("{\"Notifications\":[{\"notificationTitle\":\"Ölwechsel – Maschinenraum ✓\"}]}")]
    [InlineData("")]
    public void Round_trips_and_matches_an_independent_computation(string json)
    {
        var stored = cipher.Encrypt(json);
        Assert.Equal(json, ReferenceDecrypt(stored));
        Assert.Equal(json, cipher.Decrypt(stored));
    }

    public static TheoryData<string[]> PieceSets()
    {
        // 24575 characters, or 49150 bytes in UTF-16: two bytes short of 48 KiB, so one more
        // character reaches that size and the pieces after it cross it.
        var big = new string('r', 48 * 1024 / 2 - 1);
        return new()
        {
            Array.Empty<string>(),
            new[] { "{\"videos\":[", "]}" },
            new[] { "{\"videos\":[", big, ",", big, ",", big + "é", "]}" },
            // a surrogate pair cut between two pieces, and one cut at a piece's end left alone
            new[] { "Ölwechsel \uD83D", "\uDE80 ✓", "tail \uD83D" },
            new[] { big + "\uD83D", "\uDE80" + big },
        };
    }

    [Theory]
    [MemberData(nameof(PieceSets))]
    public void Pieces_enciphered_one_after_another_give_the_text_of_the_whole(string[] pieces)
    {
        // Joining the pieces first makes a cut surrogate pair whole again, so the pieced form
        // matches only if it carries the half pair over to the next piece. Comparing texts works
        // because the same key and vector are used each time.
        var whole = cipher.Encrypt(string.Concat(pieces));
        Assert.Equal(whole, Encoding.ASCII.GetString(cipher.EncryptToBase64Bytes(pieces)));
        // the same written into a stream as it is made, the pieces taken one at a time
        using var streamed = new MemoryStream();
        // The Select hides the array, so the method gets a plain sequence without length or index.
        cipher.EncryptToBase64(pieces.Select(p => p), streamed);
        Assert.Equal(whole, Encoding.ASCII.GetString(streamed.ToArray()));
    }

    [Fact]
    public void A_stored_text_whose_plus_signs_became_spaces_still_decrypts()
    {
        // Whether a stored text contains a plus sign is chance, so up to 200 small texts are tried
        // until one does; First throws if none does.
        var (json, stored) = Enumerable.Range(0, 200)
            .Select(i => "{\"n\":" + i + "}")
            .Select(j => (j, cipher.Encrypt(j)))
            .First(p => p.Item2.Contains('+'));
        Assert.Equal(json, cipher.Decrypt(stored.Replace('+', ' ')));
    }

    [Theory]
    [InlineData("###")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void Malformed_stored_text_throws(string stored)
    {
        Assert.ThrowsAny<Exception>(() => cipher.Decrypt(stored));
    }

    [Fact]
    public void A_file_written_with_another_pass_phrase_does_not_decrypt()
    {
        // The same salt and the same length of pass phrase leave its characters as the one
        // difference. A wrong key is noticed only through bad padding, which a rare text could
        // pass by chance; as all inputs are fixed, this one gives the same outcome on each run.
        var other = new Encryption(new string('x', 36), Salt);
        var stored = other.Encrypt("{\"videos\":[{\"id\":\"1\"}]}");
        Assert.ThrowsAny<CryptographicException>(() => cipher.Decrypt(stored));
    }
}
