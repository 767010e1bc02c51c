namespace PitMerge.Bench;

/// <summary>
/// An empty window on the game's own window loop (same size, same pacing for focus and minimise),
/// cleared and shown every frame: the floor that the game's CPU use is measured against.
/// </summary>
static class BareWindow
{
    public static void Run(long frames)
    {
        if (!DisplayCheck.HasDisplay()) { Console.Error.WriteLine(DisplayCheck.NoDisplayMessage); return; }
        var host = new Host();
        new RaylibWindow(host, new WindowOptions { Title = "PitMerge bare window", MaxFrames = frames }).Run();
    }
}
