using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The anchor for the app's own window figures: a bare raylib window of the same size drawing one text.
//   BareWindow --frames 1      draws one frame and quits (the cold start anchor)
//   BareWindow --frames N      prints the frame times of N frames, buffer swap included
var frames = 1;
var at = Array.IndexOf(args, "--frames");
if (at >= 0 && at + 1 < args.Length) frames = int.Parse(args[at + 1], CultureInfo.InvariantCulture);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare window");
var times = new double[frames];
for (var i = 0; i < frames; i++)
{
    var start = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("Sign in", 40, 40 + i % 20, 32, Color.DarkGray);
    Raylib.EndDrawing();
    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
Raylib.CloseWindow();
if (frames > 1)
{
    Array.Sort(times);
    double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
    Console.WriteLine($"BareWindow ({frames} frames): p50 {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms");
}
return 0;
