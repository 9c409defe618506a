/*
 * Values run from 0 to 17 and index InputFrame.Buttons directly, so that array needs its 18 slots.
 */
namespace Kerbside.Engine;

/// <summary>Gamepad buttons in raylib's order.</summary>
public enum GamepadButton
{
    Unknown = 0, LeftFaceUp, LeftFaceRight, LeftFaceDown, LeftFaceLeft, RightFaceUp, RightFaceRight, RightFaceDown,
    RightFaceLeft, LeftTrigger1, LeftTrigger2, RightTrigger1, RightTrigger2, MiddleLeft, Middle, MiddleRight,
    LeftThumb, RightThumb,
}
