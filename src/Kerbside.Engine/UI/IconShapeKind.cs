namespace Kerbside.Engine;

/// <summary>The kinds of shape an <see cref="IconDrawing"/> is made of.</summary>
public enum IconShapeKind { Segment, Circle, Ring, Arc, Box, BoxOutline, Polygon, Polyline, Stadium }
