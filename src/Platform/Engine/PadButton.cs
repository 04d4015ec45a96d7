namespace Moatrun.Platform;

/// <summary>
/// Gamepad buttons by where they sit on the pad, so that scene files name a button rather than a number of some
/// library. The face buttons are named by side: FaceDown is A on one maker's pads and the cross on another's.
/// </summary>
public enum PadButton
{
    None = 0,
    DpadUp, DpadRight, DpadDown, DpadLeft,
    FaceUp, FaceRight, FaceDown, FaceLeft,
    LeftShoulder, LeftTrigger, RightShoulder, RightTrigger,
    Back, Guide, Start,
    LeftStick, RightStick,
    Count,
}
