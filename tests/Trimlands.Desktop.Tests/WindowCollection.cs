using System.Runtime.CompilerServices;

namespace Trimlands.Desktop.Tests;

/// <summary>The tests that open a real window, one at a time, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>
/// These tests open and close windows one after another, in this process and in the games they start.
/// Under xvfb-run the X server resets whenever its last client leaves and drops a connection that comes
/// during the reset, so a window opened just after another closed would now and then find no display
/// (and the window library crashes the process when it does). The test process keeps one connection
/// open from its start, as the game does with its display check, so the server never resets under it.
/// </summary>
internal static class XServerHold
{
    [ModuleInitializer]
    internal static void Hold()
    {
        if (WindowFactAttribute.HasDisplay) _ = DisplayCheck.Problem();
    }
}
