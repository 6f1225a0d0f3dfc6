using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// The Glacier's cuttable ice: tufts of pale ice crystals (tagged "Grass" like every cuttable
/// blade) in their own glassy colour rather than the ground's, on a snow ground. Their clippings
/// fly in the ice's colour, a glint of white-blue at every cut.
/// </summary>
public static class IceTufts
{
    /// <summary>The snow the tufts stand on.</summary>
    public static Material Ground => Materials.Exists("GlacierSnow") ? Materials.Get("GlacierSnow") : Materials.Define("GlacierSnow", Palette.Snow);

    /// <summary>The tufts' look: glassy crystals.</summary>
    public static Material Crystal => Materials.Exists("IceTuft") ? Materials.Get("IceTuft") : Materials.Define("IceTuft", Color.Lerp(Palette.Ice, Palette.IceDeep, 0.35f));

    /// <summary>Blade options for ice tufts, bare where <paramref name="bare"/> says.</summary>
    public static GrassField.BladeOptions Options(Func<Vector2, bool> bare) => new()
    {
        Spacing = 0.5f,
        HeightStart = 0.36f,
        HeightEnd = 0.55f,
        WidthStart = 1.1f,
        WidthEnd = 1.5f,
        ColourFromGround = false,
        // Pale crystals on white snow stand out even far off: thinned no further than one in two.
        Mesh = Meshes.GrassTuft(4, blendsIn: false),
        Material = Crystal,
        KeepClear = bare,
    };
}
