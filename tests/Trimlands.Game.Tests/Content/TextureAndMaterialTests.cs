/*
 * Checks the painted ground texture and the shared materials. The ground must depend on its seed
 * alone, and its features must stay distinguishable by hue and saturation. For that, pixels are
 * sorted by what the seed's layout says lies there, then averaged per feature. The material tests
 * compare references, since callers rely on getting one shared instance.
 */
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Tests.Content;

public sealed class TextureAndMaterialTests
{
    [Fact]
    public void The_ground_is_painted_the_same_way_every_time_and_a_new_seed_paints_another()
    {
        var a = Textures.PaintGround(128, 3);
        var b = Textures.PaintGround(128, 3);
        var c = Textures.PaintGround(128, 4);
        Assert.True(a.Rgba.SequenceEqual(b.Rgba));
        Assert.False(a.Rgba.SequenceEqual(c.Rgba));
        Assert.Same(Textures.Ground(), Textures.Ground());
        // The top byte of a packed pixel is its alpha, so the ground must be fully opaque.
        Assert.All(a.Rgba.ToArray(), p => Assert.Equal(255u, p >> 24));
    }

    [Fact]
    public void Path_stripes_and_motif_keep_their_own_hue_once_brightened_like_the_grass_does()
    {
        const int size = 256;
        var tex = Textures.PaintGround(size, Textures.DefaultGroundSeed);
        var layout = Textures.GroundLayout(Textures.DefaultGroundSeed);
        var samples = new Dictionary<GroundFeature, List<Color>>();
        for (int y = 0; y < size; y += 2)
            for (int x = 0; x < size; x += 2)
            {
                // Takes the pixel's centre, so pixel 0 of 256 is classified at about 0.002 and not
                // on the very edge. Layout and texture must use the same seed, or colours land
                // under the wrong feature.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var feature = layout.Classify(u, v);
                if (!samples.TryGetValue(feature, out var list)) samples[feature] = list = new List<Color>();
                list.Add(tex.GetPixel(x, y));
            }
        foreach (var f in new[] { GroundFeature.Grass, GroundFeature.Stripe, GroundFeature.Path, GroundFeature.MotifPetal, GroundFeature.MotifHeart })
            Assert.True(samples.ContainsKey(f), $"no {f} on the ground");

        // The grass probe keeps hue and saturation and sets full value: compare what a blade would show.
        (float H, float S) Mean(GroundFeature f)
        {
            // Value is left out on purpose. The plain mean suits hues that do not straddle red,
            // where the scale wraps: 0.98 and 0.02 would average to 0.5, which is cyan.
            float h = 0, s = 0;
            foreach (var c in samples[f]) { Color.RGBToHSV(c, out var hh, out var ss, out _); h += hh; s += ss; }
            return (h / samples[f].Count, s / samples[f].Count);
        }
        var grass = Mean(GroundFeature.Grass);
        var path = Mean(GroundFeature.Path);
        var stripe = Mean(GroundFeature.Stripe);
        var heart = Mean(GroundFeature.MotifHeart);
        Assert.InRange(grass.H * 360, 70, 130);
        Assert.InRange(path.H * 360, 25, 55);
        Assert.True(grass.S - path.S > 0.2f, "sand should be much paler than grass");
        Assert.True(MathF.Abs(stripe.H - grass.H) * 360 > 4, "stripes should differ in hue, not only in value");
        // Hue runs from 0 to 1 here, so 0.05 is 18 degrees from the lawn's green towards yellow.
        Assert.True(grass.H - heart.H > 0.05f, "the motif's heart should be yellower than the lawn");
    }

    [Fact]
    public void Materials_are_shared_by_name_and_by_colour()
    {
        Assert.Same(Materials.Get("Wood"), Materials.Wood);
        Assert.Same(Materials.Solid(Palette.Shirt), Materials.Solid(Palette.Shirt));
        Assert.NotSame(Materials.Solid(Palette.Shirt), Materials.Solid(Palette.Pants));
        Assert.Same(Materials.GrassShade(2), Materials.GrassShade(2));
        // An index past the end gives the last shade instead of failing.
        Assert.Same(Materials.GrassShade(99), Materials.GrassShade(Materials.GrassShadeCount - 1));
        Assert.Same(Textures.Ground(), Materials.Ground.MainTexture);
        Assert.True(Materials.Effect.Unlit);
        Assert.True(Materials.Shadow.Transparent);
        Assert.Throws<KeyNotFoundException>(() => Materials.Get("NoSuchMaterial"));
    }
}
