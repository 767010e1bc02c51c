
namespace PitMerge.Game.Race;

/// <summary>
/// What the race scene asks of the screen over it: entering the manager with its UI root, starting
/// the UI, the result dialog at the end of a race and the floating labels over the cars.
/// </summary>
public interface IRaceScreen
{
    /// <summary>Enters the application manager's game-scene state with the scene's UI root.</summary>
    void Enter(GameScene scene, Entity? gameUi);

    /// <summary>Starts the scene UI; <paramref name="started"/> runs once it is up.</summary>
    void StartUi(Entity? gameUi, Action started);

    /// <summary>Opens the rank result dialog with the win flag; <paramref name="closed"/> runs when it closes.</summary>
    void ShowRankResult(bool win, Action closed);

    /// <summary>Shows a floating label (effect template, text, colour, followed transform); returns its handle.</summary>
    object? ShowLabel(string effect, string text, Color color, Transform follow);

    /// <summary>Changes the text and colour of a label made by <see cref="ShowLabel"/>.</summary>
    void SetLabel(object label, string text, Color color);
}
