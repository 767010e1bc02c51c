using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A bare Raylib-cs window of the game's size and window flags, cleared every frame: the floor for
// start-up time, CPU and memory. Prints one JSON line at exit:
//   {"firstFrameMs": ..., "frames": ..., "rssMb": ..., "managedMb": ...}
// Usage: BareWindow [--frames N] [--no-msaa] [--fps N]   (N = 0 frames runs until closed)
//        BareWindow --exit   (returns at once: the .NET runtime's own start, for the headless figure)
if (args is ["--exit"]) return 0;
long frames = 0;
bool msaa = true;
int fps = 60;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = long.Parse(args[++i]);
    else if (args[i] == "--no-msaa") msaa = false;
    else if (args[i] == "--fps" && i + 1 < args.Length) fps = int.Parse(args[++i]);
    else { Console.Error.WriteLine("usage: BareWindow [--frames N] [--no-msaa] [--fps N]"); return 2; }
}

var started = Process.GetCurrentProcess().StartTime;
var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
RL.SetConfigFlags(flags);
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(540, 960, "PitMerge bare window");
RL.SetTargetFPS(fps);
double? firstFrameMs = null;
long shown = 0;
while (!RL.WindowShouldClose() && (frames == 0 || shown < frames))
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(18, 22, 34, 255));
    RL.EndDrawing();
    shown++;
    firstFrameMs ??= (DateTime.Now - started).TotalMilliseconds;
}
double rssMb = Environment.WorkingSet / 1048576.0, managedMb = GC.GetTotalMemory(false) / 1048576.0;
RL.CloseWindow();
Console.WriteLine($"{{\"firstFrameMs\": {firstFrameMs:0.0}, \"frames\": {shown}, \"rssMb\": {rssMb:0.0}, \"managedMb\": {managedMb:0.0}}}");
return 0;
