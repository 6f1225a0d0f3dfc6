/*
 * Checks that a Material built from another starts out with equal values, and that a later change
 * to either one stays there. Each row of Changes pairs a change with a reader of the value it
 * touches, and the one theory runs that pair twice on fresh materials: first the copy is changed,
 * then the original.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    private static readonly Texture2D Ground = new(2, 2);

    private static Material Original()
    {
        // The rows must set values other than these, or Assert.NotEqual could not tell a change
        // that worked from one that did nothing.
        var m = new Material("Grass") { Color = Color.Green, MainTexture = Ground, MainTextureScale = new Vector2(2, 3) };
        m.SetColor("_EmisColor", Color.Red);
        m.SetFloat("_Glow", 0.5f);
        return m;
    }

    public static TheoryData<string, Action<Material>, Func<Material, object>> Changes => new()
    {
        { "colour", m => m.Color = Color.Blue, m => m.Color },
        { "name", m => m.Name = "Golden", m => m.Name },
        { "texture", m => m.MainTexture = null, m => m.MainTexture ?? (object)"none" },
        { "texture scale", m => m.MainTextureScale = Vector2.One, m => m.MainTextureScale },
        { "unlit", m => m.Unlit = true, m => m.Unlit },
        { "named colour", m => m.SetColor("_EmisColor", Color.Yellow), m => m.GetColor("_EmisColor") },
        { "named float", m => m.SetFloat("_Glow", 2f), m => m.GetFloat("_Glow") },
    };

    // A copy shares what it does not change with its original: a change on either side stays there.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_copy_or_its_original_reaches_only_that_one(string what, Action<Material> change, Func<Material, object> read)
    {
        var original = Original();
        var copy = new Material(original);
        var before = read(original);
        Assert.Equal(before, read(copy));

        change(copy);
        Assert.Equal(before, read(original));
        Assert.NotEqual(before, read(copy));

        // A fresh pair, as the first copy is already changed; here the original changes after the
        // copying.
        var other = Original();
        var second = new Material(other);
        change(other);
        Assert.True(before.Equals(read(second)), what);
        Assert.Equal(read(copy), read(other));
    }
}
