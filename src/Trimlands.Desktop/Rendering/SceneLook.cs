using System.Numerics;
using Trimlands.Game.Content;
using EngineColor = Trimlands.Engine.Color;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// The light and air of the scenes: a warm sun from behind the camera's left shoulder, a bright
/// sky-blue ambient with a green bounce from the ground, and fog that melts the far land into the
/// horizon. Bright and soft: shadows never go darker than the ambient.
/// </summary>
internal sealed class SceneLook
{
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 0.82f, -0.38f));
    public Vector3 SunColor = Rgb(Palette.Sun) * 0.6f;
    public Vector3 SkyAmbient = Vector3.Lerp(Rgb(Palette.Sky), Vector3.One, 0.45f) * 0.6f;
    public Vector3 GroundAmbient = Vector3.Lerp(Rgb(Palette.Grass), Vector3.One, 0.5f) * 0.42f;
    public EngineColor SkyTop = Palette.Sky;
    public EngineColor SkyHorizon = Palette.SkyHorizon;
    public Vector3 FogColor = Rgb(Palette.SkyHorizon);
    public float FogStart = 38f;
    public float FogEnd = 120f;
    public float FogStrength = 0.75f;
    public EngineColor ShadowColor = new(0.12f, 0.2f, 0.1f, 0.42f);
    public float Sway = 0.22f;

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
}
