using Raylib_cs;
using SpaceSpinner.Engine.Storage;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.Desktop;

/// <summary>
/// One copy of the game per preference folder. Two copies on one folder would each save their own
/// coins over the other's, so the second one does not play: it says so in one line on standard
/// error and in a small window, and ends with exit code 1, before it touches the log or the
/// preferences. (Playing on with saving turned off would let a player earn coins that are then
/// lost, which is the thing the lock is there to prevent.)
/// </summary>
internal static class SingleCopy
{
    /// <summary>How long the notice stays up if nobody closes it.</summary>
    private static readonly TimeSpan NoticeTime = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Returns the lock to hold for the run, or null with
    /// <paramref name="refused"/> set when another copy holds it, or when the folder can be written
    /// but not locked. A folder that cannot be made or opened at all is noted and the game plays;
    /// its saves will say what is wrong.
    /// <paramref name="x11"/> is the X library for the notice's display probe, where there is one.
    /// </summary>
    public static FolderLock? Take(string folder, X11? x11, out bool refused)
    {
        refused = false;
        switch (FolderLock.Take(folder, out var held, out string problem))
        {
            case FolderLock.Outcome.Taken:
                if (problem.Length > 0)
                    Console.Error.WriteLine($"warning: {problem}; the preference folder {folder} itself is locked instead");
                return held;
            case FolderLock.Outcome.Held:
                refused = true;
                string line = $"SpaceSpinner is already running with the preferences in {folder}; close that copy first (this one ends so as not to overwrite its coins)";
                Log.TellStandardError("error: " + line);
                ShowNotice(line, x11);
                return null;
            case FolderLock.Outcome.Unusable:
                // Another copy might be playing on this folder unseen: the same reason not to play.
                refused = true;
                string unusable = $"SpaceSpinner cannot lock the preferences in {folder} ({problem}), so it cannot tell whether another copy uses them; remove what stands at {Path.Combine(folder, FolderLock.FileName)} and start again";
                Console.Error.WriteLine("error: " + unusable);
                ShowNotice(unusable, x11);
                return null;
            default:
                Log.TellStandardError($"warning: cannot lock the preference folder {folder} ({problem}); playing on without the lock");
                return null;
        }
    }

    /// <summary>The line in a small window, until it is closed, a key or button is pressed, or a few seconds pass.</summary>
    private static void ShowNotice(string line, X11? x11)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // The probe's connection is held while the notice is up (see DisplayProbe).
        using var probe = new DisplayProbe(x11);
        if ((string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) || probe.Check(display, wayland) != null)
            return;
        const int width = 720, height = 240, fontSize = 20, margin = 24;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, DesktopHost.Title);
        if (!Raylib.IsWindowReady())
            return;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var lines = Wrap(line, width - 2 * margin, fontSize);
        var shown = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && shown.Elapsed < NoticeTime)
        {
            // A short grace period, so the press that launched this copy does not close the notice.
            if (shown.Elapsed > TimeSpan.FromMilliseconds(500) && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
                break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(16, 18, 40, 255));
            int y = margin;
            foreach (string text in lines)
            {
                Raylib.DrawText(text, margin, y, fontSize, new Color(240, 240, 250, 255));
                y += fontSize + 8;
            }
            Raylib.DrawText("Press any key to close.", margin, height - margin - fontSize, fontSize, new Color(150, 160, 200, 255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> pixels in the default font.</summary>
    private static List<string> Wrap(string text, int width, int fontSize)
    {
        var lines = new List<string>();
        string current = "";
        foreach (string word in text.Split(' '))
        {
            string tried = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureText(tried, fontSize) > width)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = tried;
            }
        }
        if (current.Length > 0)
            lines.Add(current);
        return lines;
    }
}
