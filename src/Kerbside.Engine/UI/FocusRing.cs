namespace Kerbside.Engine;

/// <summary>Where the backend draws the focus ring this frame, in screen pixels.</summary>
public readonly record struct FocusRing(Rect Rect, float Alpha, Shape Shape, float Radius, float Scale);
