using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A bare Raylib-cs window of the game's size and window flags, cleared every frame: the floor for
// start-up time, CPU and memory. With --lobby it draws what a garage needs at the least: a 3D strip
// at the top (a track with a few moving cars, nothing drawn below it) and one still picture of a UI
// over the whole window. Prints one JSON line at exit:
//   {"firstFrameMs": ..., "frames": ..., "rssMb": ..., "managedMb": ...}
// Usage: BareWindow [--frames N] [--no-msaa] [--fps N] [--lobby]   (N = 0 frames runs until closed)
//        BareWindow --exit   (returns at once: the .NET runtime's own start, for the headless figure)
if (args is ["--exit"]) return 0;
long frames = 0;
bool msaa = true, lobby = false;
int fps = 60;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = long.Parse(args[++i]);
    else if (args[i] == "--no-msaa") msaa = false;
    else if (args[i] == "--fps" && i + 1 < args.Length) fps = int.Parse(args[++i]);
    else if (args[i] == "--lobby") lobby = true;
    else { Console.Error.WriteLine("usage: BareWindow [--frames N] [--no-msaa] [--fps N] [--lobby]"); return 2; }
}

var started = Process.GetCurrentProcess().StartTime;
var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
RL.SetConfigFlags(flags);
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(540, 960, "PitMerge bare window");
RL.SetTargetFPS(fps);
var scene = lobby ? new LobbyScene(RL.GetScreenWidth(), RL.GetScreenHeight()) : null;
double? firstFrameMs = null;
long shown = 0;
while (!RL.WindowShouldClose() && (frames == 0 || shown < frames))
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(18, 22, 34, 255));
    scene?.Draw(RL.GetTime());
    RL.EndDrawing();
    shown++;
    firstFrameMs ??= (DateTime.Now - started).TotalMilliseconds;
}
double rssMb = Environment.WorkingSet / 1048576.0, managedMb = GC.GetTotalMemory(false) / 1048576.0;
scene?.Unload();
RL.CloseWindow();
Console.WriteLine($"{{\"firstFrameMs\": {firstFrameMs:0.0}, \"frames\": {shown}, \"rssMb\": {rssMb:0.0}, \"managedMb\": {managedMb:0.0}}}");
return 0;

/// <summary>
/// The least a garage frame takes: grass, a ring of road and four cars going round under a
/// perspective camera in the window's upper 47 % (as much as the game's floor leaves seen), then one
/// picture of panels and text painted once at the start, laid over the whole window every frame.
/// </summary>
sealed class LobbyScene
{
    const float StripShare = 0.47f, TrackRadius = 6f;
    readonly int _w, _h, _strip;
    readonly RenderTexture2D _ui;
    Camera3D _camera = new(new Vector3(0, 9, -13), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

    public LobbyScene(int w, int h)
    {
        _w = w; _h = h; _strip = (int)(h * StripShare);
        _ui = RL.LoadRenderTexture(w, h);
        RL.BeginTextureMode(_ui);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        var panel = new Color(40, 60, 110, 255);
        RL.DrawRectangle(0, 0, w, 70, new Color(20, 30, 60, 220));                       // the top bar
        RL.DrawRectangleRounded(new Rectangle(180, 12, 150, 46), 0.5f, 8, Color.RayWhite);
        RL.DrawText("100", 230, 20, 30, Color.DarkGray);
        for (int i = 0; i < 3; i++)                                                       // side buttons
        {
            RL.DrawRectangleRounded(new Rectangle(4, 130 + i * 86, 80, 80), 0.3f, 8, Color.SkyBlue);
            RL.DrawRectangleRounded(new Rectangle(w - 84, 130 + i * 86, 80, 80), 0.3f, 8, Color.Violet);
        }
        RL.DrawRectangle(0, _strip, w, h - _strip, panel);                                // the floor
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                RL.DrawRectangleRounded(new Rectangle(34 + x * 77, _strip + 120 + y * 77, 72, 72), 0.2f, 6, new Color(220, 228, 245, 255));
        RL.DrawRectangleRounded(new Rectangle(w - 180, _strip + 200, 160, 120), 0.2f, 6, Color.Lime);
        RL.DrawText("Buy", w - 125, _strip + 215, 30, Color.White);
        RL.EndTextureMode();
    }

    public void Draw(double time)
    {
        RL.BeginScissorMode(0, 0, _w, _strip);
        RL.BeginMode3D(_camera);
        RL.DrawPlane(Vector3.Zero, new Vector2(60, 60), new Color(96, 168, 72, 255));
        RL.DrawCylinder(new Vector3(0, 0.01f, 0), TrackRadius + 1.2f, TrackRadius + 1.2f, 0.02f, 48, new Color(90, 90, 100, 255));
        RL.DrawCylinder(new Vector3(0, 0.02f, 0), TrackRadius - 1.2f, TrackRadius - 1.2f, 0.02f, 48, new Color(96, 168, 72, 255));
        for (int i = 0; i < 4; i++)
        {
            float a = (float)(time * 0.6 + i * Math.PI / 2);
            var at = new Vector3(MathF.Cos(a) * TrackRadius, 0.4f, MathF.Sin(a) * TrackRadius);
            RL.DrawCube(at, 1.0f, 0.6f, 1.8f, new Color(230, 60 + 40 * i, 50, 255));
            RL.DrawCubeWires(at, 1.0f, 0.6f, 1.8f, Color.Black);
        }
        RL.EndMode3D();
        RL.EndScissorMode();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        RL.DrawTextureRec(_ui.Texture, new Rectangle(0, 0, _w, -_h), Vector2.Zero, Color.White);
        RL.EndBlendMode();
    }

    public void Unload() => RL.UnloadRenderTexture(_ui);
}
