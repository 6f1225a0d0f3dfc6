/*
 * Draws the menu and reads its input in one pass: WindowApp calls Update every frame while
 * drawing, and Update returns None at once while the menu is closed. Open stores the clock's time
 * scale and stops the clock; Close puts the scale back. Resume and Restart close the menu before
 * they are returned, while Quit leaves it open for the caller to end the program. The sound row
 * only writes a preference, which RaylibAudio.AfterFrame reads to mute or unmute; the volume rows
 * go through SoundSettings.Change.
 */
using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Trimlands.Desktop.Window;

/// <summary>What the player chose in the pause menu this frame.</summary>
internal enum PauseChoice { None, Resume, Restart, Quit }

/// <summary>
/// The Esc menu: Resume, Sound on/off, the master, music and effects volumes, Restart level, Quit.
/// While it is open the game's time scale is 0 (the value before is given back on close) and the
/// game sees no input. Mouse and keys (arrows / W S, Enter or Space, Esc to resume) both work; a
/// volume goes down and up with Left / Right (A / D) or a click on the left or right half of its bar,
/// is saved at once and heard at once.
/// </summary>
internal sealed class PauseMenu
{
    public const string SoundKey = "VolumePressed";
    /// <summary>
    /// The switches in Update test fixed row numbers, and a volume row i uses VolumeKeys[i -
    /// FirstVolumeRow], so moving a row here means changing those as well.
    /// </summary>
    private static readonly string[] Labels = { "Resume", "Sound: On", "Master", "Music", "Effects", "Restart level", "Quit" };
    private const int FirstVolumeRow = 2;
    private static readonly string[] VolumeKeys = Trimlands.Game.SoundSettings.Keys;
    private float _savedTimeScale = 1f;
    private int _selected;
    private float _openedAt;
    /// <summary>
    /// Set from Open until the end of the next Update, so the Esc press that opened the menu does
    /// not also close it in the same frame.
    /// </summary>
    private bool _justOpened;

    public bool IsOpen { get; private set; }

    /// <summary>
    /// The menu does not open over a full-screen advertisement: the ad has paused the game itself
    /// and gives the time scale back when it closes, which the menu would otherwise undo.
    /// </summary>
    public static bool MayOpen() => Trimlands.Game.ServicesHub.Instance?.Ads?.IsInterstitialOrRewardedVisible() != true;

    public void Open(Runtime runtime)
    {
        // A second Open would store the stopped scale of 0, and Close would then leave the game
        // frozen.
        if (IsOpen || !MayOpen()) return;
        IsOpen = true;
        _savedTimeScale = runtime.Clock.TimeScale;
        runtime.Clock.TimeScale = 0f;
        _selected = 0;
        _openedAt = (float)Raylib.GetTime();
        _justOpened = true;
    }

    public void Close(Runtime runtime)
    {
        if (!IsOpen) return;
        IsOpen = false;
        runtime.Clock.TimeScale = _savedTimeScale;
    }

    /// <summary>
    /// A missing preference counts as on; a stored value other than 1 counts as off.
    /// </summary>
    public static bool SoundOn(IPreferences prefs) => prefs.GetInt(SoundKey, 1) == 1;

    /// <summary>Handles this frame's keys and clicks and draws the menu; the choice is acted on by the caller.</summary>
    public PauseChoice Update(Runtime runtime, UiText text, int width, int height)
    {
        if (!IsOpen) return PauseChoice.None;
        var prefs = runtime.Preferences;
        // Sizes are written for a height of 720: at 1080 the scale is 1.5 and a button is 630 by
        // 87.
        float scale = height / 720f;
        float bw = 420 * scale, bh = 58 * scale, gap = 12 * scale;
        // At scale 1 this is 7 * 70 + 150 = 640, which fits into the height of 720.
        float panelH = Labels.Length * (bh + gap) + 150 * scale;
        float panelW = bw + 90 * scale;
        var panel = new Rectangle((width - panelW) / 2, (height - panelH) / 2, panelW, panelH);

        // Appear with a short pop.
        float t = Math.Clamp(((float)Raylib.GetTime() - _openedAt) / 0.18f, 0f, 1f);
        // Eases out from 0.9 to 1: t = 0.5 already gives 0.975. The time comes from raylib because
        // the game's clock is stopped.
        float pop = 0.9f + 0.1f * (1f - (1f - t) * (1f - t));

        Raylib.DrawRectangle(0, 0, width, height, new RlColor(16, 22, 40, (int)(150 * t)));
        var center = new Vector2(panel.X + panel.Width / 2, panel.Y + panel.Height / 2);
        panel = Scale(panel, center, pop);
        Raylib.DrawRectangleRounded(Offset(panel, 0, 8 * scale), 0.12f, 12, new RlColor(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(panel, 0.12f, 12, SceneDrawer.ToRl(Palette.UiPanelLight));

        float titleSize = 52 * scale * pop;
        var title = "Paused";
        var titleWidth = text.Measure(title, titleSize).X;
        text.Draw(title, new Vector2(center.X - titleWidth / 2, panel.Y + 34 * scale * pop), titleSize, SceneDrawer.ToRl(Palette.UiTextDark));

        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S)) _selected = (_selected + 1) % Labels.Length;
        // Adding the length minus one steps back without a negative remainder: from row 0, (0 + 6)
        // % 7 = 6.
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W)) _selected = (_selected + Labels.Length - 1) % Labels.Length;

        var mouse = Raylib.GetMousePosition();
        int clicked = -1;
        int volumeSteps = 0;
        bool soundOn = SoundOn(prefs);
        for (int i = 0; i < Labels.Length; i++)
        {
            var button = new Rectangle(center.X - bw / 2, panel.Y + 120 * scale + i * (bh + gap), bw, bh);
            button = Scale(button, center, pop);
            bool hover = Raylib.CheckCollisionPointRec(mouse, button);
            // A pointer at rest must not take the selection, or it would undo the arrow keys every
            // frame.
            if (hover && Raylib.GetMouseDelta() != Vector2.Zero) _selected = i;
            bool volumeRow = i >= FirstVolumeRow && i < FirstVolumeRow + VolumeKeys.Length;
            if (hover && Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                if (volumeRow)
                {
                    // A click can come without mouse movement, so the row is selected here; the
                    // volume step below applies to _selected.
                    _selected = i;
                    volumeSteps = mouse.X < button.X + button.Width / 2 ? -1 : 1;
                }
                else clicked = i;
            }
            bool lit = i == _selected;

            var fill = i switch
            {
                0 => Palette.UiGreen,
                1 => soundOn ? Palette.UiBlue : Palette.Rock,
                _ when volumeRow => (Palette.UiBlue * 0.7f) with { A = 1f },
                5 => Palette.UiAccent,
                _ => Palette.UiRed,
            };
            bool pressed = hover && Raylib.IsMouseButtonDown(MouseButton.Left);
            // Only the drawn shape shrinks; hit tests keep using the full button, so its edge does
            // not slip away from the pointer.
            var drawn = pressed ? Scale(button, new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2), 0.96f) : button;
            Raylib.DrawRectangleRounded(Offset(drawn, 0, 6 * scale), 0.45f, 12, SceneDrawer.ToRl((fill * 0.75f) with { A = 1f }));
            Raylib.DrawRectangleRounded(drawn, 0.45f, 12, SceneDrawer.ToRl(fill));
            float volume = 0f;
            if (volumeRow)
            {
                // The bar fills with the volume.
                volume = Trimlands.Game.SoundSettings.Get(prefs, VolumeKeys[i - FirstVolumeRow]);
                if (volume > 0f)
                {
                    // The bar is never narrower than it is high, which keeps its rounded ends: at
                    // scale 1, a volume of 0.05 gives 58 instead of 21.
                    var bar = drawn with { Width = Math.Max(drawn.Height, drawn.Width * volume) };
                    Raylib.DrawRectangleRounded(bar, 0.45f, 12, SceneDrawer.ToRl(Palette.UiBlue));
                }
            }
            if (lit) Raylib.DrawRectangleRoundedLinesEx(Grow(drawn, 4 * scale), 0.5f, 12, 4 * scale, SceneDrawer.ToRl(Palette.UiOutline));

            string label = i == 1 ? (soundOn ? "Sound: On" : "Sound: Off")
                : volumeRow ? $"-    {Labels[i]}: {MathF.Round(volume * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture)}%    +"
                : Labels[i];
            float size = 34 * scale * pop;
            var w = text.Measure(label, size).X;
            text.Draw(label, new Vector2(drawn.X + (drawn.Width - w) / 2, drawn.Y + (drawn.Height - size) / 2), size, RlColor.White);
        }

        // Worked out after the loop, because hovering or clicking may have moved the selection.
        bool onVolume = _selected >= FirstVolumeRow && _selected < FirstVolumeRow + VolumeKeys.Length;
        if (onVolume && (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A))) volumeSteps = -1;
        if (onVolume && (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D))) volumeSteps = 1;
        if (volumeSteps != 0 && onVolume)
        {
            var key = VolumeKeys[_selected - FirstVolumeRow];
            float now = Trimlands.Game.SoundSettings.Change(prefs, runtime.Service<AudioSystem>(), key, volumeSteps);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Labels[_selected]} volume set to {now * 100f:0}% from the pause menu"));
        }
        // Enter and Space do nothing on a volume row; elsewhere they replace a click made in the
        // same frame.
        if ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)) && !onVolume) clicked = _selected;
        // Esc counts as Resume only if no other row was chosen this frame.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) && !_justOpened && clicked < 0) clicked = 0;
        _justOpened = false;

        switch (clicked)
        {
            case 0:
                Close(runtime);
                return PauseChoice.Resume;
            case 1:
                prefs.SetInt(SoundKey, soundOn ? 0 : 1);
                prefs.Save();
                Log.Info($"Sound switched {(soundOn ? "off" : "on")} from the pause menu");
                return PauseChoice.None;
            case 5:
                // The time scale is given back first, so the reloaded scene does not start frozen.
                Close(runtime);
                return PauseChoice.Restart;
            case 6:
                return PauseChoice.Quit;
            default:
                return PauseChoice.None;
        }
    }

    /// <summary>
    /// Scales position and size around c: with k = 0.9 and c.X = 100, X = 0 and width 200 become 10
    /// and 180.
    /// </summary>
    private static Rectangle Scale(Rectangle r, Vector2 c, float k) =>
        new(c.X + (r.X - c.X) * k, c.Y + (r.Y - c.Y) * k, r.Width * k, r.Height * k);

    private static Rectangle Offset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    private static Rectangle Grow(Rectangle r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);
}
