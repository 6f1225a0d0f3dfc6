using System.Numerics;
using Trimlands.Engine.Testing;

namespace Trimlands.Game.Tests.Levels;

/// <summary>Moves a level's main character as a test needs it.</summary>
internal static class PlayerSteps
{
    /// <summary>Puts the main character at <paramref name="to"/> (its agent too) and runs a frame there.</summary>
    public static void PutPlayer(this TestRuntime rt, Vector3 to)
    {
        var player = PlayerController.Instance!;
        player.transform.Position = to;
        if (player.Agent is { Enabled: true } agent) agent.Warp(to);
        rt.Frame();
    }
}
