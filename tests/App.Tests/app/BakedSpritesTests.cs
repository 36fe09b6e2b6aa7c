/*
 * Compares the file of baked pictures written by the build with the paintings it was made from,
 * and checks that a spoiled file is refused. BuiltFile finds that file in the app's output folder,
 * so the app must have been built in the same configuration as the tests. The damage tests work on
 * a changed copy in a temporary folder and leave the built file as it is.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

public sealed class BakedSpritesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("baked-sprites").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // The file the build wrote beside the app it built, which is the app these tests load.
    private static string BuiltFile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brelmont.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // The test output folder is named after the framework and its parent after the
        // configuration, so a Debug run looks for the app's Debug file.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        return Path.Combine(dir.FullName, "src/App/bin", configuration, "net10.0", BakedSprites.FileName);
    }

    [Fact]
    public void The_build_bakes_every_picture_as_it_is_painted()
    {
        var baked = BakedSprites.Read(BuiltFile(), BakedSprites.ThisBuild);

        Assert.NotNull(baked);
        var paintings = BakedSprites.Paintings().ToList();
        Assert.Equal(paintings.Select(p => p.Key).Order(), baked.Keys.Order());
        foreach (var (key, width, height, paint) in paintings)
        {
            Assert.Equal((width, height), baked.SizeOf(key));
            Assert.True(paint().AsSpan().SequenceEqual(baked.Take(key, width, height)), key + " differs from its painting");
            // A picture can be taken once; a second Take of the same key returns null.
            Assert.Null(baked.Take(key, width, height));
        }
    }

    [Fact]
    public void Each_white_icon_is_its_painting_in_a_copy_of_its_own()
    {
        Func<System.Numerics.Vector2, float> shape = p => IconShapes.Disc(p, new(0.5f, 0.5f), 0.3f);
        var painting = IconShapes.WhitePaintings([("unbaked_disc", shape)]).Single().Paint();

        var first = IconShapes.PaintWhite("unbaked_disc", shape);
        var second = IconShapes.PaintWhite("unbaked_disc", shape);
        Assert.Equal(painting, first.Pixels);
        Assert.Equal(painting, second.Pixels);
        // The pixels are equal but the arrays differ, so changing one sprite's pixels cannot alter
        // the other's.
        Assert.NotSame(first.Pixels, second.Pixels);
    }

    /// <summary>
    /// The sums are offsets into the file's header: byte 15 falls in the build's mark and byte 44
    /// starts the count. The grown file has a single extra byte, so its length must be checked
    /// exactly.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "another build's", bytes => Flip(bytes, 8 + 4 + 3) },
        { "another format's", bytes => Flip(bytes, 0) },
        { "a cut", bytes => bytes[..(bytes.Length / 2)] },
        { "a grown", bytes => [.. bytes, 0] },
        { "a huge count's", bytes => { var b = (byte[])bytes.Clone(); BitConverter.TryWriteBytes(b.AsSpan(8 + 4 + 32), int.MaxValue); return b; } },
        { "an empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_not_used(string what, Func<byte[], byte[]> damage)
    {
        var path = Path.Combine(_dir, BakedSprites.FileName);
        File.WriteAllBytes(path, damage(File.ReadAllBytes(BuiltFile())));

        Assert.True(BakedSprites.Read(path, BakedSprites.ThisBuild) == null, what + " file was used");
        Assert.Null(BakedSprites.Read(Path.Combine(_dir, "missing"), BakedSprites.ThisBuild));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // Inverting all bits guarantees a different value, whatever the byte was.
        copy[at] ^= 0xFF;
        return copy;
    }
}
