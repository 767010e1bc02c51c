
namespace PitMerge.Game.Services;

/// <summary>Configuration of the install-attribution service.</summary>
public sealed class AttributionConfig(string appToken, string environment, bool allowSuppressLogLevel)
{
    public string AppToken { get; } = appToken;
    public string Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public string LogLevel { get; set; } = "info";
    public bool EventBufferingEnabled { get; set; }
}

/// <summary>
/// Local stand-in for the install-attribution SDK: there is no attribution service on the
/// desktop, so starting it records the configuration in the log and nothing leaves the machine.
/// </summary>
public sealed class AttributionSdk : Behaviour
{
    public AttributionConfig? Config { get; private set; }
    public bool Started { get; private set; }

    public void StartSdk(AttributionConfig config)
    {
        Config = config;
        Started = true;
        // The token identifies the app, not the player; still, only its length goes to the log.
        Log.Info($"Attribution started: environment {config.Environment}, token of {config.AppToken.Length} characters, " +
                 $"log level {config.LogLevel}, event buffering {(config.EventBufferingEnabled ? "on" : "off")}.");
    }
}
