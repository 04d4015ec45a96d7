using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>Reports the pointer events of the button it sits beside.</summary>
public sealed class PressRecorder : Component
{
    public void Down() => Report.Line($"down {GameObject.Name}");
    public void Up() => Report.Line($"up {GameObject.Name}");
    public void Click() => Report.Line($"click {GameObject.Name}");
}
