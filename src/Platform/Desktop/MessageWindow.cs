using Raylib_cs;

namespace Menuts.Platform.Desktop;

/// <summary>
/// A small window with a title, a message and a close button, for a run that cannot start: a
/// parent who opens the app from the desktop sees no console, so the reason must show here too.
/// </summary>
public static class MessageWindow
{
    /// <summary>Shows the message until closed; false when there is no display to show it on.</summary>
    public static bool Show(string title, string message)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        const int W = 720, H = 300, Margin = 24, TitleSize = 28, TextSize = 20;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(W, H, title);
        if (!Raylib.IsWindowReady()) return false;
        // Raylib keeps the flags of a window opened before in this process (the app's own,
        // opened hidden and closed when its start was refused): this one shows.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, TextSize, W - 2 * Margin);
            var button = new Rectangle(W - Margin - 160, H - Margin - 48, 160, 48);
            while (!Raylib.WindowShouldClose())
            {
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, button);
                if ((over && Raylib.IsMouseButtonReleased(MouseButton.Left)) || Raylib.IsKeyPressed(KeyboardKey.Enter)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(255, 250, 240, 255));
                Raylib.DrawText(title, Margin, Margin, TitleSize, new Raylib_cs.Color(40, 40, 60, 255));
                int y = Margin + TitleSize + 18;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, TextSize, new Raylib_cs.Color(60, 60, 70, 255));
                    y += TextSize + 6;
                }
                Raylib.DrawRectangleRounded(button, 0.3f, 8, over ? new Raylib_cs.Color(0, 100, 160, 255) : new Raylib_cs.Color(0, 119, 182, 255));
                const string close = "OK";
                int tw = Raylib.MeasureText(close, 24);
                Raylib.DrawText(close, (int)(button.X + (button.Width - tw) / 2), (int)(button.Y + 12), 24, Raylib_cs.Color.White);
                Raylib.EndDrawing();
            }
        }
        finally { Raylib.CloseWindow(); }
        return true;
    }

    /// <summary>Breaks the message into lines that fit the width (the built-in font has ASCII only).</summary>
    internal static List<string> Wrap(string message, int size, int width)
    {
        var lines = new List<string>();
        foreach (var para in Ascii(message).Split('\n'))
        {
            string line = "";
            foreach (var word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(next, size) > width) { lines.Add(line); line = word; }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }

    private static string Ascii(string s)
    {
        var d = s.Normalize(System.Text.NormalizationForm.FormD);
        var b = new System.Text.StringBuilder(d.Length);
        foreach (char c in d)
            if (c < 128) b.Append(c);
            else if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.NonSpacingMark) b.Append('?');
        return b.ToString();
    }
}
