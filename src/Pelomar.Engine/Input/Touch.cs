using System.Numerics;

namespace Pelomar.Engine;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on a touch screen: position in window pixels (origin bottom left) and movement since the last frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
