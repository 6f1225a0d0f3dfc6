using System.Numerics;
using Raylib_cs;
using Trimlands.Engine;
using EngineColor = Trimlands.Engine.Color;
using Image = Trimlands.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// Draws the UI model at the window's resolution: world-space canvases (texts over locks and
/// igloos), projected through the scene's camera and turned to face it; then the screen-space
/// canvases in the UI system's order (images as rectangles, rounded rectangles, circles, rings or
/// the textures of the game's pictures, with their fill; texts fitted to their boxes, with outline
/// and shadow; the focused button's ring); then the joystick where the pointer went down. Our UI positions are window pixels with the origin at the bottom left;
/// raylib's 2D origin is the top left, so every y is flipped once here.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private readonly UiText _text = new();
    private readonly TextureCache _textures = new();
    private int _frame;

    public UiText Text => _text;
    /// <summary>
    /// Graphics that passed the visibility tests in the latest Draw. The joystick is not counted.
    /// </summary>
    public int Graphics { get; private set; }

    public void Draw(Runtime runtime, SceneGatherer scene, int windowWidth, int windowHeight)
    {
        Graphics = 0;
        if (++_frame % 600 == 0) _textures.Sweep(_frame);
        var ui = runtime.TryService<UiSystem>();
        if (ui is null) return;

        DrawCanvases(ui, worldSpace: true, scene.View, windowWidth, windowHeight);
        DrawCanvases(ui, worldSpace: false, scene.View, windowWidth, windowHeight);

        var joystick = ui.Joystick;
        if (joystick is not null && EngineObject.IsAlive(joystick) && joystick.IsActiveAndEnabled && joystick.IsVisible)
            DrawJoystick(joystick, windowHeight);
    }

    /// <summary>The active canvases of one kind (world-space ones under the screen-space ones), in the UI system's order.</summary>
    private void DrawCanvases(UiSystem ui, bool worldSpace, in ViewMatrices view, int windowWidth, int windowHeight)
    {
        var visitor = new Visitor(this, windowWidth, windowHeight, worldSpace, view);
        var focused = worldSpace ? null : ui.Navigation.Focused;
        var focusCanvas = focused?.gameObject.GetComponent<RectTransform>()?.Canvas;
        for (int i = 0; i < ui.CanvasCount; i++)
        {
            var canvas = ui.GetCanvas(i);
            if (canvas.IsScreenSpace == worldSpace || !canvas.IsActiveAndEnabled) continue;
            // A world label that would cross the HUD's counters fades out there.
            float fade = worldSpace ? canvas.Fade : 1f;
            if (fade <= 0.003f) continue;
            visitor.Fade = fade;
            canvas.ForEachGraphic(ref visitor);
            // The focused button's ring, over its own canvas and under any canvas drawn later.
            if (focused is not null && canvas == focusCanvas) DrawFocus(focused, canvas.ScaleFactor, windowHeight);
        }
    }

    /// <summary>
    /// The ring round the button the keys and the gamepad would press: bright blue between a white
    /// inner edge and a dark rim, so it reads at a glance on light cards and dark panels alike;
    /// round buttons get a round one.
    /// </summary>
    private static void DrawFocus(Button button, float scale, int windowHeight)
    {
        var rect = button.gameObject.GetComponent<RectTransform>()!.ScreenRect;
        float gap = 4f * scale, width = MathF.Max(3f, 6f * scale);
        var r = new Rectangle(rect.X - gap - width, windowHeight - rect.YMax - gap - width, rect.Width + 2 * (gap + width), rect.Height + 2 * (gap + width));
        var white = new RlColor(47, 149, 255, 255);
        var rim = new RlColor(29, 30, 51, 230);
        var inner = new RlColor(255, 255, 255, 255);
        bool round = button.GetComponent<Image>()?.Sprite == Sprite.Circle;
        if (round)
        {
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float outer = MathF.Max(r.Width, r.Height) / 2;
            Raylib.DrawRing(c, outer, outer + 2f, 0, 360, 64, rim);
            Raylib.DrawRing(c, outer - width, outer, 0, 360, 64, white);
            Raylib.DrawRing(c, outer - width - 2f, outer - width, 0, 360, 64, inner);
            return;
        }
        // The ring is drawn as a filled rounded band: the outer shape less the inner one.
        float radius = 30f * scale + gap + width;
        DrawBand(r, radius, 2f, rim);
        DrawBand(Shrink(r, 2f), radius - 2f, width - 2f, white);
        DrawBand(Shrink(r, width), radius - width, 2f, inner);
    }

    private static Rectangle Shrink(Rectangle r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);

    /// <summary>A rounded band of <paramref name="width"/> pixels just inside <paramref name="r"/>.</summary>
    private static void DrawBand(Rectangle r, float radius, float width, RlColor color)
    {
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(Shrink(r, width), roundness, 16, width, color);
    }

    private static void DrawJoystick(FloatingJoystick joystick, int windowHeight)
    {
        float r = joystick.RadiusPixels;
        var b = joystick.BasePosition;
        var h = joystick.HandlePosition;
        // The flip: in a window 720 high, a UI y of 100 becomes 620.
        var basePos = new Vector2(b.X, windowHeight - b.Y);
        var handlePos = new Vector2(h.X, windowHeight - h.Y);
        Raylib.DrawCircleV(basePos, r * 1.08f, new RlColor(20, 30, 40, 50));
        Raylib.DrawCircleV(basePos, r, new RlColor(255, 255, 255, 70));
        // The rim is 5% of the radius but at least 2 pixels: radius 100 gives a ring from 95 to
        // 100, radius 30 one from 28 to 30.
        Raylib.DrawRing(basePos, r - MathF.Max(2f, r * 0.05f), r, 0, 360, 64, new RlColor(255, 255, 255, 170));
        // The handle's shadow goes down first, shifted towards larger y, which is downwards here,
        // so the handle covers all but its lower edge.
        Raylib.DrawCircleV(handlePos + new Vector2(0, r * 0.06f), r * 0.46f, new RlColor(20, 30, 40, 70));
        Raylib.DrawCircleV(handlePos, r * 0.44f, new RlColor(255, 255, 255, 235));
        Raylib.DrawRing(handlePos, r * 0.40f, r * 0.44f, 0, 360, 48, new RlColor(255, 179, 26, 255));
    }

    public static RlColor ToRl(EngineColor c) => SceneDrawer.ToRl(c);

    private struct Visitor : IUiVisitor
    {
        private readonly UiDrawer _owner;
        private readonly int _width, _height;
        private readonly bool _world;
        private readonly ViewMatrices _view;
        public float Fade;

        public Visitor(UiDrawer owner, int width, int height, bool worldSpace, in ViewMatrices view)
        {
            Fade = 1f;
            _owner = owner;
            _width = width;
            _height = height;
            _world = worldSpace;
            _view = view;
        }

        public void Visit(Graphic graphic, RectTransform rect, in Rect localRect)
        {
            if (graphic.Color.A * Fade <= 0.003f || localRect.Width <= 0 && localRect.Height <= 0 && graphic is not Trimlands.Engine.Text) return;
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(localRect, corners);

            // Corners in raylib pixels: lower left, upper left, upper right, lower right.
            Span<Vector2> p = stackalloc Vector2[4];
            if (_world)
            {
                for (int i = 0; i < 4; i++)
                    if (!_view.WorldToPixels(corners[i], _width, _height, out p[i], out _)) return;
            }
            else
            {
                for (int i = 0; i < 4; i++) p[i] = new Vector2(corners[i].X, _height - corners[i].Y);
            }

            var min = Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3]));
            var max = Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3]));
            if (max.X < 0 || max.Y < 0 || min.X > _width || min.Y > _height) return;

            var across = p[3] - p[0];
            var up = p[1] - p[0];
            float pixelsPerUnitX = localRect.Width > 0 ? across.Length() / localRect.Width : 1f;
            float pixelsPerUnitY = localRect.Height > 0 ? up.Length() / localRect.Height : pixelsPerUnitX;
            float angle = MathF.Atan2(across.Y, across.X) * Mathx.Rad2Deg;
            bool rotated = MathF.Abs(angle) > 0.5f;

            _owner.Graphics++;
            switch (graphic)
            {
                case Image image:
                    _owner.DrawImage(image, p, min, max, rotated, angle, pixelsPerUnitY, Fade);
                    break;
                case Trimlands.Engine.Text text:
                    _owner.DrawText(text, min, max, pixelsPerUnitY, rotated, Fade);
                    break;
            }
        }
    }

    // ---- images ----

    private void DrawImage(Image image, ReadOnlySpan<Vector2> p, Vector2 min, Vector2 max, bool rotated, float angle, float pixelsPerUnit, float fade)
    {
        var color = ToRl(image.Color.WithAlpha(image.Color.A * fade));
        var size = max - min;
        if (rotated)
        {
            // Turned images (spinning icons): a turned rectangle around the centre.
            var center = (p[0] + p[2]) * 0.5f;
            float w = (p[3] - p[0]).Length(), h = (p[1] - p[0]).Length();
            string turnedName = image.Sprite?.Name ?? "ui/rect";
            if (turnedName is "ui/circle" or "ui/ring" || image.Sprite?.Texture is not null)
            {
                DrawShape(image, new Rectangle(center.X - w / 2, center.Y - h / 2, w, h), color, pixelsPerUnit, angle);
                return;
            }
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, w, h), new Vector2(w / 2, h / 2), angle, color);
            return;
        }

        var rect = new Rectangle(min.X, min.Y, size.X, size.Y);
        if (image.Type != ImageType.Filled || image.FillAmount >= 0.999f)
        {
            DrawShape(image, rect, color, pixelsPerUnit, 0f);
            return;
        }
        if (image.FillAmount <= 0.001f) return;

        float fill = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * fill;
                float x = image.FillOrigin == 1 ? rect.X + rect.Width - w : rect.X;
                BeginClip(x, rect.Y, w, rect.Height);
                DrawShape(image, rect, color, pixelsPerUnit, 0f);
                EndClip();
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * fill;
                // Origin 0 is the bottom: raylib's y grows downwards.
                float y = image.FillOrigin == 1 ? rect.Y : rect.Y + rect.Height - h;
                BeginClip(rect.X, y, rect.Width, h);
                DrawShape(image, rect, color, pixelsPerUnit, 0f);
                EndClip();
                break;
            }
            default:
                DrawRadial(image, rect, color, fill);
                break;
        }
    }

    /// <summary>
    /// Scissoring is GL state that acts when a batch is sent, not when a shape is queued. Earlier
    /// shapes are therefore flushed before it is switched on, or they would be cut too. Each call
    /// needs its EndClip, and pairs must not be nested, as a second rectangle replaces the first.
    /// </summary>
    private static void BeginClip(float x, float y, float w, float h)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
    }

    private static void EndClip() => Raylib.EndScissorMode();

    private void DrawRadial(Image image, Rectangle rect, RlColor color, float fill)
    {
        var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Raylib's angles are clockwise on screen from +x; the origins are bottom, right, top, left.
        float start = (image.FillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        // With origin 2 (top, 270 degrees) and fill 0.25 the sweep is 90: clockwise covers 270 to
        // 360, from top to right; the other way covers 180 to 270, from left to top.
        float sweep = 360f * fill;
        float from = image.FillClockwise ? start : start - sweep;
        float to = image.FillClockwise ? start + sweep : start;
        string name = image.Sprite?.Name ?? "ui/rect";
        if (name == "ui/circle")
        {
            Raylib.DrawCircleSector(center, MathF.Min(rect.Width, rect.Height) / 2, from, to, 72, color);
            return;
        }
        if (name == "ui/ring")
        {
            float r = MathF.Min(rect.Width, rect.Height) / 2;
            Raylib.DrawRing(center, r * 0.78f, r, from, to, 72, color);
            return;
        }
        // Half the diagonal plus a pixel, so the sector reaches the corners and the clip trims it
        // to the rectangle: 60 by 80 gives 51.
        float reach = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2 + 1;
        BeginClip(rect.X, rect.Y, rect.Width, rect.Height);
        Raylib.DrawCircleSector(center, reach, from, to, 72, color);
        EndClip();
    }

    /// <summary>
    /// The window has no multisampling (the 3D scene is smoothed in its own texture), so a filled
    /// shape's rim would show its stair steps: a band of one pixel round it, in the shape's colour at
    /// under half its strength, stands in for the partly covered pixels of a smoothed edge.
    /// </summary>
    private static RlColor Fringe(RlColor c) => new(c.R, c.G, c.B, (byte)(c.A * 0.42f));

    private void DrawShape(Image image, Rectangle rect, RlColor color, float pixelsPerUnit, float angle)
    {
        string name = image.Sprite?.Name ?? "ui/rect";
        switch (name)
        {
            case "ui/rect":
                Raylib.DrawRectangleRec(rect, color);
                return;
            case "ui/rounded":
            {
                float radius = MathF.Max(image.Sprite!.Border.X, 1f) * pixelsPerUnit;
                float shortSide = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
                float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
                Raylib.DrawRectangleRounded(rect, roundness, 12, color);
                if (rect.Width >= 4f && rect.Height >= 4f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, 1f, Fringe(color));
                return;
            }
            case "ui/circle":
            {
                var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                if (MathF.Abs(rect.Width - rect.Height) < 1f)
                {
                    Raylib.DrawCircleV(c, rect.Width / 2, color);
                    if (rect.Width >= 4f) Raylib.DrawRing(c, rect.Width / 2, rect.Width / 2 + 1f, 0, 360, 64, Fringe(color));
                }
                else Raylib.DrawEllipse((int)c.X, (int)c.Y, rect.Width / 2, rect.Height / 2, color);
                return;
            }
            case "ui/ring":
            {
                var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                float r = MathF.Min(rect.Width, rect.Height) / 2;
                Raylib.DrawRing(c, r * 0.8f, r, 0, 360, 64, color);
                if (r >= 4f)
                {
                    Raylib.DrawRing(c, r, r + 1f, 0, 360, 64, Fringe(color));
                    Raylib.DrawRing(c, r * 0.8f - 1f, r * 0.8f, 0, 360, 64, Fringe(color));
                }
                return;
            }
        }
        // A picture of the game's own (an icon, a flag): its texture, tinted by the image's colour.
        if (image.Sprite?.Texture is { } texture)
        {
            DrawTexture(texture, rect, color, angle);
            return;
        }
        // Unknown pictures: a soft rounded tile of the colour, so layouts still read.
        Raylib.DrawRectangleRounded(rect, 0.3f, 8, color);
    }

    private void DrawTexture(Trimlands.Engine.Texture2D texture, Rectangle rect, RlColor tint, float angle)
    {
        var gpu = _textures.Get(texture, _frame);
        // Engine textures keep their bottom row first: drawn with the rows turned back over.
        var source = new Rectangle(0, 0, gpu.Width, -gpu.Height);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(centre.X, centre.Y, rect.Width, rect.Height),
            new Vector2(rect.Width / 2, rect.Height / 2), angle, tint);
    }

    // ---- texts ----

    /// <summary>A text in the box from <paramref name="min"/> to <paramref name="max"/> (raylib pixels).</summary>
    private void DrawText(Trimlands.Engine.Text text, Vector2 min, Vector2 max, float pixelsPerUnit, bool rotated, float fade)
    {
        var content = text.ContentSpan;
        if (content.IsEmpty) return;
        float size = text.FontSize * pixelsPerUnit;
        if (size < 4f || size > 1000f) return;
        if (rotated)
        {
            // Texts are drawn upright; a turned label keeps its centre.
            var c = (min + max) / 2;
            min = max = c;
        }

        // Fitted to its box: wrapped where the box has room for more lines, else made smaller.
        var measure = _text;
        var layout = rotated ? TextFit.Of(content, size, 0f, 0f, ref measure) : TextFit.Of(content, size, max.X - min.X, max.Y - min.Y, ref measure);
        size = layout.Size;
        float boxWidth = max.X - min.X;
        float lineHeight = size * TextFit.LineSpacing;
        float blockHeight = lineHeight * (layout.Lines - 1) + size;
        float v = text.Alignment.Vertical();   // 1 top … 0 bottom
        float hAlign = text.Alignment.Horizontal();
        float top = min.Y + (max.Y - min.Y - blockHeight) * (1f - v);

        float alpha = text.Color.A * fade;
        var color = ToRl(text.Color.WithAlpha(alpha));
        var outline = ToRl(text.OutlineColor.WithAlpha(text.OutlineColor.A * alpha));
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(90 * alpha));
        int lineIndex = 0;
        while (true)
        {
            int used = TextFit.NextLine(content, size, boxWidth, layout.Wrap, ref measure, out var line);
            if (!line.IsEmpty)
            {
                float width = _text.Measure(line, size).X;
                var pos = new Vector2(min.X + (max.X - min.X - width) * hAlign, top + lineIndex * lineHeight);
                pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                if (text.Shadow) _text.Draw(line, pos + new Vector2(0, MathF.Max(1.5f, size * 0.07f)), size, shadow);
                if (text.Outline)
                {
                    // Enough copies round the ring that a thick outline reads as one smooth edge.
                    float o = MathF.Max(1.2f, size * 0.06f);
                    int steps = Math.Clamp((int)MathF.Ceiling(o * 3f), 8, 32);
                    for (int k = 0; k < steps; k++)
                    {
                        float a = k * MathF.Tau / steps;
                        _text.Draw(line, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), size, outline);
                    }
                    if (o > 3f)
                        for (int k = 0; k < 8; k++)
                        {
                            float a = (k + 0.5f) * MathF.PI / 4f;
                            _text.Draw(line, pos + new Vector2(MathF.Cos(a) * o * 0.55f, MathF.Sin(a) * o * 0.55f), size, outline);
                        }
                }
                _text.Draw(line, pos, size, color);
            }
            if (used >= content.Length) break;
            content = content[used..];
            lineIndex++;
        }
    }

    public void Dispose()
    {
        _text.Dispose();
        _textures.Dispose();
    }
}
