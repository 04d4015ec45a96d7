namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>A notice in the window with one button: a message, a detail shown whole under it (an address), and the button's label.</summary>
public interface INotice
{
    void ShowNotice(string message, string detail, string closeLabel);
}
