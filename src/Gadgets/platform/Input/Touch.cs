using System.Numerics;

namespace Gadgets.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger (or the mouse, as finger 0) in this frame. Position in screen pixels, origin at the bottom-left.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition);
