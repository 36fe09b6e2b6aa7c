using System.Numerics;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

/// <summary>The glyphs made ahead from the login's built files are those its first frame draws, at their sizes.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class LoginGlyphsAheadTests : IDisposable
{
    private static readonly FontconfigLocator Fonts = new();
    private EngineCore? engine;
    private DataFolder? folder;

    public void Dispose()
    {
        engine?.Dispose();
        AppScene.ResetStatics();
        if (folder != null) try { Directory.Delete(folder.Root, recursive: true); } catch (IOException) { }
    }

    private static HashSet<ulong> Glyphs(IEnumerable<(FontFace Face, string Text, bool RightToLeft, int Size)> texts)
    {
        var keys = new HashSet<ulong>();
        foreach (var (face, text, rtl, size) in texts)
            foreach (var g in TextShaper.Shape(face, text, rtl).Glyphs)
                if (g.Glyph != 0) keys.Add(GlyphRaster.Key(g.FaceId, size, g.Glyph));
        return keys;
    }

    private static IEnumerable<TextCommand> Texts(IEnumerable<DrawCommand> commands) =>
        commands.SelectMany(c => c switch
        {
            TextCommand t => [t],
            LayerCommand l => Texts(l.Content),
            _ => Enumerable.Empty<TextCommand>(),
        });

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_login_glyphs_made_ahead_are_the_first_frames(int width, int height)
    {
        // as the worker has them: the login's files built aside, still templates
        var sprites = new SpriteLibrary();
        AppSprites.Register(sprites);
        var aside = new SceneObject("Canvas");
        new LayoutLoader(sprites, aside, AppScene.DefaultAssetsRoot).RegisterAssembly(typeof(AppScene).Assembly)
            .BuildInStages(aside, AppScene.SceneFiles, AppScene.FirstFiles, AppScene.OnDemandFiles);
        var ahead = Glyphs(LoginGlyphsAhead.Runs(aside, Fonts, new Vector2(width, height))
            .Select(r => (r.Face, r.Text, r.RightToLeft, r.PixelSize)));

        AppScene.ResetStatics();
        folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-glyphs-ahead", Guid.NewGuid().ToString("N")));
        var backend = new HeadlessBackend(new ShapedFontMetrics(), width, height);
        engine = new EngineCore(backend, new SteppedClock(), Fonts);
        AppScene.Build(engine, TestServices.Make(folder: folder));
        engine.Step();
        // the window draws nothing of a text at no size or with no ink
        var drawn = Glyphs(Texts(backend.LastCommands).Where(t => t.PixelSize > 0 && t.Color.A > 0)
            .Select(t => (t.Font, t.Text, t.RightToLeft, (int)MathF.Round(t.PixelSize))));

        Assert.True(drawn.Count > 50, $"the first frame drew {drawn.Count} glyphs");
        Assert.Empty(drawn.Except(ahead)); // each one missed is rasterised on the frame loop's thread
        Assert.Empty(ahead.Except(drawn)); // each one made for nothing is a worker's time at start
    }
}
