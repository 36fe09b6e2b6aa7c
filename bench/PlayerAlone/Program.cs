using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Raylib_cs;

// The anchor for the memory of a playing course: libVLC alone plays the same stream with the app's player
// options and shows it in a bare raylib window of the app's size, then prints its working set after the
// same time of playing. libVLC's own window outputs are not installed here, so the window is fed from its
// picture callbacks: one RGBA buffer at the decoder's size, copied to one texture each frame.
// With --no-window the pictures go to the buffer only, the pair for the app's players without a window. libVLC
// decodes on its own number of threads (one a core) unless --threads N says how many.
//   PlayerAlone MEDIA [SECONDS] [--no-window] [--threads N]
var windowed = !args.Contains("--no-window");
var threadsAt = Array.IndexOf(args, "--threads");
var threads = threadsAt >= 0 && threadsAt + 1 < args.Length ? new[] { "--avcodec-threads=" + int.Parse(args[threadsAt + 1], CultureInfo.InvariantCulture) } : [];
args = args.Where((a, i) => a != "--no-window" && (threadsAt < 0 || i < threadsAt || i > threadsAt + 1)).ToArray();
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PlayerAlone MEDIA [SECONDS] [--no-window] [--threads N]");
    return 2;
}
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 6;
var address = args[0].Contains("://") ? new Uri(args[0]) : new Uri(Path.GetFullPath(args[0]));

Core.Initialize();
using var vlc = new LibVLC(["--quiet", "--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--no-stats",
    "--no-sub-autodetect-file", "--no-lua", "--no-xlib", "--avcodec-hw=none", "--no-metadata-network-access", "--aout=dummy", .. threads]);
using var media = new Media(vlc, address);
using var player = new MediaPlayer(media) { EnableHardwareDecoding = false, EnableKeyInput = false, EnableMouseInput = false };

var gate = new object();
byte[] pixels = Array.Empty<byte>();
int width = 0, height = 0;
var fresh = false;
MediaPlayer.LibVLCVideoFormatCb format = (ref IntPtr _, IntPtr chroma, ref uint w, ref uint h, ref uint pitches, ref uint lines) =>
{
    Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
    pitches = w * 4;
    lines = h;
    lock (gate)
    {
        pixels = GC.AllocateUninitializedArray<byte>((int)(w * h * 4), pinned: true);
        (width, height) = ((int)w, (int)h);
    }
    return 1;
};
MediaPlayer.LibVLCVideoCleanupCb cleanup = (ref IntPtr _) => { };
MediaPlayer.LibVLCVideoLockCb lockPicture = (_, planes) =>
{
    lock (gate) Marshal.WriteIntPtr(planes, Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0));
    return IntPtr.Zero;
};
MediaPlayer.LibVLCVideoUnlockCb unlockPicture = (_, _, _) => { };
MediaPlayer.LibVLCVideoDisplayCb display = (_, _) => { lock (gate) fresh = true; };
player.SetVideoFormatCallbacks(format, cleanup);
player.SetVideoCallbacks(lockPicture, unlockPicture, display);

if (windowed)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(540, 960, "player alone");
    Raylib.SetTargetFPS(60);
}
Texture2D texture = default;
var shownAt = -1L;
player.Play();
var start = Stopwatch.GetTimestamp();
while (shownAt < 0 || Stopwatch.GetElapsedTime(shownAt).TotalSeconds < seconds)
{
    if (shownAt < 0 && Stopwatch.GetElapsedTime(start).TotalSeconds > 20)
    {
        Console.Error.WriteLine("no picture within 20 s");
        return 1;
    }
    if (!windowed)
    {
        lock (gate)
            if (fresh && shownAt < 0) shownAt = Stopwatch.GetTimestamp();
        Thread.Sleep(16);
        continue;
    }
    lock (gate)
    {
        if (fresh)
        {
            fresh = false;
            if (texture.Width != width || texture.Height != height)
            {
                if (texture.Id != 0) Raylib.UnloadTexture(texture);
                texture = LoadTexture(pixels, width, height);
                if (shownAt < 0) shownAt = Stopwatch.GetTimestamp();
            }
            else UpdateTexture(texture, pixels);
        }
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (texture.Id != 0)
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(0, 0, 540, 540f * texture.Height / texture.Width), System.Numerics.Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
}
using var self = Process.GetCurrentProcess();
self.Refresh();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"memory while libVLC alone plays{(windowed ? " in a bare window" : "")}: {self.WorkingSet64 / (1024.0 * 1024):F0} MB working set"));
player.Stop();
if (windowed)
{
    if (texture.Id != 0) Raylib.UnloadTexture(texture);
    Raylib.CloseWindow();
}
GC.KeepAlive(format);
GC.KeepAlive(cleanup);
GC.KeepAlive(lockPicture);
GC.KeepAlive(unlockPicture);
GC.KeepAlive(display);
return 0;

static unsafe Texture2D LoadTexture(byte[] rgba, int w, int h)
{
    fixed (byte* p = rgba)
    {
        var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return Raylib.LoadTextureFromImage(image);
    }
}

static unsafe void UpdateTexture(Texture2D texture, byte[] rgba)
{
    fixed (byte* p = rgba) Raylib.UpdateTexture(texture, p);
}
