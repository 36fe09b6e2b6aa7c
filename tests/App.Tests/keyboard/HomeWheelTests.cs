/*
 * Each case starts its own sandbox server, signs in at the given window size and turns the wheel
 * one notch over a tile. It then compares the scroll positions of the page and the row with those
 * taken just before.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Ui;
using Sandbox;

namespace Brelmont.App.Tests.Keyboard;

/// <summary>The wheel on Home: over a row of tiles it scrolls the page, with Shift the row, upright and landscape.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class HomeWheelTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    private static void Wheel(TestApp app, System.Numerics.Vector2 at, bool shift)
    {
        // Shift is only marked as held, not as pressed in this frame, because it modifies the
        // wheel.
        var s = new InputSnapshot { PointerPosition = at, WheelDelta = -1 };
        if (shift) s.KeysDown.Add(Key.LeftShift);
        app.Engine.InjectInput(s);
        app.Engine.Step(2);
    }

    [Theory]
    [InlineData(false, 960, 540)]
    [InlineData(true, 540, 960)]
    [InlineData(false, 540, 960)]
    public void The_wheel_over_a_row_of_tiles_scrolls_the_page_and_with_Shift_the_row(bool shift, int width, int height)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Driver.Resize(width, height);
        app.Engine.Step(5);
        app.SignInToHome();
        app.Engine.StepSeconds(1);
        var page = app.Driver.Find("HomePanel/HomePanelScroll").GetComponent<ScrollRect>()!;
        var row = app.Driver.Find("AssignScrollView").GetComponent<ScrollRect>()!;
        // The pointer is put on a tile inside the row, where both the row and the page could take
        // the wheel.
        var tile = app.Driver.Find("AssignedVideoContent/2002");
        var pageAt = page.Content!.AnchoredPosition;
        var rowAt = row.Content!.AnchoredPosition;
        Wheel(app, tile.Rect.WorldCenter, shift);
        // With shift false the page must have moved and the row must not; with shift true it is
        // the reverse. Any movement counts, whatever its direction or length.
        Assert.Equal(!shift, page.Content.AnchoredPosition != pageAt);
        Assert.Equal(shift, row.Content.AnchoredPosition != rowAt);
    }
}
