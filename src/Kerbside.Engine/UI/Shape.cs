/*
 * Selects the outline for Image and FocusRing; Image starts as Rounded.
 */
namespace Kerbside.Engine;

public enum Shape { Rect, Rounded, Circle, Pill, None }
