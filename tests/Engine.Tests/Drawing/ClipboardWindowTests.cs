using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>The window's clipboard and the X primary selection, round trip through the display server.</summary>
[Collection(WindowCollection.Name)]
public class ClipboardWindowTests
{
    private static bool HasXclip =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xclip")));

    [WindowFact]
    public void Clipboard_and_primary_selection_give_back_what_was_put_there()
    {
        using var backend = new RaylibBackend("clipboard");
        using var engine = new EngineCore(backend, new SteppedClock());
        var clipboard = engine.Clipboard;

        clipboard.SetText("Ahoy ⚓ שלום");
        Assert.Equal("Ahoy ⚓ שלום", clipboard.GetText());

        if (!HasXclip) return; // the primary selection needs xclip (tools/deps.sh installs it)
        clipboard.SetPrimary("crew@ship.example");
        string? got = null;
        var until = DateTime.UtcNow.AddSeconds(10);
        // The offer runs in the background: ask until the new owner answers with it.
        while (got != "crew@ship.example" && DateTime.UtcNow < until)
        {
            string? answer = null;
            clipboard.RequestPrimary(t => answer = t);
            while (answer is null && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
                engine.Step();
            }
            got = answer;
        }
        Assert.Equal("crew@ship.example", got);
    }
}
