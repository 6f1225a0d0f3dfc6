/*
 * Draws small pictograms and striped flags with raylib shape calls, so raylib drawing must be
 * under way when it is called. Draw reduces the rectangle to a centre and a square side, picks a
 * helper by name, and the helper places its shapes as fractions of that side. Colours pass through
 * T, which applies the caller's tint, and triangles go through Tri, which puts their corners in
 * the order raylib needs. Shapes are painted back to front, so the order of calls inside a helper
 * decides what covers what. Flag is a separate entry that fills its whole rectangle and falls back
 * to Hashed for codes outside its table. Nothing is kept between calls: a turning icon gets its
 * angle from the caller.
 */
using System.Numerics;
using Raylib_cs;
using Trimlands.Game.Content;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// The HUD's built-in icons ("icon/coin", "icon/grass", …), drawn from shapes so they stay crisp
/// at any size. Each keeps its own colours; the image's colour tints them (white leaves them as
/// they are) and its alpha fades them.
/// </summary>
internal static class Icons
{
    /// <summary>Draws the icon of that name in the rectangle; false for a name it does not know.</summary>
    public static bool Draw(ReadOnlySpan<char> name, Rectangle r, RlColor tint, float angle)
    {
        // The shorter side sets the size, so an icon is never stretched: a 100 by 40 rectangle
        // gives a side of 40, centred at 50, 20 from its corner.
        float s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The span is compared with the constants by content and case, without making a string.
        // Names come without the "icon/" prefix; "icon/coin" or "Coin" would reach the default and
        // return false.
        switch (name)
        {
            case "coin": Coin(c, s, tint); return true;
            // Three names share this helper, and only "ice" switches it to the crystal; "load"
            // looks the same as "grass".
            case "grass": case "ice": case "load": Grass(c, s, tint, name is "ice"); return true;
            case "key": Key(c, s, tint); return true;
            case "wood": Wood(c, s, tint); return true;
            case "flower": Bunch(c, s, tint); return true;
            case "flower1": Flower(c, s, tint, Palette.FlowerPink, 5, Palette.FlowerYellow); return true;
            case "flower2": Flower(c, s, tint, Palette.FlowerPurple, 6, Palette.FlowerYellow); return true;
            case "flower3": Flower(c, s, tint, Palette.FlowerYellow, 8, Palette.WoodLight); return true;
            case "emoji/happy1": Face(c, s, tint, FaceLook.Smile); return true;
            case "emoji/happy2": Face(c, s, tint, FaceLook.Laugh); return true;
            case "emoji/happy3": Face(c, s, tint, FaceLook.StarStruck); return true;
            case "emoji/sad1": Face(c, s, tint, FaceLook.Tear); return true;
            case "emoji/sad2": Face(c, s, tint, FaceLook.Dizzy); return true;
            case "star": Star(c, s * 0.5f, tint, Palette.CoinGold); return true;
            case "heart": Heart(c, s, tint); return true;
            case "lock": Lock(c, s, tint); return true;
            case "check": Check(c, s, tint); return true;
            case "cross": case "close": Cross(c, s, tint); return true;
            case "arrow": case "up": Arrow(c, s, tint); return true;
            case "play": Play(c, s, tint); return true;
            case "pause": Pause(c, s, tint); return true;
            case "sound": case "sound-on": Sound(c, s, tint, on: true); return true;
            case "sound-off": case "mute": Sound(c, s, tint, on: false); return true;
            case "settings": case "gear": Gear(c, s, tint); return true;
            case "hand": case "tap": Hand(c, s, tint); return true;
            case "ad": case "video": Video(c, s, tint); return true;
            case "milk": Milk(c, s, tint); return true;
            case "shoe": Shoe(c, s, tint); return true;
            case "clock": Clock(c, s, tint); return true;
            // The one icon that uses the angle, in degrees.
            case "spin": Spin(c, s, tint, angle); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The product fits a byte only while the engine colour's channels lie in 0 to 1: 0.5 with a
    /// tint of 200 gives 100. The cast drops the fraction.
    /// </summary>
    private static RlColor T(Trimlands.Engine.Color c, RlColor tint) => new(
        (byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A));

    /// <summary>
    /// Both sides are bytes here, so the product is brought back by 255: 200 with a tint of 128
    /// gives 25600 / 255 = 100. The arithmetic runs in int, so 255 * 255 does not overflow, and a
    /// tint of 255 leaves the channel exact.
    /// </summary>
    private static RlColor T(RlColor c, RlColor tint) => new(
        (byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));

    /// <summary>
    /// The number of entries also sets the number of wedges, because Spin divides the circle by the
    /// array's length.
    /// </summary>
    private static readonly Trimlands.Engine.Color[] SpinColors =
        { Palette.ShopRed, Palette.ShopYellow, Palette.ShopMint, Palette.ShopBlue, Palette.ShopPurple, Palette.ShopPink };

    /// <summary>A filled triangle whatever the order of its corners (raylib wants one winding).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // The sign tells the winding. With y growing downwards, (0,0), (1,0), (0,1) gives 1, which
        // is clockwise on screen; raylib wants counter-clockwise and would cull it, so the last
        // two corners are swapped. Zero means the corners lie on one line and there is no area to
        // fill.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Serves as dark ink for the keyhole, the gear's hub, the shoe's sole and the clock's hands.
    /// </summary>
    private static readonly RlColor Outline = new(29, 30, 51, 255);
    private static readonly RlColor White = new(255, 255, 255, 255);

    private static void Coin(Vector2 c, float s, RlColor tint)
    {
        float r = s * 0.47f;
        // The dark disc sits slightly lower than the gold one and shows as a crescent below it.
        // Radius 0.47 plus offset 0.03 makes 0.5, so it just touches the bottom of the square.
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.03f), r, T(Palette.CoinGoldDark, tint));
        Raylib.DrawCircleV(c, r, T(Palette.CoinGold, tint));
        Raylib.DrawRing(c, r * 0.72f, r * 0.82f, 0, 360, 40, T(Palette.CoinGoldDark, tint));
        Star(c, r * 0.5f, tint, Palette.CoinGoldDark);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.45f, -r * 0.45f), r * 0.12f, T(new RlColor(255, 255, 255, 200), tint));
    }

    private static void Grass(Vector2 c, float s, RlColor tint, bool ice)
    {
        if (ice)
        {
            var light = T(Palette.Ice, tint);
            var deep = T(Palette.IceDeep, tint);
            // The larger hexagon goes first and stays visible as a rim 0.1 of the side wide at the
            // corners. The turn of 30 degrees puts a corner at the top and the bottom.
            Raylib.DrawPoly(c, 6, s * 0.46f, 30, deep);
            Raylib.DrawPoly(c, 6, s * 0.36f, 30, light);
            Raylib.DrawLineEx(c + new Vector2(-s * 0.12f, -s * 0.1f), c + new Vector2(s * 0.05f, -s * 0.2f), s * 0.06f, T(White, tint));
            return;
        }
        var dark = T(Palette.GrassDark, tint);
        var mid = T(Palette.Grass, tint);
        var tip = T(Palette.GrassLight, tint);
        var baseY = c.Y + s * 0.42f;
        // The dark outer blades are drawn first so that the brighter middle ones overlap them. All
        // four stand on baseY, and their tips stay within 0.46 of the centre.
        Blade(new Vector2(c.X - s * 0.2f, baseY), new Vector2(c.X - s * 0.42f, c.Y - s * 0.2f), s * 0.16f, dark);
        Blade(new Vector2(c.X + s * 0.2f, baseY), new Vector2(c.X + s * 0.42f, c.Y - s * 0.15f), s * 0.16f, dark);
        Blade(new Vector2(c.X - s * 0.05f, baseY), new Vector2(c.X - s * 0.12f, c.Y - s * 0.46f), s * 0.2f, mid);
        Blade(new Vector2(c.X + s * 0.08f, baseY), new Vector2(c.X + s * 0.2f, c.Y - s * 0.36f), s * 0.18f, tip);
    }

    private static void Blade(Vector2 root, Vector2 tip, float width, RlColor color)
    {
        // The base stays horizontal however far the tip leans, so blades with the same root height
        // share one flat ground line.
        var a = root + new Vector2(-width / 2, 0);
        var b = root + new Vector2(width / 2, 0);
        Tri(a, b, tip, color);
    }

    private static void Key(Vector2 c, float s, RlColor tint)
    {
        var gold = T(Palette.KeyGold, tint);
        var dark = T(Palette.CoinGoldDark, tint);
        var head = c + new Vector2(-s * 0.2f, 0);
        Raylib.DrawRing(head, s * 0.1f, s * 0.24f, 0, 360, 32, gold);
        // The shaft starts at the icon's centre, 0.2 from the head's middle, while the ring
        // reaches 0.24; the overlap of 0.04 leaves no gap between them. The two dark teeth hang
        // from the shaft's lower edge.
        Raylib.DrawRectangleRec(new Rectangle(head.X + s * 0.2f, c.Y - s * 0.05f, s * 0.42f, s * 0.1f), gold);
        Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.28f, c.Y + s * 0.05f, s * 0.08f, s * 0.14f), dark);
        Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.14f, c.Y + s * 0.05f, s * 0.08f, s * 0.1f), dark);
    }

    private static void Wood(Vector2 c, float s, RlColor tint)
    {
        var bark = T(Palette.Wood, tint);
        var end = T(Palette.WoodLight, tint);
        var dark = T(Palette.WoodDark, tint);
        var rec = new Rectangle(c.X - s * 0.4f, c.Y - s * 0.18f, s * 0.68f, s * 0.36f);
        Raylib.DrawRectangleRounded(rec, 0.5f, 8, bark);
        // The cut end is centred near the bark's right edge and is as tall as the bark (0.18 is
        // half of 0.36), so it closes the log. It reaches 0.4 to the right, matching the bark's
        // 0.4 to the left.
        var endC = new Vector2(c.X + s * 0.26f, c.Y);
        Raylib.DrawEllipse((int)endC.X, (int)endC.Y, s * 0.14f, s * 0.18f, end);
        Raylib.DrawRing(endC, s * 0.05f, s * 0.07f, 0, 360, 20, dark);
    }

    /// <summary>A flower seen from above; the three kinds differ in colour and in their number of petals.</summary>
    private static void Flower(Vector2 c, float s, RlColor tint, Trimlands.Engine.Color petals, int count, Trimlands.Engine.Color heart)
    {
        var p = T(petals, tint);
        // More petals are made smaller, and beyond six they also move outwards, so that they stay
        // distinct while the flower keeps its size: reach plus petal is 0.41 for five, 0.39 for
        // six and 0.40 for eight.
        float reach = count > 6 ? 0.27f : 0.24f;
        float petal = count > 6 ? 0.13f : count > 5 ? 0.15f : 0.17f;
        for (int i = 0; i < count; i++)
        {
            // Petal 0 points straight up, because -90 degrees is up when y grows downwards; five
            // petals then follow in steps of 72 degrees.
            float a = i * MathF.Tau / count - MathF.PI / 2;
            Raylib.DrawCircleV(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * reach, s * petal, p);
        }
        Raylib.DrawCircleV(c, s * 0.14f, T(heart, tint));
    }

    /// <summary>The picked load of a flower level: a small bunch of the three kinds, unlike any one of them.</summary>
    private static void Bunch(Vector2 c, float s, RlColor tint)
    {
        var stem = T(Palette.GrassDark, tint);
        var root = c + new Vector2(0, s * 0.44f);
        // The stems come first so that the flower heads cover their upper ends, and the accent
        // triangle comes last to cover the place where they meet.
        Raylib.DrawLineEx(root, c + new Vector2(-s * 0.2f, -s * 0.12f), s * 0.06f, stem);
        Raylib.DrawLineEx(root, c + new Vector2(s * 0.2f, -s * 0.1f), s * 0.06f, stem);
        Raylib.DrawLineEx(root, c + new Vector2(0, -s * 0.22f), s * 0.06f, stem);
        Flower(c + new Vector2(-s * 0.2f, -s * 0.1f), s * 0.5f, tint, Palette.FlowerPurple, 6, Palette.FlowerYellow);
        Flower(c + new Vector2(s * 0.21f, -s * 0.06f), s * 0.5f, tint, Palette.FlowerYellow, 8, Palette.WoodLight);
        Flower(c + new Vector2(0, -s * 0.24f), s * 0.55f, tint, Palette.FlowerPink, 5, Palette.FlowerYellow);
        Tri(root + new Vector2(-s * 0.14f, -s * 0.16f), root + new Vector2(s * 0.14f, -s * 0.16f), root + new Vector2(0, s * 0.02f), T(Palette.UiAccent, tint));
    }

    /// <summary>
    /// A new look needs its own case in Face: that switch has no default, so an unhandled value
    /// leaves a face without eyes or mouth.
    /// </summary>
    private enum FaceLook { Smile, Laugh, StarStruck, Tear, Dizzy }

    private static readonly RlColor FaceYellow = new(255, 208, 70, 255);
    private static readonly RlColor FaceRim = new(232, 150, 36, 255);
    private static readonly RlColor FaceInk = new(92, 58, 38, 255);
    /// <summary>
    /// The alpha of 150 lets the yellow show through. T scales it further: a tint alpha of 128
    /// leaves 150 * 128 / 255 = 75.
    /// </summary>
    private static readonly RlColor Cheek = new(255, 128, 128, 150);
    private static readonly RlColor TearBlue = new(96, 180, 255, 255);

    /// <summary>The round faces of the win and lose panels.</summary>
    private static void Face(Vector2 c, float s, RlColor tint, FaceLook look)
    {
        float r = s * 0.46f;
        // The ink is tinted once here and handed on ready for use; Eye and the small Cross must
        // not pass it through T again, or the tint would count twice.
        var ink = T(FaceInk, tint);
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.025f), r, T(FaceRim, tint));
        Raylib.DrawCircleV(c, r * 0.97f, T(FaceYellow, tint));
        Raylib.DrawCircleV(c + new Vector2(-r * 0.55f, -r * 0.55f), r * 0.11f, T(new RlColor(255, 255, 255, 150), tint));
        var left = c + new Vector2(-s * 0.15f, -s * 0.08f);
        var right = c + new Vector2(s * 0.15f, -s * 0.08f);
        float w = s * 0.045f;
        switch (look)
        {
            case FaceLook.Smile:
                Eye(left, s, ink, tint);
                Eye(right, s, ink, tint);
                Raylib.DrawCircleV(c + new Vector2(-s * 0.27f, s * 0.08f), s * 0.07f, T(Cheek, tint));
                Raylib.DrawCircleV(c + new Vector2(s * 0.27f, s * 0.08f), s * 0.07f, T(Cheek, tint));
                // Angles are in degrees and run clockwise from the right, since y grows downwards.
                // 25 to 155 passes 90, the bottom of the circle, and so curves as a smile; the
                // Tear look uses 210 to 330, over the top, for a frown.
                Raylib.DrawRing(c + new Vector2(0, s * 0.02f), s * 0.2f, s * 0.2f + w, 25, 155, 24, ink);
                break;
            case FaceLook.Laugh:
                // Eyes shut tight with joy, the mouth wide open.
                Raylib.DrawRing(left + new Vector2(0, s * 0.03f), s * 0.06f, s * 0.06f + w, 200, 340, 12, ink);
                Raylib.DrawRing(right + new Vector2(0, s * 0.03f), s * 0.06f, s * 0.06f + w, 200, 340, 12, ink);
                var mouth = c + new Vector2(0, s * 0.06f);
                Raylib.DrawCircleSector(mouth, s * 0.23f, 0, 180, 24, ink);
                // The teeth stay inside the mouth: at a depth of 0.05 the half disc of radius 0.23
                // is still about 0.22 wide to each side, and the strip needs 0.19.
                Raylib.DrawRectangleRec(new Rectangle(mouth.X - s * 0.19f, mouth.Y, s * 0.38f, s * 0.05f), T(White, tint));
                // The tongue is an upper half disc whose lower corners lie about 0.21 from the
                // mouth's centre, just within its radius of 0.23.
                Raylib.DrawCircleSector(mouth + new Vector2(0, s * 0.19f), s * 0.1f, 180, 360, 16, T(Palette.UiRed, tint));
                break;
            case FaceLook.StarStruck:
                Star(left, s * 0.11f, tint, Palette.UiRed);
                Star(right, s * 0.11f, tint, Palette.UiRed);
                Raylib.DrawCircleSector(c + new Vector2(0, s * 0.07f), s * 0.2f, 0, 180, 24, ink);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.16f, c.Y + s * 0.07f, s * 0.32f, s * 0.045f), T(White, tint));
                break;
            case FaceLook.Tear:
                Eye(left, s, ink, tint);
                Eye(right, s, ink, tint);
                // The inner end of each brow is higher than the outer one (-0.12 against -0.08),
                // which gives the worried slant; the right brow mirrors the left.
                Raylib.DrawLineEx(left + new Vector2(-s * 0.07f, -s * 0.08f), left + new Vector2(s * 0.06f, -s * 0.12f), w * 0.8f, ink);
                Raylib.DrawLineEx(right + new Vector2(-s * 0.06f, -s * 0.12f), right + new Vector2(s * 0.07f, -s * 0.08f), w * 0.8f, ink);
                Raylib.DrawRing(c + new Vector2(0, s * 0.3f), s * 0.14f, s * 0.14f + w, 210, 330, 16, ink);
                // A tear running down under the left eye.
                var drop = left + new Vector2(-s * 0.02f, s * 0.17f);
                // The triangle's base is as wide as the disc drawn next and lies on its centre
                // line, so the two join into one drop.
                Tri(drop + new Vector2(0, -s * 0.1f), drop + new Vector2(-s * 0.045f, 0), drop + new Vector2(s * 0.045f, 0), T(TearBlue, tint));
                Raylib.DrawCircleV(drop, s * 0.045f, T(TearBlue, tint));
                break;
            case FaceLook.Dizzy:
                Cross(left, s, ink, w);
                Cross(right, s, ink, w);
                Raylib.DrawRing(c + new Vector2(0, s * 0.2f), s * 0.055f, s * 0.055f + w, 0, 360, 20, ink);
                break;
        }
    }

    private static void Eye(Vector2 at, float s, RlColor ink, RlColor tint)
    {
        Raylib.DrawEllipse((int)at.X, (int)at.Y, s * 0.05f, s * 0.075f, ink);
        Raylib.DrawCircleV(at + new Vector2(s * 0.015f, -s * 0.025f), s * 0.018f, T(White, tint));
    }

    /// <summary>
    /// The small cross for a dizzy eye, told from the icon of the same name by its arguments. Its
    /// ink arrives already tinted and its stroke width is given, whereas the icon tints white
    /// itself and derives the width from its side.
    /// </summary>
    private static void Cross(Vector2 at, float s, RlColor ink, float w)
    {
        float d = s * 0.055f;
        Raylib.DrawLineEx(at + new Vector2(-d, -d), at + new Vector2(d, d), w, ink);
        Raylib.DrawLineEx(at + new Vector2(-d, d), at + new Vector2(d, -d), w, ink);
    }

    /// <summary>
    /// Takes a radius, not a side as most helpers do, which is why Draw passes half the side.
    /// </summary>
    private static void Star(Vector2 c, float r, RlColor tint, Trimlands.Engine.Color color)
    {
        var col = T(color, tint);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // Even points lie on the outer radius and odd ones at 0.45 of it, 36 degrees apart
            // from the top, which gives five tips.
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        // The outline is concave, so it is filled as ten triangles around the centre. The
        // remainder joins point 9 back to point 0.
        for (int i = 0; i < 10; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % 10];
            Tri(c, a, b, col);
        }
    }

    private static void Heart(Vector2 c, float s, RlColor tint)
    {
        var red = T(Palette.UiRed, tint);
        // Each lobe's radius of 0.21 exceeds its offset of 0.17, so the two overlap in the middle.
        // The triangle's upper corners lie almost on the lobes' edges, which keeps the sides
        // smooth.
        Raylib.DrawCircleV(c + new Vector2(-s * 0.17f, -s * 0.1f), s * 0.21f, red);
        Raylib.DrawCircleV(c + new Vector2(s * 0.17f, -s * 0.1f), s * 0.21f, red);
        Tri(c + new Vector2(-s * 0.37f, -s * 0.03f), c + new Vector2(0, s * 0.4f), c + new Vector2(s * 0.37f, -s * 0.03f), red);
    }

    private static void Lock(Vector2 c, float s, RlColor tint)
    {
        var body = T(Palette.UiAccent, tint);
        var shackle = T(Palette.Metal, tint);
        // 180 to 360 degrees is the upper half of the ring. The two bars below have the ring's
        // thickness, 0.14 to 0.22 from the middle, and continue it downwards; the body is drawn
        // later and covers their ends.
        Raylib.DrawRing(c + new Vector2(0, -s * 0.12f), s * 0.14f, s * 0.22f, 180, 360, 24, shackle);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y - s * 0.14f, s * 0.08f, s * 0.14f), shackle);
        Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.14f, c.Y - s * 0.14f, s * 0.08f, s * 0.14f), shackle);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.32f, c.Y - s * 0.02f, s * 0.64f, s * 0.46f), 0.3f, 8, body);
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.18f), s * 0.07f, T(Outline, tint));
    }

    private static void Check(Vector2 c, float s, RlColor tint)
    {
        var col = T(Palette.UiGreen, tint);
        float w = s * 0.14f;
        Raylib.DrawLineEx(c + new Vector2(-s * 0.32f, 0), c + new Vector2(-s * 0.08f, s * 0.24f), w, col);
        // Starts a little left of where the first stroke ends, so the thick strokes overlap at the
        // corner instead of leaving a notch.
        Raylib.DrawLineEx(c + new Vector2(-s * 0.12f, s * 0.24f), c + new Vector2(s * 0.34f, -s * 0.26f), w, col);
    }

    private static void Cross(Vector2 c, float s, RlColor tint)
    {
        var col = T(White, tint);
        float w = s * 0.14f, d = s * 0.28f;
        Raylib.DrawLineEx(c + new Vector2(-d, -d), c + new Vector2(d, d), w, col);
        Raylib.DrawLineEx(c + new Vector2(-d, d), c + new Vector2(d, -d), w, col);
    }

    private static void Arrow(Vector2 c, float s, RlColor tint)
    {
        var col = T(Palette.UiGreen, tint);
        Tri(c + new Vector2(0, -s * 0.42f), c + new Vector2(-s * 0.36f, 0), c + new Vector2(s * 0.36f, 0), col);
        // The shaft begins 0.02 above the base of the head so that no seam shows between them.
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.15f, c.Y - s * 0.02f, s * 0.3f, s * 0.42f), col);
    }

    private static void Play(Vector2 c, float s, RlColor tint)
    {
        var col = T(White, tint);
        Tri(c + new Vector2(-s * 0.22f, -s * 0.3f), c + new Vector2(-s * 0.22f, s * 0.3f), c + new Vector2(s * 0.32f, 0), col);
    }

    private static void Pause(Vector2 c, float s, RlColor tint)
    {
        var col = T(White, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.26f, c.Y - s * 0.3f, s * 0.18f, s * 0.6f), 0.4f, 6, col);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.08f, c.Y - s * 0.3f, s * 0.18f, s * 0.6f), 0.4f, 6, col);
    }

    private static void Sound(Vector2 c, float s, RlColor tint, bool on)
    {
        var col = T(White, tint);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.36f, c.Y - s * 0.12f, s * 0.16f, s * 0.24f), col);
        // The cone has four corners, so it takes two triangles that share the diagonal from its
        // upper left to its lower right.
        Tri(c + new Vector2(-s * 0.22f, -s * 0.12f), c + new Vector2(-s * 0.22f, s * 0.12f), c + new Vector2(0, s * 0.3f), col);
        Tri(c + new Vector2(-s * 0.22f, -s * 0.12f), c + new Vector2(0, s * 0.3f), c + new Vector2(0, -s * 0.3f), col);
        if (on)
        {
            // -50 to 50 degrees is centred on the right, away from the speaker. The muted icon
            // puts its red cross in the same area.
            Raylib.DrawRing(c + new Vector2(s * 0.02f, 0), s * 0.16f, s * 0.22f, -50, 50, 16, col);
            Raylib.DrawRing(c + new Vector2(s * 0.02f, 0), s * 0.3f, s * 0.36f, -50, 50, 16, col);
        }
        else
        {
            var red = T(Palette.UiRed, tint);
            Raylib.DrawLineEx(c + new Vector2(s * 0.08f, -s * 0.14f), c + new Vector2(s * 0.36f, s * 0.14f), s * 0.08f, red);
            Raylib.DrawLineEx(c + new Vector2(s * 0.08f, s * 0.14f), c + new Vector2(s * 0.36f, -s * 0.14f), s * 0.08f, red);
        }
    }

    private static void Gear(Vector2 c, float s, RlColor tint)
    {
        var col = T(White, tint);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            // The origin is half the bar's size, so each bar turns about the gear's centre and
            // sticks out on both sides as two opposite teeth.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.18f, s * 0.86f), new Vector2(s * 0.09f, s * 0.43f), a, col);
        }
        Raylib.DrawCircleV(c, s * 0.32f, col);
        // The hub is a dark disc painted on top, not a hole, so the background does not show
        // through it.
        Raylib.DrawCircleV(c, s * 0.13f, T(Outline, tint));
    }

    private static void Hand(Vector2 c, float s, RlColor tint)
    {
        var col = T(Palette.Skin, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.08f, c.Y - s * 0.44f, s * 0.16f, s * 0.5f), 0.9f, 8, col);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.24f, c.Y - s * 0.06f, s * 0.48f, s * 0.46f), 0.5f, 8, col);
    }

    private static void Video(Vector2 c, float s, RlColor tint)
    {
        var col = T(Palette.UiAccent, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.42f, c.Y - s * 0.28f, s * 0.84f, s * 0.56f), 0.3f, 8, col);
        // The play triangle's centre of mass is 0.04 left of its own middle; at 0.7 size that is
        // 0.028, which the shift of 0.03 makes up for, so it looks centred on the panel.
        Play(c + new Vector2(s * 0.03f, 0), s * 0.7f, tint);
    }

    private static void Milk(Vector2 c, float s, RlColor tint)
    {
        var white = T(White, tint);
        var blue = T(Palette.ShopBlue, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.22f, c.Y - s * 0.2f, s * 0.44f, s * 0.62f), 0.2f, 6, white);
        // The gable stands exactly on the carton's top edge, and its peak at -0.42 balances the
        // bottom at 0.42.
        Tri(c + new Vector2(-s * 0.22f, -s * 0.2f), c + new Vector2(s * 0.22f, -s * 0.2f), c + new Vector2(0, -s * 0.42f), white);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y + s * 0.02f, s * 0.44f, s * 0.16f), blue);
    }

    /// <summary>The speed shoe: a yellow boot on a dark sole with a white wing at its heel.</summary>
    private static void Shoe(Vector2 c, float s, RlColor tint)
    {
        var yellow = T(Palette.ShopYellow, tint);
        var dark = T(Outline, tint);
        var white = T(White, tint);
        // The wing, behind the shaft: three feathers sweeping back.
        for (int i = 0; i < 3; i++)
        {
            // Each feather is 0.11 lower than the last and its tip reaches less far: 0.46, 0.40,
            // then 0.34. The roots at 0.14 lie inside the shaft, which is drawn afterwards and
            // hides them.
            float y = c.Y - s * 0.3f + i * s * 0.11f;
            Tri(new Vector2(c.X - s * 0.14f, y), new Vector2(c.X - s * 0.14f, y + s * 0.1f), new Vector2(c.X - s * (0.46f - i * 0.06f), y - s * 0.05f), white);
        }
        // The shaft and the foot.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.2f, c.Y - s * 0.38f, s * 0.26f, s * 0.6f), 0.3f, 6, yellow);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.2f, c.Y + s * 0.02f, s * 0.62f, s * 0.24f), 0.5f, 6, yellow);
        // The sole.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.22f, c.Y + s * 0.24f, s * 0.66f, s * 0.1f), 0.6f, 6, dark);
    }

    /// <summary>A round clock face with its two hands.</summary>
    private static void Clock(Vector2 c, float s, RlColor tint)
    {
        float r = s * 0.45f;
        Raylib.DrawCircleV(c, r, T(Palette.UiAccent, tint));
        Raylib.DrawCircleV(c, r * 0.8f, T(White, tint));
        var ink = T(Outline, tint);
        // Steps of three leave four marks, at twelve, three, six and nine o'clock.
        for (int i = 0; i < 12; i += 3)
        {
            float a = i * MathF.PI / 6f;
            // Sine for x and minus cosine for y make angle 0 point up and run clockwise like a
            // clock: i = 3 is 90 degrees and gives (1, 0), three o'clock.
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // The minimum keeps the marks visible on small icons: a side of 20 would give 0.8
            // pixels and gets 1.
            Raylib.DrawLineEx(c + d * r * 0.62f, c + d * r * 0.74f, MathF.Max(1f, s * 0.04f), ink);
        }
        Raylib.DrawLineEx(c, c + new Vector2(0, -r * 0.58f), MathF.Max(1.5f, s * 0.07f), ink);
        Raylib.DrawLineEx(c, c + new Vector2(r * 0.42f, 0), MathF.Max(1.5f, s * 0.07f), ink);
        Raylib.DrawCircleV(c, MathF.Max(1.5f, s * 0.05f), ink);
    }

    private static void Spin(Vector2 c, float s, RlColor tint, float angle)
    {
        var colors = SpinColors;
        // Six colours give wedges of 60 degrees. Each starts where the one before ends, so the
        // wheel stays closed at any angle, and a growing angle turns it clockwise.
        float step = 360f / colors.Length;
        for (int i = 0; i < colors.Length; i++)
            Raylib.DrawCircleSector(c, s * 0.46f, angle + i * step, angle + (i + 1) * step, 12, T(colors[i], tint));
        Raylib.DrawCircleV(c, s * 0.1f, T(White, tint));
    }

    /// <summary>A country's flag as three stripes (the well-known tricolours by their colours, others by a hash of the code).</summary>
    public static void Flag(ReadOnlySpan<char> code, Rectangle r, RlColor tint)
    {
        // Unpacks 0xRRGGBB; each cast keeps the low eight bits, so 0x0055A4 becomes 0, 85, 164.
        // The colour is opaque here, and T then applies the tint's alpha.
        static RlColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
        // The cap of eight bounds the stack use whatever the caller passes. A longer code is cut
        // only for the table, where it cannot match a two-letter entry; Hashed gets the whole
        // code. Upper-casing makes "fr" match "FR".
        Span<char> upper = stackalloc char[Math.Min(code.Length, 8)];
        code[..upper.Length].ToUpperInvariant(upper);
        (uint A, uint B, uint C, bool Vertical) stripes = ((ReadOnlySpan<char>)upper) switch
        {
            "FR" => (0x0055A4, 0xFFFFFF, 0xEF4135, true),
            "IT" => (0x009246, 0xFFFFFF, 0xCE2B37, true),
            "IE" => (0x169B62, 0xFFFFFF, 0xFF883E, true),
            "BE" => (0x000000, 0xFDDA24, 0xEF3340, true),
            "DE" => (0x000000, 0xDD0000, 0xFFCE00, false),
            "NL" => (0xAE1C28, 0xFFFFFF, 0x21468B, false),
            "RU" => (0xFFFFFF, 0x0039A6, 0xD52B1E, false),
            "IN" => (0xFF9933, 0xFFFFFF, 0x138808, false),
            "AT" => (0xED2939, 0xFFFFFF, 0xED2939, false),
            _ => Hashed(code),
        };
        // The first colour fills the whole rectangle and the other two are painted over it, so no
        // gap can open beside the first stripe.
        Raylib.DrawRectangleRec(r, T(C(stripes.A), tint));
        if (stripes.Vertical)
        {
            float w = r.Width / 3;
            Raylib.DrawRectangleRec(new Rectangle(r.X + w, r.Y, w, r.Height), T(C(stripes.B), tint));
            // Takes the width that is left rather than another third, so rounding cannot leave a
            // sliver at the edge.
            Raylib.DrawRectangleRec(new Rectangle(r.X + 2 * w, r.Y, r.Width - 2 * w, r.Height), T(C(stripes.C), tint));
        }
        else
        {
            float h = r.Height / 3;
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + h, r.Width, h), T(C(stripes.B), tint));
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + 2 * h, r.Width, r.Height - 2 * h), T(C(stripes.C), tint));
        }
        Raylib.DrawRectangleLinesEx(r, MathF.Max(1f, r.Height * 0.04f), T(new RlColor(0, 0, 0, 60), tint));
    }

    private static (uint, uint, uint, bool) Hashed(ReadOnlySpan<char> code)
    {
        ReadOnlySpan<uint> colours = [0xD52B1E, 0xFFFFFF, 0x0039A6, 0x009246, 0xFFCE00, 0x000000, 0xFF9933, 0x21468B];
        // FNV-1a over the upper-cased characters: the same code gets the same flag in every run,
        // which string.GetHashCode does not promise. The multiplication relies on uint wrapping
        // round, so it must stay unchecked.
        uint h = 2166136261;
        foreach (char ch in code) h = (h ^ char.ToUpperInvariant(ch)) * 16777619;
        // Each colour uses its own three bits of the hash, which is why the table needs eight
        // entries. Reordering them changes the flags.
        uint a = colours[(int)(h % 8)], b = colours[(int)(h / 8 % 8)], c = colours[(int)(h / 64 % 8)];
        // Neighbouring stripes must differ, and b is settled first because c is compared with its
        // final value. If all three pick 0xD52B1E, b turns white and c may stay, as only
        // neighbours count.
        if (b == a) b = a == 0xFFFFFFu ? 0x000000u : 0xFFFFFFu;
        if (c == b) c = b == 0xD52B1Eu ? 0x0039A6u : 0xD52B1Eu;
        // Bit 9 is the first one above the nine used for the colours, so the direction does not
        // depend on them.
        return (a, b, c, (h & 512) != 0);
    }
}
