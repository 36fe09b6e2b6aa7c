/*
 * Runs the clone probe once for each component type name found in the app's assembly, so a new
 * component is covered without editing the test.
 */
using Brelmont.Engine.Scene;
using Brelmont.Engine.Tests.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

public class CloneStateTests
{
    public static IEnumerable<object[]> AppComponents() => CloneProbe.ComponentTypes(typeof(VideoAppStartScript).Assembly);

    [Theory]
    [MemberData(nameof(AppComponents))]
    public void EveryAppComponentKeepsItsStateThroughAClone(string typeName)
    {
        try
        {
            CloneProbe.AssertStateSurvivesClone(typeof(VideoAppStartScript).Assembly.GetType(typeName, throwOnError: true)!);
        }
        finally
        {
            // Runs after a failure too, so one case's statics do not reach the next.
            AppScene.ResetStatics();
        }
    }
}
