using System.Reflection;
using System.Runtime.InteropServices;

namespace PitMerge.Engine.Core;

/// <summary>
/// The game's version as the build stamped it ("0.9.0+1a2b3c4": the version, then the commit), and
/// the system it runs on, for --version, the screens and the log's first line.
/// </summary>
public static class AppVersion
{
    /// <summary>The version with the commit when the build knew it.</summary>
    public static string Full { get; } = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The version alone ("0.9.0"), as a player reads it on screen.</summary>
    public static string Short => Full.Split('+')[0];

    /// <summary>What a bug report needs about the machine: the system, the processor kind and the .NET runtime.</summary>
    public static string System => $"{RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}, {RuntimeInformation.FrameworkDescription}";

    /// <summary>The log's first line: the game, its version and the system (the renderer is added once the window knows it).</summary>
    public static string Banner(string? renderer) => $"PitMerge {Full} on {System}, renderer {(renderer == null ? "none" : $"'{renderer}'")}";
}
