using System.Diagnostics;
using System.Text;
using Kiln.Rendering;
using Raylib_cs;

namespace Kiln.Hosts;

/// <summary>
/// A small window that shows one message until the player closes it (a click, a key, the close
/// button) or <c>timeoutSeconds</c> pass: for an error that stops an application before its own
/// window opens, when the player started it from a desktop and no terminal shows its output.
/// Drawn with raylib's built-in font, so it needs none of the application's files. Main thread only;
/// not while a <see cref="WindowHost"/> runs.
/// </summary>
public static class MessageWindow
{
    const int Width = 600, Height = 280, Margin = 24, TextSize = 20, Line = 26;

    /// <summary>Shows the message; false when no window could be opened (no display), true once it was closed.</summary>
    public static bool Show(string title, string message, double timeoutSeconds = 600)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        if (WindowHost.Current != null) throw new InvalidOperationException("a window host is running");
        // Without a display the window library would only print errors of its own.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        try
        {
            RaylibLog.Quiet();
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
            Raylib.InitWindow(Width, Height, title);
            if (!Raylib.IsWindowReady()) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
        try
        {
            Raylib.SetTargetFPS(60);
            var lines = Wrap(message, Width - 2 * Margin);
            var clock = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < timeoutSeconds)
            {
                if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetKeyPressed() != 0) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(250, 240, 225, 255));
                Raylib.DrawText(title, Margin, Margin, TextSize + 8, new Raylib_cs.Color(150, 60, 20, 255));
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawText(lines[i], Margin, Margin + 48 + i * Line, TextSize, new Raylib_cs.Color(60, 45, 35, 255));
                Raylib.DrawText("Click or press a key to close.", Margin, Height - Margin - TextSize, TextSize - 4, new Raylib_cs.Color(130, 110, 95, 255));
                Raylib.EndDrawing();
            }
        }
        finally { Raylib.CloseWindow(); }
        return true;
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> pixels, at spaces (a longer word is cut).</summary>
    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(tried, TextSize) > width)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else line.Clear().Append(tried);
                while (line.Length > 1 && Raylib.MeasureText(line.ToString(), TextSize) > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && Raylib.MeasureText(line.ToString(0, cut), TextSize) > width) cut--;
                    lines.Add(line.ToString(0, cut));
                    line.Remove(0, cut);
                }
            }
            lines.Add(line.ToString());
        }
        // The window shows what fits; the whole message is in the log.
        int room = (Height - 2 * Margin - 48 - TextSize - 8) / Line;
        if (lines.Count > room) { lines.RemoveRange(room, lines.Count - room); lines[^1] += " ..."; }
        return lines;
    }
}
