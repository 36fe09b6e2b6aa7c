/*
 * Runs the shared clone check once for each component type found in the app's assembly, passing
 * type names so that a failure shows its component.
 */
using Brelmont.Engine.Tests.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

public class CloneStateTests
{
    public static IEnumerable<object[]> AppComponents() => CloneProbe.ComponentTypes(typeof(VideoAppStartScript).Assembly);

    [Theory]
    [MemberData(nameof(AppComponents))]
    public void EveryAppComponentKeepsItsStateThroughAClone(string typeName) =>
        CloneProbe.AssertStateSurvivesClone(typeof(VideoAppStartScript).Assembly.GetType(typeName, throwOnError: true)!);
}
