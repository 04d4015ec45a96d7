using System.Runtime.CompilerServices;
using Moatrun.Platform;

namespace Moatrun.Tests;

internal static class TestSetup
{
    /// <summary>Headless apps in these tests run the game's own component set unless a test gives another.</summary>
    [ModuleInitializer]
    internal static void Init() => HeadlessApp.DefaultComponents = GameComponents.Create;
}
