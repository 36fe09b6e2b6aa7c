/*
 * Checks the app's layout files and the generated tables used in place of reflection. One test
 * runs the loader's own check over the files; the other two compare the tables with what
 * reflection gives, for the engine's assembly and then the app's. Each gathers its findings into a
 * list that must be empty, so one failure reports them all.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Tests.Layouts;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

[Collection(WholeAppCollection.Name)]
public class LayoutFilesTests
{
    // without the fallback, every type, setting, reference and handler the files name must be in a generated table
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_layout_loads_and_every_reference_and_handler_resolves(bool reflectionFallback)
    {
        using var engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        // The sprites go into the engine's library before the loader that is given this engine
        // runs its check.
        AppSprites.Register(engine.Sprites);
        ShellRestSprites.Register(engine.Sprites);
        DashboardSprites.Register(engine.Sprites);
        var loader = new LayoutLoader(engine, AppScene.DefaultAssetsRoot) { ReflectionFallback = reflectionFallback }
            .RegisterAssembly(typeof(AppScene).Assembly);

        var problems = loader.CheckAll();

        // The message puts each problem on its own line.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_generated_tables_answer_as_reflection_does()
    {
        var differences = TableAgreement.Differences(typeof(Component).Assembly)
            .Concat(TableAgreement.Differences(typeof(AppScene).Assembly)).ToList();

        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    [Fact]
    public void Every_component_type_has_its_hooks_in_a_table()
    {
        var left = TableAgreement.HooksLeftToReflection(typeof(Component).Assembly)
            .Concat(TableAgreement.HooksLeftToReflection(typeof(AppScene).Assembly)).ToList();

        Assert.True(left.Count == 0, string.Join("\n", left));
    }
}
