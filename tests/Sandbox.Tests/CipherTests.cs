/*
 * Checks the field cipher, the file cipher and the password hasher with the values that
 * SandboxSettings loads. For both ciphers an expected result is built here straight from the .NET
 * primitives and compared with the cipher's own output, and that output is also decrypted again.
 * The other tests cover the edges: null, empty, non-ASCII and malformed input, a foreign pass
 * phrase, and stored hashes that can't be read. xUnit builds a new instance for each case, so the
 * ciphers are made afresh while the static settings load once.
 */
using System.Security.Cryptography;
using System.Text;
using Sandbox.Crypto;
using Sandbox.Settings;

namespace Sandbox.Tests;

public class CipherTests
{
    private static readonly SandboxSettings Settings = SandboxSettings.Load();
    private readonly FieldCipher _field = new(Settings.FieldCipherKey, Settings.FieldCipherIv);
    private readonly FileCipher _file = new(Settings.FileCipherPassPhrase, Settings.FileCipherSalt);

    // The same transform written out with the primitives directly, to catch a mistake shared by both directions.
    private static string ReferenceFieldEncrypt(string plain)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        // The ASCII bytes are used as the key with no derivation, so the setting must be 16, 24 or
        // 32 characters long and the vector 16, or these setters throw.
        aes.Key = Encoding.ASCII.GetBytes(Settings.FieldCipherKey);
        aes.IV = Encoding.ASCII.GetBytes(Settings.FieldCipherIv);
        using var encryptor = aes.CreateEncryptor();
        var bytes = Encoding.ASCII.GetBytes(plain);
        var cipher = encryptor.TransformFinalBlock(bytes, 0, bytes.Length);
        // The Base64 alphabet has no colon, so the first colon marks where the cipher text ends
        // and the vector begins.
        return Convert.ToBase64String(cipher) + ":" + Convert.ToBase64String(aes.IV);
    }

    private static (byte[] Key, byte[] Iv) ReferenceFileKey()
    {
#pragma warning disable SYSLIB0060 // the older API on purpose: an independent derivation
        using var kdf = new Rfc2898DeriveBytes(Settings.FileCipherPassPhrase, Settings.FileCipherSalt, 1000, HashAlgorithmName.SHA1);
#pragma warning restore SYSLIB0060
        // Both calls draw on one running byte stream: bytes 0-31 become the key and 32-47 the
        // vector. Swapping the calls would change both.
        return (kdf.GetBytes(32), kdf.GetBytes(16));
    }

    /// <summary>
    /// The 16-character case fills one AES block exactly, so PKCS7 adds a whole block of padding
    /// and the cipher text is 32 bytes.
    /// </summary>
    [Theory]
    [InlineData("anna.marsh")]
    [InlineData("exactly16chars!!")]
    [InlineData("a much longer value that spans several cipher blocks")]
    public void Field_cipher_matches_a_direct_computation_and_round_trips(string plain)
    {
        var transport = _field.Encrypt(plain);
        Assert.Equal(ReferenceFieldEncrypt(plain), transport);
        Assert.Equal(plain, _field.Decrypt(transport));
    }

    [Fact]
    public void Field_cipher_turns_non_ascii_into_question_marks()
    {
        // ASCII encoding replaces each character it can't hold with one question mark before
        // encryption, so the loss can't be undone by decrypting.
        Assert.Equal("Zo? Mu?oz", _field.Decrypt(_field.Encrypt("Zoë Muñoz")));
    }

    [Fact]
    public void Field_cipher_empty_and_vector_part()
    {
        Assert.Equal("", _field.Encrypt(""));
        Assert.Equal("", _field.Encrypt(null));
        Assert.Equal("", _field.Decrypt(""));

        var transport = _field.Encrypt("chen.li");
        var cipherPart = transport[..transport.IndexOf(':')];
        // Decryption takes the vector from the settings: the text reads back the same with its
        // vector part missing or altered.
        Assert.Equal("chen.li", _field.Decrypt(cipherPart));
        Assert.Equal("chen.li", _field.Decrypt(cipherPart + ":changed"));
        Assert.EndsWith(":" + Convert.ToBase64String(Encoding.ASCII.GetBytes(Settings.FieldCipherIv)), transport);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]                       // not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]   // a block with bad padding
    public void Field_cipher_rejects_malformed_text(string text)
    {
        // The same bad text gives null from TryDecrypt and an exception from Decrypt, so callers
        // choose how a failure reaches them.
        Assert.Null(_field.TryDecrypt(text));
        Assert.ThrowsAny<Exception>(() => _field.Decrypt(text));
    }

    [Fact]
    public void File_cipher_matches_a_direct_computation()
    {
        const string json = "{\"videos\":[{\"id\":\"2001\",\"name\":\"Überprüfung – Brücke\"}]}";
        var (key, iv) = ReferenceFileKey();
        using var aes = Aes.Create();
        aes.Key = key;
        // File text is encoded as UTF-16, which is why the umlauts and the dash survive here but
        // would not in the field cipher.
        var expected = Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(json), iv, PaddingMode.PKCS7));

        Assert.Equal(expected, _file.Encrypt(json));
        Assert.Equal(json, _file.Decrypt(expected));
    }

    [Fact]
    public void File_cipher_reads_text_whose_plus_signs_became_spaces()
    {
        // Try texts until the stored form holds a "+", so the replacement is really exercised.
        for (var i = 0; i < 200; i++)
        {
            var json = "{\"n\":" + i + "}";
            var stored = _file.Encrypt(json);
            if (!stored.Contains('+')) continue;
            // Base64 itself holds no spaces, so each space can be read back as a plus sign without
            // doubt.
            Assert.Equal(json, _file.Decrypt(stored.Replace('+', ' ')));
            return;
        }
        Assert.Fail("no stored text held a plus sign");
    }

    [Fact]
    public void File_cipher_rejects_text_from_another_pass_phrase()
    {
        // Only the pass phrase differs. A wrong key is noticed through bad padding, which a random
        // block passes about once in 256 times, so a new phrase, salt or text needs a fresh run to
        // confirm it still throws.
        var other = new FileCipher("another pass phrase of thirty-six ch", Settings.FileCipherSalt);
        Assert.ThrowsAny<CryptographicException>(() => _file.Decrypt(other.Encrypt("{\"videos\":[]}")));
    }

    [Theory]
    [InlineData("Harbour-Light-1", true)]
    [InlineData("harbour-light-1", false)]
    [InlineData("", false)]
    public void Password_hash_verifies_only_the_right_password(string attempt, bool expected)
    {
        // Verify is not told the iteration count, so it has to come from the stored text.
        var stored = PasswordHasher.Hash("Harbour-Light-1", iterations: 1000);
        Assert.Equal(expected, PasswordHasher.Verify(attempt, stored));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain-text-password")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    public void Password_hash_rejects_malformed_stored_values(string stored)
    {
        // The second case stores the attempted password itself, which proves that plain equality
        // is not accepted; the others have no content, zero iterations or a salt that isn't
        // Base64.
        Assert.False(PasswordHasher.Verify("plain-text-password", stored));
    }
}
