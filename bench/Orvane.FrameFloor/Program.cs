using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The floor of this stack: a bare Raylib-cs window that draws almost nothing, uncapped, either through a
// 1280x720 render texture shown with a scaled copy (as a letterboxed game does) or straight into the back
// buffer. It prints what the program's --benchmark-frames prints, so the two can be read side by side.
//   Orvane.FrameFloor [texture|direct] [FRAMES]
string mode = args.Length > 0 ? args[0] : "texture";
int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
if (mode is not ("texture" or "direct") || frames < 1)
{
    Console.Error.WriteLine("usage: Orvane.FrameFloor [texture|direct] [FRAMES]");
    return 2;
}

const int width = 1280, height = 720;
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(width, height, "floor");
RL.SetTargetFPS(0);
RenderTexture2D scene = RL.LoadRenderTexture(width, height);
var background = new Color(12, 58, 36, 255);

void Frame()
{
    if (mode == "texture")
    {
        RL.BeginTextureMode(scene);
        RL.ClearBackground(background);
        RL.DrawText("floor", 40, 40, 40, Color.White);
        RL.EndTextureMode();
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.DrawTexturePro(scene.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
        RL.EndDrawing();
    }
    else
    {
        RL.BeginDrawing();
        RL.ClearBackground(background);
        RL.DrawText("floor", 40, 40, 40, Color.White);
        RL.EndDrawing();
    }
}

Frame();
using Process self = Process.GetCurrentProcess();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the start"));
for (int i = 0; i < 30; i++) Frame();
var times = new double[frames];
var watch = new Stopwatch();
self.Refresh();
TimeSpan cpuBefore = self.TotalProcessorTime;
for (int i = 0; i < frames; i++)
{
    watch.Restart();
    Frame();
    times[i] = watch.Elapsed.TotalMilliseconds;
}

self.Refresh();
double cpuMs = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
Array.Sort(times);
double total = times.Sum();
Console.WriteLine(string.Format(
    CultureInfo.InvariantCulture,
    "{0} frames, {1} draw commands: {2:0} fps; frame time mean {3:0.00} ms, median {4:0.00} ms, 95th percentile {5:0.00} ms; processor time {6:0.0} ms per frame",
    frames, 1, frames / (total / 1000), total / frames, times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.95))], cpuMs));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory {self.WorkingSet64 / (1024.0 * 1024.0):0} MB"));
RL.UnloadRenderTexture(scene);
RL.CloseWindow();
return 0;
