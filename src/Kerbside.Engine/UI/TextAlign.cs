/*
 * Sets horizontal alignment for Text, which starts at Center, independently of TextVAlign.
 */
namespace Kerbside.Engine;

public enum TextAlign { Left, Center, Right }
