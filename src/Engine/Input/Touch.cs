namespace Blockline.Engine;

/// <summary>Where a touch is in its life: it begins, moves or rests, and ends or is cancelled.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger on the screen in the current frame. Positions are screen pixels, y up, origin at the
/// bottom left. The mouse's left button is finger 0.
/// </summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Where the finger first touched.</summary>
    public Vector2 rawPosition;
    /// <summary>Movement since the last frame (zero in the began phase).</summary>
    public Vector2 deltaPosition;
    /// <summary>Real time since the last frame.</summary>
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
    /// <summary>Made by the engine from the mouse wheel (the two fingers of a pinch); widgets ignore it.</summary>
    public bool synthetic;

    public override readonly string ToString() =>
        FormattableString.Invariant($"touch {fingerId} {phase} at ({position.x:F1}, {position.y:F1}) moved ({deltaPosition.x:F1}, {deltaPosition.y:F1})");
}
