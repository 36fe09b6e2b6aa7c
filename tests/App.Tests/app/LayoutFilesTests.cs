using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

[Collection(WholeAppCollection.Name)]
public class LayoutFilesTests
{
    [Fact]
    public void Every_layout_loads_and_every_reference_and_handler_resolves()
    {
        using var engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        AppSprites.Register(engine.Sprites);
        ShellRestSprites.Register(engine.Sprites);
        DashboardSprites.Register(engine.Sprites);
        var loader = new LayoutLoader(engine, AppScene.DefaultAssetsRoot).RegisterAssembly(typeof(AppScene).Assembly);

        var problems = loader.CheckAll();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
