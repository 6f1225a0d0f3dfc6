/*
 * Paints small pictures in code and hands them out as textures. Register ties the two name
 * prefixes to Paint and PaintFlag; Paint picks a canvas size, Draw chooses a shape method by name,
 * and the finished canvas becomes the texture. The shape methods take a centre, a side length and
 * the canvas, and give positions and sizes as fractions of the side, so one drawing serves any
 * size and can be nested smaller inside another. Y grows downward, so a negative offset is up.
 * Later shapes cover earlier ones, so the order of calls is part of each picture.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// The game's icons ("icon/coin", "icon/grass", the faces of the result panels …) and the flags of
/// the language button ("flag/fr"), painted from shapes into textures the first time a sprite of
/// that name is drawn, like any other picture. Each keeps its own colours; an image's colour tints
/// it (white leaves it as it is) and its alpha fades it.
/// </summary>
public static class IconArt
{
    /// <summary>The side of an icon's texture, in pixels (the faces, shown large, get twice as many).</summary>
    public const int Size = 128;

    /// <summary>Makes the icons and flags the pictures of the sprites named "icon/…" and "flag/…".</summary>
    public static void Register()
    {
        // The painters work on the rest of the name after the prefix and put the prefix back
        // themselves when they name the texture, so a prefix changed here must also change there.
        Sprite.SetPainter("icon/", Paint);
        Sprite.SetPainter("flag/", PaintFlag);
    }

    /// <summary>The icon of that name (without "icon/"), or null for a name the game has no icon for.</summary>
    public static Texture2D? Paint(string name)
    {
        // The faces get a 256-pixel canvas instead of 128. Since shapes are fractions of the side,
        // this only adds detail and leaves the composition alone.
        int size = name.StartsWith("emoji/", StringComparison.Ordinal) ? Size * 2 : Size;
        var k = new IconCanvas(size);
        // The canvas becomes a texture only if Draw knew the name; for an unknown one it is
        // dropped and the caller gets null.
        return Draw(name, k) ? k.ToTexture("icon/" + name) : null;
    }

    /// <summary>Draws the icon of that name on the canvas; false for a name it does not know.</summary>
    public static bool Draw(string name, IconCanvas k)
    {
        // Both values come from the canvas and not from the Size constant, so Draw also fits a
        // canvas of another size made by the caller.
        float s = k.Size;
        var c = new Vector2(s / 2, s / 2);
        // Names match exactly, case included. Several names may share one drawing, and a new icon
        // needs a case here that returns true, or Paint will treat it as unknown.
        switch (name)
        {
            case "coin": Coin(c, s, k); return true;
            // The three names share a method, but only "ice" takes its ice branch; "load" is drawn
            // as grass.
            case "grass": case "ice": case "load": Grass(c, s, k, name is "ice"); return true;
            case "key": Key(c, s, k); return true;
            case "wood": Wood(c, s, k); return true;
            case "flower": Bunch(c, s, k); return true;
            case "flower1": Flower(c, s, k, Palette.FlowerPink, 5, Palette.FlowerYellow); return true;
            case "flower2": Flower(c, s, k, Palette.FlowerPurple, 6, Palette.FlowerYellow); return true;
            case "flower3": Flower(c, s, k, Palette.FlowerYellow, 8, Palette.WoodLight); return true;
            case "emoji/happy1": Face(c, s, k, FaceLook.Smile); return true;
            case "emoji/happy2": Face(c, s, k, FaceLook.Laugh); return true;
            case "emoji/happy3": Face(c, s, k, FaceLook.StarStruck); return true;
            case "emoji/sad1": Face(c, s, k, FaceLook.Tear); return true;
            case "emoji/sad2": Face(c, s, k, FaceLook.Dizzy); return true;
            // Star takes a radius where the other shape methods take the full side, hence half of
            // s: on a 128-pixel canvas the top point lands exactly on the upper edge, at y = 0.
            case "star": Star(c, s * 0.5f, k, Palette.CoinGold); return true;
            case "heart": Heart(c, s, k); return true;
            case "lock": Lock(c, s, k); return true;
            case "check": Check(c, s, k); return true;
            case "cross": case "close": Cross(c, s, k); return true;
            case "arrow": case "up": Arrow(c, s, k); return true;
            case "play": Play(c, s, k); return true;
            case "pause": Pause(c, s, k); return true;
            case "sound": case "sound-on": Sound(c, s, k, on: true); return true;
            case "sound-off": case "mute": Sound(c, s, k, on: false); return true;
            case "settings": case "gear": Gear(c, s, k); return true;
            case "hand": case "tap": Hand(c, s, k); return true;
            case "ad": case "video": Video(c, s, k); return true;
            case "milk": Milk(c, s, k); return true;
            case "shoe": Shoe(c, s, k); return true;
            case "clock": Clock(c, s, k); return true;
            case "spin": Spin(c, s, k, 0f); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Turns 0 to 255 channels into the 0 to 1 range by dividing, without clamping; an alpha of 200
    /// becomes about 0.78.
    /// </summary>
    private static Color Rgb(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// The number of entries sets the number of slices in Spin, which divides the full circle by
    /// this array's length.
    /// </summary>
    private static readonly Color[] SpinColors =
        { Palette.ShopRed, Palette.ShopYellow, Palette.ShopMint, Palette.ShopBlue, Palette.ShopPurple, Palette.ShopPink };

    private static readonly Color Outline = Rgb(29, 30, 51, 255);
    private static readonly Color White = Rgb(255, 255, 255, 255);

    private static void Coin(Vector2 c, float s, IconCanvas k)
    {
        // The radius is as large as the lip below allows: centre 0.5, shift 0.03 and radius 0.47
        // add up to 1.0, so the dark disc just touches the bottom edge. A larger radius or shift
        // would run off the canvas.
        float r = s * 0.47f;
        // Drawn first and slightly lower, so that only a dark crescent shows under the gold disc
        // and gives the coin its thickness.
        k.Circle(c + new Vector2(0, s * 0.03f), r, Palette.CoinGoldDark);
        k.Circle(c, r, Palette.CoinGold);
        k.Ring(c, r * 0.72f, r * 0.82f, 0, 360, Palette.CoinGoldDark);
        Star(c, r * 0.5f, k, Palette.CoinGoldDark);
        k.Circle(c + new Vector2(-r * 0.45f, -r * 0.45f), r * 0.12f, Rgb(255, 255, 255, 200));
    }

    private static void Grass(Vector2 c, float s, IconCanvas k, bool ice)
    {
        // Ice is a separate picture, a light hexagon inside a deeper one with a white glint, and
        // returns before any blade is drawn.
        if (ice)
        {
            var light = Palette.Ice;
            var deep = Palette.IceDeep;
            k.Poly(c, 6, s * 0.46f, 30, deep);
            k.Poly(c, 6, s * 0.36f, 30, light);
            k.Line(c + new Vector2(-s * 0.12f, -s * 0.1f), c + new Vector2(s * 0.05f, -s * 0.2f), s * 0.06f, White);
            return;
        }
        var dark = Palette.GrassDark;
        var mid = Palette.Grass;
        var tip = Palette.GrassLight;
        var baseY = c.Y + s * 0.42f;
        // The dark outer blades go down first so the brighter middle ones overlap them. The four
        // roots share one base line, and the tallest tip ends 0.04 of the side below the top edge.
        Blade(k, new Vector2(c.X - s * 0.2f, baseY), new Vector2(c.X - s * 0.42f, c.Y - s * 0.2f), s * 0.16f, dark);
        Blade(k, new Vector2(c.X + s * 0.2f, baseY), new Vector2(c.X + s * 0.42f, c.Y - s * 0.15f), s * 0.16f, dark);
        Blade(k, new Vector2(c.X - s * 0.05f, baseY), new Vector2(c.X - s * 0.12f, c.Y - s * 0.46f), s * 0.2f, mid);
        Blade(k, new Vector2(c.X + s * 0.08f, baseY), new Vector2(c.X + s * 0.2f, c.Y - s * 0.36f), s * 0.18f, tip);
    }

    private static void Blade(IconCanvas k, Vector2 root, Vector2 tip, float width, Color color)
    {
        // The root is the middle of the blade's foot, so half the width goes to each side and the
        // triangle narrows to the tip.
        var a = root + new Vector2(-width / 2, 0);
        var b = root + new Vector2(width / 2, 0);
        k.Tri(a, b, tip, color);
    }

    private static void Key(Vector2 c, float s, IconCanvas k)
    {
        var gold = Palette.KeyGold;
        var dark = Palette.CoinGoldDark;
        var head = c + new Vector2(-s * 0.2f, 0);
        k.Ring(head, s * 0.1f, s * 0.24f, 0, 360, gold);
        // The shaft starts 0.2 from the middle of the bow, whose ring reaches out to 0.24. That
        // overlap of 0.04 joins them without a gap and stays clear of the hole, which ends at 0.1.
        k.Rect(head.X + s * 0.2f, c.Y - s * 0.05f, s * 0.42f, s * 0.1f, gold);
        k.Rect(c.X + s * 0.28f, c.Y + s * 0.05f, s * 0.08f, s * 0.14f, dark);
        k.Rect(c.X + s * 0.14f, c.Y + s * 0.05f, s * 0.08f, s * 0.1f, dark);
    }

    private static void Wood(Vector2 c, float s, IconCanvas k)
    {
        var bark = Palette.Wood;
        var end = Palette.WoodLight;
        var dark = Palette.WoodDark;
        k.RoundedRect(c.X - s * 0.4f, c.Y - s * 0.18f, s * 0.68f, s * 0.36f, 0.5f, bark);
        // The cut end sits 0.02 inside the log's right edge, and its half height of 0.18 equals
        // half the log's 0.36, so it closes the log flush at top and bottom.
        var endC = new Vector2(c.X + s * 0.26f, c.Y);
        k.Ellipse(new Vector2(endC.X, endC.Y), s * 0.14f, s * 0.18f, end);
        k.Ring(endC, s * 0.05f, s * 0.07f, 0, 360, dark);
    }

    /// <summary>A flower seen from above; the three kinds differ in colour and in their number of petals.</summary>
    private static void Flower(Vector2 c, float s, IconCanvas k, Color petals, int count, Color heart)
    {
        var p = petals;
        // Reach and petal size change together with the count, so that neighbours overlap and the
        // flower stays about the same size: the outer radius is 0.41 for 5 petals, 0.39 for 6 and
        // 0.40 for 8. With 8 petals the centres lie about 0.21 apart, less than the petal width of
        // 0.26.
        float reach = count > 6 ? 0.27f : 0.24f;
        float petal = count > 6 ? 0.13f : count > 5 ? 0.15f : 0.17f;
        for (int i = 0; i < count; i++)
        {
            // The quarter turn taken off puts the first petal straight up.
            float a = i * MathF.Tau / count - MathF.PI / 2;
            k.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * reach, s * petal, p);
        }
        // The heart comes last because it covers the inner parts of the petals.
        k.Circle(c, s * 0.14f, heart);
    }

    /// <summary>The picked load of a flower level: a small bunch of the three kinds, unlike any one of them.</summary>
    private static void Bunch(Vector2 c, float s, IconCanvas k)
    {
        var stem = Palette.GrassDark;
        var root = c + new Vector2(0, s * 0.44f);
        // The stems fan out from one root and end beneath the flower heads, which are drawn
        // afterwards and hide the stem ends.
        k.Line(root, c + new Vector2(-s * 0.2f, -s * 0.12f), s * 0.06f, stem);
        k.Line(root, c + new Vector2(s * 0.2f, -s * 0.1f), s * 0.06f, stem);
        k.Line(root, c + new Vector2(0, -s * 0.22f), s * 0.06f, stem);
        // Flower scales by the side it is given, so half the side yields a half-size flower. The
        // pink one is last and slightly larger, so it lies in front of the other two.
        Flower(c + new Vector2(-s * 0.2f, -s * 0.1f), s * 0.5f, k, Palette.FlowerPurple, 6, Palette.FlowerYellow);
        Flower(c + new Vector2(s * 0.21f, -s * 0.06f), s * 0.5f, k, Palette.FlowerYellow, 8, Palette.WoodLight);
        Flower(c + new Vector2(0, -s * 0.24f), s * 0.55f, k, Palette.FlowerPink, 5, Palette.FlowerYellow);
        // The wrap covers the place where the stems meet, so it has to follow them.
        k.Tri(root + new Vector2(-s * 0.14f, -s * 0.16f), root + new Vector2(s * 0.14f, -s * 0.16f), root + new Vector2(0, s * 0.02f), Palette.UiAccent);
    }

    private enum FaceLook { Smile, Laugh, StarStruck, Tear, Dizzy }

    private static readonly Color FaceYellow = Rgb(255, 208, 70, 255);
    private static readonly Color FaceRim = Rgb(232, 150, 36, 255);
    private static readonly Color FaceInk = Rgb(92, 58, 38, 255);
    private static readonly Color Cheek = Rgb(255, 128, 128, 150);
    private static readonly Color TearBlue = Rgb(96, 180, 255, 255);

    /// <summary>The round faces of the win and lose panels.</summary>
    private static void Face(Vector2 c, float s, IconCanvas k, FaceLook look)
    {
        float r = s * 0.46f;
        var ink = FaceInk;
        // The rim is a slightly larger disc set lower, so it shows mainly as a shadow at the
        // bottom: it ends at 0.985 of the side, the yellow disc at about 0.946.
        k.Circle(c + new Vector2(0, s * 0.025f), r, FaceRim);
        k.Circle(c, r * 0.97f, FaceYellow);
        k.Circle(c + new Vector2(-r * 0.55f, -r * 0.55f), r * 0.11f, Rgb(255, 255, 255, 150));
        var left = c + new Vector2(-s * 0.15f, -s * 0.08f);
        var right = c + new Vector2(s * 0.15f, -s * 0.08f);
        // Stroke width shared by the features below; in the rings it is added to the inner radius,
        // which keeps the line equally thick whatever the curve's size.
        float w = s * 0.045f;
        switch (look)
        {
            case FaceLook.Smile:
                Eye(left, s, ink, k);
                Eye(right, s, ink, k);
                k.Circle(c + new Vector2(-s * 0.27f, s * 0.08f), s * 0.07f, Cheek);
                k.Circle(c + new Vector2(s * 0.27f, s * 0.08f), s * 0.07f, Cheek);
                // Angles are in degrees and 90 points down, so the arc from 25 to 155 is the lower
                // part of the ring and curves as a smile.
                k.Ring(c + new Vector2(0, s * 0.02f), s * 0.2f, s * 0.2f + w, 25, 155, ink);
                break;
            case FaceLook.Laugh:
                // Eyes shut tight with joy, the mouth wide open.
                k.Ring(left + new Vector2(0, s * 0.03f), s * 0.06f, s * 0.06f + w, 200, 340, ink);
                k.Ring(right + new Vector2(0, s * 0.03f), s * 0.06f, s * 0.06f + w, 200, 340, ink);
                var mouth = c + new Vector2(0, s * 0.06f);
                k.Sector(mouth, s * 0.23f, 0, 180, ink);
                // The teeth must stay inside the mouth's half disc. At their lower edge, 0.05
                // down, the mouth of radius 0.23 is still about 0.224 wide to each side, against
                // 0.19 for the teeth.
                k.Rect(mouth.X - s * 0.19f, mouth.Y, s * 0.38f, s * 0.05f, White);
                // The tongue is an upper half disc whose flat base lies 0.19 below the mouth's
                // top. The mouth is about 0.13 wide to each side there, so a radius of 0.1 stays
                // within it.
                k.Sector(mouth + new Vector2(0, s * 0.19f), s * 0.1f, 180, 360, Palette.UiRed);
                break;
            case FaceLook.StarStruck:
                Star(left, s * 0.11f, k, Palette.UiRed);
                Star(right, s * 0.11f, k, Palette.UiRed);
                k.Sector(c + new Vector2(0, s * 0.07f), s * 0.2f, 0, 180, ink);
                k.Rect(c.X - s * 0.16f, c.Y + s * 0.07f, s * 0.32f, s * 0.045f, White);
                break;
            case FaceLook.Tear:
                Eye(left, s, ink, k);
                Eye(right, s, ink, k);
                // Each brow rises toward the middle of the face, which makes the look worried; the
                // right one mirrors the left.
                k.Line(left + new Vector2(-s * 0.07f, -s * 0.08f), left + new Vector2(s * 0.06f, -s * 0.12f), w * 0.8f, ink);
                k.Line(right + new Vector2(-s * 0.06f, -s * 0.12f), right + new Vector2(s * 0.07f, -s * 0.08f), w * 0.8f, ink);
                // The arc from 210 to 330 is the upper part of a ring centred low on the face, so
                // the mouth turns down.
                k.Ring(c + new Vector2(0, s * 0.3f), s * 0.14f, s * 0.14f + w, 210, 330, ink);
                // A tear running down under the left eye.
                var drop = left + new Vector2(-s * 0.02f, s * 0.17f);
                // The triangle's base is as wide as the circle drawn next and lies on its middle,
                // so the two merge into one drop with a point at the top.
                k.Tri(drop + new Vector2(0, -s * 0.1f), drop + new Vector2(-s * 0.045f, 0), drop + new Vector2(s * 0.045f, 0), TearBlue);
                k.Circle(drop, s * 0.045f, TearBlue);
                break;
            case FaceLook.Dizzy:
                // This is the overload that takes a colour and a stroke width; the shorter Cross
                // would draw the large white icon.
                Cross(left, s, ink, w, k);
                Cross(right, s, ink, w, k);
                k.Ring(c + new Vector2(0, s * 0.2f), s * 0.055f, s * 0.055f + w, 0, 360, ink);
                break;
        }
    }

    private static void Eye(Vector2 at, float s, Color ink, IconCanvas k)
    {
        k.Ellipse(new Vector2(at.X, at.Y), s * 0.05f, s * 0.075f, ink);
        // The glint is shifted up and to the right in both eyes, so it must follow the dark
        // ellipse and is not mirrored.
        k.Circle(at + new Vector2(s * 0.015f, -s * 0.025f), s * 0.018f, White);
    }

    private static void Cross(Vector2 at, float s, Color ink, float w, IconCanvas k)
    {
        float d = s * 0.055f;
        k.Line(at + new Vector2(-d, -d), at + new Vector2(d, d), w, ink);
        k.Line(at + new Vector2(-d, d), at + new Vector2(d, -d), w, ink);
    }

    private static void Star(Vector2 c, float r, IconCanvas k, Color color)
    {
        // Ten points alternate between the outer radius and 0.45 of it, 36 degrees apart, starting
        // at the top. The outline is therefore not convex, and Polygon has to cope with that. The
        // points live on the stack, so drawing a star needs no array.
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        k.Polygon(pts, color);
    }

    private static void Heart(Vector2 c, float s, IconCanvas k)
    {
        var red = Palette.UiRed;
        k.Circle(c + new Vector2(-s * 0.17f, -s * 0.1f), s * 0.21f, red);
        k.Circle(c + new Vector2(s * 0.17f, -s * 0.1f), s * 0.21f, red);
        // The top edge lies at -0.03, while the two circles still overlap on the middle line down
        // to about +0.02, so no hole opens between the lobes and the point.
        k.Tri(c + new Vector2(-s * 0.37f, -s * 0.03f), c + new Vector2(0, s * 0.4f), c + new Vector2(s * 0.37f, -s * 0.03f), red);
    }

    private static void Lock(Vector2 c, float s, IconCanvas k)
    {
        var body = Palette.UiAccent;
        var shackle = Palette.Metal;
        // Upper half of a ring 0.08 thick. The two legs below have the same thickness and the same
        // outer edges, and start a little above the ring's middle, so the bow runs on into them
        // without a step.
        k.Ring(c + new Vector2(0, -s * 0.12f), s * 0.14f, s * 0.22f, 180, 360, shackle);
        k.Rect(c.X - s * 0.22f, c.Y - s * 0.14f, s * 0.08f, s * 0.14f, shackle);
        k.Rect(c.X + s * 0.14f, c.Y - s * 0.14f, s * 0.08f, s * 0.14f, shackle);
        // The body starts 0.02 above the foot of the legs and is drawn over them, hiding their
        // ends.
        k.RoundedRect(c.X - s * 0.32f, c.Y - s * 0.02f, s * 0.64f, s * 0.46f, 0.3f, body);
        k.Circle(c + new Vector2(0, s * 0.18f), s * 0.07f, Outline);
    }

    private static void Check(Vector2 c, float s, IconCanvas k)
    {
        var col = Palette.UiGreen;
        float w = s * 0.14f;
        k.Line(c + new Vector2(-s * 0.32f, 0), c + new Vector2(-s * 0.08f, s * 0.24f), w, col);
        // The long stroke starts slightly left of where the short one ends, so the two overlap at
        // the corner instead of leaving a notch.
        k.Line(c + new Vector2(-s * 0.12f, s * 0.24f), c + new Vector2(s * 0.34f, -s * 0.26f), w, col);
    }

    private static void Cross(Vector2 c, float s, IconCanvas k)
    {
        var col = White;
        float w = s * 0.14f, d = s * 0.28f;
        k.Line(c + new Vector2(-d, -d), c + new Vector2(d, d), w, col);
        k.Line(c + new Vector2(-d, d), c + new Vector2(d, -d), w, col);
    }

    private static void Arrow(Vector2 c, float s, IconCanvas k)
    {
        var col = Palette.UiGreen;
        k.Tri(c + new Vector2(0, -s * 0.42f), c + new Vector2(-s * 0.36f, 0), c + new Vector2(s * 0.36f, 0), col);
        // The shaft begins 0.02 above the base of the head, so no seam shows between them.
        k.Rect(c.X - s * 0.15f, c.Y - s * 0.02f, s * 0.3f, s * 0.42f, col);
    }

    private static void Play(Vector2 c, float s, IconCanvas k)
    {
        var col = White;
        // The triangle's centre of mass lies 0.04 of the side left of c, which Video makes up for
        // when it places this shape.
        k.Tri(c + new Vector2(-s * 0.22f, -s * 0.3f), c + new Vector2(-s * 0.22f, s * 0.3f), c + new Vector2(s * 0.32f, 0), col);
    }

    private static void Pause(Vector2 c, float s, IconCanvas k)
    {
        var col = White;
        k.RoundedRect(c.X - s * 0.26f, c.Y - s * 0.3f, s * 0.18f, s * 0.6f, 0.4f, col);
        k.RoundedRect(c.X + s * 0.08f, c.Y - s * 0.3f, s * 0.18f, s * 0.6f, 0.4f, col);
    }

    private static void Sound(Vector2 c, float s, IconCanvas k, bool on)
    {
        var col = White;
        // The speaker and its cone, one shape so no seam shows between them.
        k.Polygon([c + new Vector2(-s * 0.36f, -s * 0.12f), c + new Vector2(-s * 0.22f, -s * 0.12f), c + new Vector2(0, -s * 0.3f),
            c + new Vector2(0, s * 0.3f), c + new Vector2(-s * 0.22f, s * 0.12f), c + new Vector2(-s * 0.36f, s * 0.12f)], col);
        if (on)
        {
            // The speaker ends at c, so the right half is free for either the waves or the red
            // cross. The arcs run 50 degrees to each side of the direction pointing right.
            k.Ring(c + new Vector2(s * 0.02f, 0), s * 0.16f, s * 0.22f, -50, 50, col);
            k.Ring(c + new Vector2(s * 0.02f, 0), s * 0.3f, s * 0.36f, -50, 50, col);
        }
        else
        {
            var red = Palette.UiRed;
            k.Line(c + new Vector2(s * 0.08f, -s * 0.14f), c + new Vector2(s * 0.36f, s * 0.14f), s * 0.08f, red);
            k.Line(c + new Vector2(s * 0.08f, s * 0.14f), c + new Vector2(s * 0.36f, -s * 0.14f), s * 0.08f, red);
        }
    }

    private static void Gear(Vector2 c, float s, IconCanvas k)
    {
        var col = White;
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            // The origin is half the bar's width and height, so the bar turns about its own middle
            // at c and sticks out on both sides. The tips reach 0.43, which leaves teeth of 0.11
            // beyond the disc.
            k.RectPro(c.X, c.Y, s * 0.18f, s * 0.86f, new Vector2(s * 0.09f, s * 0.43f), a, col);
        }
        // The disc hides where the bars cross, and the dark hub has to come after it.
        k.Circle(c, s * 0.32f, col);
        k.Circle(c, s * 0.13f, Outline);
    }

    private static void Hand(Vector2 c, float s, IconCanvas k)
    {
        var col = Palette.Skin;
        k.RoundedRect(c.X - s * 0.08f, c.Y - s * 0.44f, s * 0.16f, s * 0.5f, 0.9f, col);
        // The palm starts 0.12 above the finger's lower end, so both merge into one shape of the
        // same colour.
        k.RoundedRect(c.X - s * 0.24f, c.Y - s * 0.06f, s * 0.48f, s * 0.46f, 0.5f, col);
    }

    private static void Video(Vector2 c, float s, IconCanvas k)
    {
        var col = Palette.UiAccent;
        k.RoundedRect(c.X - s * 0.42f, c.Y - s * 0.28f, s * 0.84f, s * 0.56f, 0.3f, col);
        // At 0.7 of the size, the triangle's leftward offset of 0.04 shrinks to 0.028, and the
        // shift of 0.03 to the right cancels it almost exactly.
        Play(c + new Vector2(s * 0.03f, 0), s * 0.7f, k);
    }

    private static void Milk(Vector2 c, float s, IconCanvas k)
    {
        var white = White;
        var blue = Palette.ShopBlue;
        k.RoundedRect(c.X - s * 0.22f, c.Y - s * 0.2f, s * 0.44f, s * 0.62f, 0.2f, white);
        k.Tri(c + new Vector2(-s * 0.22f, -s * 0.2f), c + new Vector2(s * 0.22f, -s * 0.2f), c + new Vector2(0, -s * 0.42f), white);
        // The label band is as wide as the carton and comes last, since the white body would cover
        // it.
        k.Rect(c.X - s * 0.22f, c.Y + s * 0.02f, s * 0.44f, s * 0.16f, blue);
    }

    /// <summary>The speed shoe: a yellow boot on a dark sole with a white wing at its heel.</summary>
    private static void Shoe(Vector2 c, float s, IconCanvas k)
    {
        var yellow = Palette.ShopYellow;
        var dark = Outline;
        var white = White;
        // The wing, behind the shaft: three feathers sweeping back.
        for (int i = 0; i < 3; i++)
        {
            // The feathers are 0.11 apart and 0.1 high, leaving a thin gap, and get shorter going
            // down: 0.32, 0.26, then 0.20 of the side. Their roots at -0.14 lie under the shaft,
            // whose edge is at -0.2.
            float y = c.Y - s * 0.3f + i * s * 0.11f;
            k.Tri(new Vector2(c.X - s * 0.14f, y), new Vector2(c.X - s * 0.14f, y + s * 0.1f), new Vector2(c.X - s * (0.46f - i * 0.06f), y - s * 0.05f), white);
        }
        // The shaft and the foot.
        k.RoundedRect(c.X - s * 0.2f, c.Y - s * 0.38f, s * 0.26f, s * 0.6f, 0.3f, yellow);
        // The foot overlaps the shaft in the same yellow, so the two read as one boot.
        k.RoundedRect(c.X - s * 0.2f, c.Y + s * 0.02f, s * 0.62f, s * 0.24f, 0.5f, yellow);
        // The sole.
        k.RoundedRect(c.X - s * 0.22f, c.Y + s * 0.24f, s * 0.66f, s * 0.1f, 0.6f, dark);
    }

    /// <summary>A round clock face with its two hands.</summary>
    private static void Clock(Vector2 c, float s, IconCanvas k)
    {
        float r = s * 0.45f;
        k.Circle(c, r, Palette.UiAccent);
        k.Circle(c, r * 0.8f, White);
        var ink = Outline;
        // Steps of three leave four marks, at 12, 3, 6 and 9. With sine for x and minus cosine for
        // y, angle 0 points up and the angle grows clockwise: i = 3 gives (1, 0), the mark at 3.
        for (int i = 0; i < 12; i += 3)
        {
            float a = i * MathF.PI / 6f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            k.Line(c + d * r * 0.62f, c + d * r * 0.74f, MathF.Max(1f, s * 0.04f), ink);
        }
        // The longer hand points up and the shorter one right, so the clock shows three. The lower
        // limit of 1.5 pixels keeps the hands visible on canvases under about 21 pixels.
        k.Line(c, c + new Vector2(0, -r * 0.58f), MathF.Max(1.5f, s * 0.07f), ink);
        k.Line(c, c + new Vector2(r * 0.42f, 0), MathF.Max(1.5f, s * 0.07f), ink);
        k.Circle(c, MathF.Max(1.5f, s * 0.05f), ink);
    }

    /// <summary>The spinner of the advertisement's wait: six coloured slices (it turns with its image).</summary>
    private static void Spin(Vector2 c, float s, IconCanvas k, float angle)
    {
        var colors = SpinColors;
        // Each slice starts where the one before it ended, so the slices close the circle for any
        // number of colours; six make 60 degrees each.
        float step = 360f / colors.Length;
        for (int i = 0; i < colors.Length; i++)
            k.Sector(c, s * 0.46f, angle + i * step, angle + (i + 1) * step, colors[i]);
        k.Circle(c, s * 0.1f, White);
    }

    /// <summary>A country's flag as three stripes (the well-known tricolours by their colours, others by a hash of the code).</summary>
    public static Texture2D PaintFlag(string code)
    {
        // Shifts bind tighter than & in C#, so each byte is moved down first and masked
        // afterwards: 0x0055A4 gives 0, 85 and 164.
        static Color C(uint rgb) => Rgb((int)(rgb >> 16 & 255), (int)(rgb >> 8 & 255), (int)(rgb & 255), 255);
        // Flags are painted at 64 pixels, half the side of an icon. An unknown code still gets a
        // picture from Hashed, so unlike Paint this does not return null.
        var k = new IconCanvas(Size / 2);
        float s = k.Size;
        (uint A, uint B, uint C, bool Vertical) stripes = code.ToUpperInvariant() switch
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
        // The first colour fills the whole canvas and the other two stripes are laid over it, so
        // no background can show through at the seams.
        k.Rect(0, 0, s, s, C(stripes.A));
        float third = s / 3;
        if (stripes.Vertical)
        {
            k.Rect(third, 0, third, s, C(stripes.B));
            // The last stripe takes what is left of the side instead of another third, so rounding
            // cannot leave a strip of the first colour at the edge.
            k.Rect(2 * third, 0, s - 2 * third, s, C(stripes.C));
        }
        else
        {
            k.Rect(0, third, s, third, C(stripes.B));
            k.Rect(0, 2 * third, s, s - 2 * third, C(stripes.C));
        }
        // A faint dark frame, drawn over the stripes, keeps a white stripe distinguishable from a
        // light background.
        k.RectLines(0, 0, s, s, MathF.Max(1f, s * 0.04f), Rgb(0, 0, 0, 60));
        return k.ToTexture("flag/" + code);
    }

    private static (uint, uint, uint, bool) Hashed(string code)
    {
        // The eight entries match the % 8 below; a table of another length needs those divisors
        // changed as well.
        ReadOnlySpan<uint> colours = [0xD52B1E, 0xFFFFFF, 0x0039A6, 0x009246, 0xFFCE00, 0x000000, 0xFF9933, 0x21468B];
        uint h = 2166136261;
        // An FNV-1a style hash over the upper-cased characters. Unlike string.GetHashCode, which
        // differs between runs in .NET, it gives a code the same flag each time, in either case.
        // It relies on uint overflow wrapping around; in a checked context the multiplication
        // would throw.
        foreach (char ch in code) h = (h ^ char.ToUpperInvariant(ch)) * 16777619;
        // Each colour uses its own three bits of the hash, and the bit after those nine picks the
        // direction. If the lowest ten bits are 1 010 010 011, a is entry 3, b and c are both
        // entry 2, and the stripes are vertical.
        uint a = colours[(int)(h % 8)], b = colours[(int)(h / 8 % 8)], c = colours[(int)(h / 64 % 8)];
        // Neighbouring stripes must differ or they would merge. The middle one is settled first
        // because the last is compared with its final value; in the example above c equals b,
        // which is blue, so c becomes red. The outer two may still match, as they do for "AT".
        if (b == a) b = a == 0xFFFFFFu ? 0x000000u : 0xFFFFFFu;
        if (c == b) c = b == 0xD52B1Eu ? 0x0039A6u : 0xD52B1Eu;
        return (a, b, c, (h & 512) != 0);
    }
}
