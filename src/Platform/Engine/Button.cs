namespace Moatrun.Platform;

/// <summary>
/// A touch target over the object's rectangle. A press over it is a pointer down, the release a pointer up, and a
/// release over the same button a click as well. The handlers are bound once, when the scene loads.
/// </summary>
public sealed class Button : Component
{
    public Action? OnPointerDown;
    public Action? OnPointerUp;
    public Action? OnClick;
    public bool Interactable = true;

    /// <summary>A keyboard key that works this button as a finger would (down on press, up and click on release).</summary>
    public Key Shortcut;

    /// <summary>A gamepad button that works this button the same way, or None.</summary>
    public PadButton GamepadButton;

    /// <summary>The switch's name in the player's controls file, or null for a button whose keys stay as built.</summary>
    public string? Control { get; internal set; }

    /// <summary>True from pointer down to pointer up.</summary>
    public bool IsHeld { get; internal set; }
}

/// <summary>Marks an object that hears sound; the audio manager adds one when a scene has none.</summary>
public sealed class AudioListener : Component
{
}
