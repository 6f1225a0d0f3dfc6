using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;

namespace Trimlands.Desktop.Window;

/// <summary>
/// A small window with one line in it, for what stops the game before it starts (its data folder
/// held by another running game), so a player who started it from the desktop sees why nothing
/// opened. It writes nothing anywhere; a key, a click or closing it ends it, as does the frame
/// budget of --frames.
/// </summary>
internal static class NoticeWindow
{
    private const float TextSize = 22f;
    private const float HintSize = 18f;
    private const string Hint = "Press any key to close";

    public static void Show(string message, int? frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(960, 160, "Trimlands");
        if (!Raylib.IsWindowReady()) return;
        try
        {
            WindowIcon.Set();
            Raylib.SetTargetFPS(30);
            using var text = new UiText();
            message = char.ToUpperInvariant(message[0]) + message[1..];
            var size = text.Measure(message, TextSize);
            int monitor = Raylib.GetCurrentMonitor();
            int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
            var corner = Raylib.GetMonitorPosition(monitor);
            int width = (int)Math.Clamp(size.X + 80, 480, Math.Max(480, monitorWidth - 40));
            Raylib.SetWindowSize(width, 160);
            Raylib.SetWindowPosition((int)corner.X + (monitorWidth - width) / 2, (int)corner.Y + (monitorHeight - 160) / 2);
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                if (frames is int n && frame >= n) break;
                // A key still held from starting the game is not an answer.
                if (frame > 5 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                int w = width;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(34, 44, 70, 255));
                float scale = Math.Min(1f, (w - 40) / Math.Max(1f, size.X));
                var line = text.Measure(message, TextSize * scale);
                text.Draw(message, new Vector2((w - line.X) / 2, 50), TextSize * scale, Raylib_cs.Color.White);
                var hint = text.Measure(Hint, HintSize);
                text.Draw(Hint, new Vector2((w - hint.X) / 2, 105), HintSize, new Raylib_cs.Color(190, 200, 220, 255));
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
