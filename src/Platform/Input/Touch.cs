using System.Numerics;

namespace Platform.Input;

/// <summary>One finger this frame. On a desktop the mouse is finger 0 while its left button is down.</summary>
public struct Touch
{
    public int FingerId;
    /// <summary>Screen position in pixels, y up.</summary>
    public Vector2 Position;
    public Vector2 RawPosition;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public TouchPhase Phase;
    public int TapCount;
    /// <summary>Made up by the platform: the mouse as a finger, or the wheel's second finger for pinching.</summary>
    public bool IsSimulated;
    internal bool PinchFinger;
}

/// <summary>A pointer the UI follows: the mouse (id 0, hovering too) or each real finger.</summary>
public readonly record struct UiPointer(int Id, Vector2 Position, Vector2 Delta, bool Pressed, Vector2 Scroll);
