namespace PitMerge.Engine.Raylib.Window;

/// <summary>
/// Where a drawn frame's time went on the main thread: <see cref="DrawSeconds"/> draws every pass
/// and hands its batches to OpenGL (the CPU side of drawing); <see cref="SwapSeconds"/> is the
/// buffer swap and the window's event poll that follow, where a software renderer finishes its
/// rasterising and a driver may wait for the screen.
/// </summary>
public readonly record struct FrameDrawTimes(double DrawSeconds, double SwapSeconds);
