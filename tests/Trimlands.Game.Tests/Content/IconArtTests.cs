using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Content;

public sealed class IconArtTests
{
    /// <summary>
    /// The icons are the game's own pictures: every icon and flag a scene shows has a texture painted
    /// by the game (the renderer draws it like any other), with the picture in the middle and its
    /// corners clear; a name the game has no picture for has none.
    /// </summary>
    [Fact]
    public void Every_icon_the_scenes_show_is_painted_by_the_game_as_a_texture()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (int scene in new[] { MeadowLevel.BuildIndex, GlacierLevel.BuildIndex, TimberlandLevel.BuildIndex, BlossomLevel.BuildIndex, CowFarmLevel.BuildIndex })
        {
            using var rt = TestGame.Load(scene);
            rt.Frame();
            foreach (var image in EngineObject.FindObjectsOfType<Image>(includeInactive: true))
                if (image.Sprite?.Name is { } n && (n.StartsWith("icon/", StringComparison.Ordinal) || n.StartsWith("flag/", StringComparison.Ordinal)))
                    names.Add(n);
            foreach (var sprite in UIManager.Instance!.WinEmoji.Concat(UIManager.Instance.LoseEmoji)) names.Add(sprite.Name);
        }
        names.Add("flag/fr");
        Assert.True(names.Count > 15, $"only {names.Count} icons: {string.Join(", ", names)}");

        foreach (var name in names)
        {
            var texture = Sprite.Get(name).Texture;
            Assert.True(texture is not null, $"{name} has no picture");
            var px = texture.Rgba;
            float covered = 0;
            foreach (var p in px) covered += (p >> 24) / 255f;
            Assert.True(covered / px.Length > 0.1f, $"{name} is nearly empty");
            if (name.StartsWith("icon/", StringComparison.Ordinal))
                Assert.True(texture.GetPixel(0, 0).A < 0.05f && texture.GetPixel(texture.Width - 1, texture.Height - 1).A < 0.05f, $"{name} fills its corners");
        }
        Assert.Same(Sprite.Get("icon/coin").Texture, Sprite.Get("icon/coin").Texture);
        Assert.Null(Sprite.Get("icon/no-such-picture").Texture);
        Assert.Null(Sprite.Rectangle.Texture);
    }
}
