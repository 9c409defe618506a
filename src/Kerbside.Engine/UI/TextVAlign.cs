/*
 * Gives Text its vertical alignment choices.
 */
namespace Kerbside.Engine;

/// <summary>
/// Top is the zero default, though Text starts at Middle.
/// </summary>
public enum TextVAlign { Top, Middle, Bottom }
