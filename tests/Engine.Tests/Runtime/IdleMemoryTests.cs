/*
 * Plays stretches of drawing and idle frames to IdleMemory and counts how often it gives memory
 * back. Clock, render count and allocated bytes are plain numbers advanced by the test, so a
 * minute of idling needs no waiting.
 */
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Tests.Runtime;

public class IdleMemoryTests
{
    private const long MB = 1024 * 1024;

    /// <summary>Stretches of frames at 60 a second: drawing or idle, for so long, allocating so many MB over it.</summary>
    public static TheoryData<string, (bool Draws, double Seconds, long Mb)[], int> Cases => new()
    {
        { "drawing all along gives nothing back, however much it allocates", [(true, 5, 200)], 0 },
        { "a short pause after work is not idle", [(true, 1, 40), (false, 0.5, 0)], 0 },
        { "idle after work gives back once, not again while it stays idle", [(true, 1, 40), (false, 10, 1)], 1 },
        { "idle after little work gives nothing back", [(true, 1, 4), (false, 5, 0)], 0 },
        { "each idle stretch after work gives back", [(true, 1, 40), (false, 2, 0), (true, 1, 40), (false, 2, 0)], 2 },
        { "a long idle that allocates a little at a time gives back once it adds up", [(true, 1, 40), (false, 2, 0), (false, 60, 20)], 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Gives_memory_back_once_the_window_idles_after_work(string what, (bool Draws, double Seconds, long Mb)[] stretches, int expected)
    {
        long allocated = 0;
        var givenBack = 0;
        // Both lambdas capture the locals, so the memory object sees each later change to
        // allocated.
        var memory = new IdleMemory(() => givenBack++, () => allocated);
        int renders = 0;
        double now = 0;
        foreach (var (draws, seconds, mb) in stretches)
        {
            var frames = (int)(seconds * 60);
            for (var i = 0; i < frames; i++)
            {
                now += 1.0 / 60;
                // Integer division drops a remainder: 40 MB over 60 frames adds 699050 bytes a
                // frame, 40 bytes short in total.
                allocated += mb * MB / frames;
                // The running total is passed on, so an idle frame shows itself by an unchanged
                // count.
                if (draws) renders++;
                memory.AfterFrame(renders, now);
            }
        }
        Assert.True(expected == givenBack, $"{what}: {givenBack} give-backs, expected {expected}");
    }
}
