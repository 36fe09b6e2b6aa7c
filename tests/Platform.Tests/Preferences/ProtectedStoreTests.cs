using Brelmont.Platform.Preferences;
using Brelmont.Platform.Tests.Support;

namespace Brelmont.Platform.Tests.Preferences;

public sealed class ProtectedStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_store_written_by_the_earlier_serializer_is_read_and_rewritten_readably()
    {
        // Written by the reflection serializer of the earlier builds, '+' escaped as it escaped it.
        File.WriteAllBytes(_dir.File(ProtectedStore.SaltFileName), Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
        File.WriteAllText(_dir.File(ProtectedStore.SecretsFileName),
            "{\"token\":\"6YtV5o6tni9\\u002BZeRkRJI\\u002BxmM\\u002B1dGTtzXU8qkTjv03hwZdb\\u002BlUVX8zvbCY6ys=\"," +
            "\"tokenPellars\":\"c4hWcPahxU/djapPjC\\u002BmQRpzRRERefigdSAy9F4ju8hBY/elqP8PRvtE3QXecZKkTjk=\"}");
        var log = new MemoryLog();

        var store = new ProtectedStore(_dir.Path, log, () => "machine-a");
        Assert.Equal("SECRET-TOKEN-123", store.Get("token"));
        Assert.Equal("Ελληνικά \"<&>\"", store.Get("tokenPellars"));
        Assert.Empty(log.Lines);

        store.Set("extra", "x");
        var again = new ProtectedStore(_dir.Path, log, () => "machine-a");
        Assert.Equal(["extra", "token", "tokenPellars"], again.Keys.Order());
        Assert.Equal("Ελληνικά \"<&>\"", again.Get("tokenPellars"));
        Assert.Empty(log.Lines);
    }
}
