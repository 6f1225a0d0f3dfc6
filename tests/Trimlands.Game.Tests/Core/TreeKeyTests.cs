/*
 * Saves a key for two listed trees and one unlisted tree, clicks on to the next level and checks
 * which keys are left, with the level's flag on and off.
 */
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Core;

public sealed class TreeKeyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_level_forgets_the_listed_felled_trees_only_when_the_level_asks_for_it(bool forget)
    {
        using var level = new LevelFixture();
        // An empty scene at index 2 gives the click somewhere to go without building a real level.
        level.Rt.Runtime.Scenes.Register(2, "Glacier", _ => { });
        var oak = new GameObject("Oak 1").AddComponent<Trees>();
        var pine = new GameObject("Pine 2").AddComponent<Trees>();
        level.Gm.TreeList = new List<Trees> { oak, pine };
        level.Gm.ShouldKeytreeKeyDelete = forget;
        level.Rt.Frame();
        // "Birch 3" is not in TreeList, so its key must survive in both cases.
        foreach (var key in new[] { "Oak 1", "Pine 2", "Birch 3" }) Prefs.SetInt(key, 1);
        // A tree already gone from the scene still has its key forgotten.
        EngineObject.Destroy(pine.gameObject);
        // The frame lets the destruction finish, so the list holds a dead tree when the click
        // comes.
        level.Rt.Frame();

        level.Gm.OnNextClick();
        Assert.Equal(!forget, Prefs.HasKey("Oak 1"));
        Assert.Equal(!forget, Prefs.HasKey("Pine 2"));
        Assert.True(Prefs.HasKey("Birch 3"));
        Assert.Equal(1, level.Rt.Log.Count(" STep 3"));
    }
}
