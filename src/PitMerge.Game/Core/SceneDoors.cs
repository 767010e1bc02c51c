using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Game.Core;

/// <summary>The loaded game scene as the manager enters it.</summary>
public interface IGameSceneRoot
{
    /// <summary>The sprite atlas the scene hands over (none: the UI module's).</summary>
    object? PlayableAtlas { get; }
}

/// <summary>A scene's UI root as the manager and its floating labels use it.</summary>
public interface IGameUiRoot
{
    bool IsDestroyed { get; }

    /// <summary>The camera the UI is drawn with.</summary>
    UICamera? UiCam { get; }

    /// <summary>Covers the UI with its fade as the scene is left (a root without one does nothing).</summary>
    void FadeActive();

    /// <summary>Tears the UI down as the scene is left.</summary>
    void Uninit();

    /// <summary>The point of the UI's world that lies over a point of the scene.</summary>
    Vector3 WorldToUiPoint(Vector3 worldPos);
}

/// <summary>The dialogs open over a scene, as the manager closes them when it leaves it.</summary>
public interface IScenePopups
{
    void ForceHidePopup();
}
