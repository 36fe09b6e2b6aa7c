/*
 * Plays one media stream in a window, or on a headless backend, and shows its picture with a
 * status line. Main settles the address and checks for VLC before the engine starts; Build then
 * lays out the scene, creates the player and hands it to a controller component. From there the
 * controller copies the player's texture and clock into the scene on each update.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform;
using Brelmont.Platform.Media;

// A small screen that plays one stream through the platform's stream player, to look at the picture and
// the player's clock in the real window:
//   dotnet run --project tools/media/demo -- [ADDRESS] [--screenshot demo.png --frames 240]
// Without an address it plays the sample HLS stream from artifacts/media.
namespace Brelmont.MediaDemo;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = EngineOptions.Parse(args);
        var address = options.Remaining.FirstOrDefault() ?? DefaultStream();
        if (!VlcRuntime.IsAvailable)
        {
            Console.Error.WriteLine(VlcRuntime.UnavailableReason);
            return 1;
        }
        return EngineHost.Run(options,
            o => o.Headless ? new HeadlessBackend() : new RaylibBackend("Media demo"),
            (engine, _) => Build(engine, address), new Brelmont.Engine.Drawing.Fonts.FontconfigLocator());
    }

    private static string DefaultStream()
    {
        // Climbs from the program's folder to the nearest ancestor holding the solution file. If
        // none does, dir ends up null and the path becomes relative to the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brelmont.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "artifacts", "media", "video", "sample", "master.m3u8");
    }

    private static void Build(EngineCore engine, string address)
    {
        var screen = new SceneObject("MediaDemo", engine.Root);
        screen.Rect.Stretch();
        screen.AddComponent<Image>().Color = new Color32(20, 24, 30, 255);

        var video = new SceneObject("Video", screen);
        // Full width, from 35% to 80% of the height; the zero offsets below make the rectangle
        // match its anchors exactly.
        video.Rect.SetAnchors(new Vector2(0, 0.35f), new Vector2(1, 0.8f));
        video.Rect.OffsetMin = Vector2.Zero;
        video.Rect.OffsetMax = Vector2.Zero;
        var picture = video.AddComponent<Image>();
        picture.ScaleMode = ScaleMode.Fit;

        var status = new SceneObject("Status", screen);
        status.Rect.SetAnchors(new Vector2(0, 0.2f), new Vector2(1, 0.3f));
        status.Rect.OffsetMin = new Vector2(40, 0);
        status.Rect.OffsetMax = new Vector2(-40, 0);
        var text = status.AddComponent<Text>();
        text.FontSize = 48;
        text.Color = Color32.White;

        var controller = screen.AddComponent<MediaDemoController>();
        controller.Player = new VlcStreamPlayer(engine.Dispatcher, new ConsoleLog());
        controller.Picture = picture;
        controller.Status = text;
        controller.Player.OpenMedia(address);
    }
}

public sealed class MediaDemoController : Behaviour
{
    public VlcStreamPlayer? Player;
    public Image? Picture;
    public Text? Status;

    protected override void Update()
    {
        // Build assigns these fields only after adding the component, so an update without all
        // three does nothing.
        if (Player == null || Picture == null || Status == null) return;
        if (Player.VideoTexture != null) Picture.Texture = Player.VideoTexture;
        // The order decides when several flags hold: a player that is both stalled and playing
        // shows "loading", and a finished one shows "finished" whatever else it reports.
        var state = Player.IsFinished ? "finished" : Player.IsPlaybackStalled ? "loading" : Player.IsPlaying ? "playing" : "paused";
        Status.Content = $"{state}  {MediaText.TimeText(Player.CurrentTime)} / {MediaText.TimeText(Player.Duration)}" +
                         $"  frame {Player.CurrentFrame}  {MediaText.ResolutionName(Player.VideoWidth, Player.VideoHeight, Player.VideoFrameRate)}";
    }

    /// <summary>
    /// The controller owns the player: Build creates it but keeps no reference to dispose.
    /// </summary>
    protected override void OnDestroy() => Player?.Dispose();
}
