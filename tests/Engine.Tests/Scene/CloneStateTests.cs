/*
 * Runs CloneProbe once for each component type it finds in the engine assembly, so a new component
 * is covered without being listed here.
 */
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Tests.Scene;

public class CloneStateTests
{
    public static IEnumerable<object[]> EngineComponents() => CloneProbe.ComponentTypes(typeof(Component).Assembly);

    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void EveryEngineComponentKeepsItsStateThroughAClone(string typeName) =>
        CloneProbe.AssertStateSurvivesClone(typeof(Component).Assembly.GetType(typeName, throwOnError: true)!);
}
