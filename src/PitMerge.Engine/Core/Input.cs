using System.Numerics;

namespace PitMerge.Engine.Core;

/// <summary>
/// What the pointer and keys were doing at the start of a frame. Positions are in UI space (720 x
/// 1280, origin at the centre, y up). Wheel: notches turned since the last frame, positive away
/// from the player (towards the top of a list). Confirm: the key that answers a dialog's main
/// button (Enter on the desktop). PointerInWindow: a mouse rests over the window (a finger
/// never hovers). Letters: the letter keys pressed since the last frame, bit 0 for A to bit 25 for Z.
/// </summary>
public readonly record struct InputSnapshot(bool PointerPressed, Vector2 PointerPosition, bool BackPressed, float Wheel = 0, bool ConfirmPressed = false,
    bool PointerInWindow = false, uint Letters = 0)
{
    /// <summary>The bit of a letter key ('A' to 'Z', either case) in <see cref="Letters"/>; 0 for anything else.</summary>
    public static uint LetterBit(char letter)
    {
        char c = char.ToUpperInvariant(letter);
        return c is >= 'A' and <= 'Z' ? 1u << (c - 'A') : 0u;
    }
}

public interface IInputSource
{
    InputSnapshot Poll();
}

/// <summary>Input that tests (and scripted runs) set frame by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<InputSnapshot> _queue = new();
    public InputSnapshot Current { get; set; }
    public void Enqueue(InputSnapshot s) => _queue.Enqueue(s);
    public void Press(Vector2 at) => Current = Current with { PointerPressed = true, PointerPosition = at };
    public void MoveTo(Vector2 at) => Current = Current with { PointerPosition = at };
    public void Release() => Current = Current with { PointerPressed = false };
    public void SetBack(bool pressed) => Current = Current with { BackPressed = pressed };
    public void SetConfirm(bool pressed) => Current = Current with { ConfirmPressed = pressed };
    /// <summary>Turns the wheel by notches over the pointer's place, for the next frame only.</summary>
    public void TurnWheel(float notches) => Current = Current with { Wheel = notches };
    /// <summary>Presses a letter key, for the next frame only.</summary>
    public void PressLetter(char letter) => Current = Current with { Letters = Current.Letters | InputSnapshot.LetterBit(letter) };
    /// <summary>A mouse over the window (true) or none (false, as a finger or a pointer outside it).</summary>
    public void Hover(bool inWindow) => Current = Current with { PointerInWindow = inWindow };
    public InputSnapshot Poll()
    {
        if (_queue.Count > 0) Current = _queue.Dequeue();
        var now = Current;
        if (now.Wheel != 0 || now.Letters != 0) Current = now with { Wheel = 0, Letters = 0 };
        return now;
    }
}

public sealed class InputState
{
    InputSnapshot _now, _before;
    internal void Advance(InputSnapshot next) { _before = _now; _now = next; }
    public bool PointerHeld => _now.PointerPressed;
    public bool PointerDown => _now.PointerPressed && !_before.PointerPressed;
    public bool PointerUp => !_now.PointerPressed && _before.PointerPressed;
    public Vector2 PointerPosition => _now.PointerPosition;
    public bool BackReleased => !_now.BackPressed && _before.BackPressed;
    public bool ConfirmReleased => !_now.ConfirmPressed && _before.ConfirmPressed;
    public float Wheel => _now.Wheel;
    public bool PointerInWindow => _now.PointerInWindow;
    /// <summary>The letter key was pressed since the last frame.</summary>
    public bool LetterPressed(char letter) => (_now.Letters & InputSnapshot.LetterBit(letter)) != 0;
}

/// <summary>Static access to this frame's input, for game code.</summary>
public static class Input
{
    static InputState S => Host.Current.Input;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    public static Vector2 PointerPosition => S.PointerPosition;
    /// <summary>The device back key (Escape on the desktop) was released this frame.</summary>
    public static bool BackReleased => S.BackReleased;
    /// <summary>The confirm key (Enter on the desktop) was released this frame.</summary>
    public static bool ConfirmReleased => S.ConfirmReleased;
    /// <summary>A letter key ('A' to 'Z') was pressed since the last frame (the garage's shortcuts).</summary>
    public static bool LetterPressed(char letter) => S.LetterPressed(letter);
}
