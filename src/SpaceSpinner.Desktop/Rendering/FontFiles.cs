using System.Diagnostics;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>Where the text's TrueType font comes from: the game's own, else the system's bold sans-serif.</summary>
internal static class FontFiles
{
    /// <summary>The font the game ships, in its fonts folder beside the executable.</summary>
    public const string OwnFontFile = SpaceSpinner.Scenes.GameAssets.FontFile;

    /// <summary>The game's own font; where it is missing, a bold sans-serif TrueType file from fontconfig, or null.</summary>
    public static string? Find()
    {
        string own = SpaceSpinner.Scenes.GameAssets.FontPath;
        if (File.Exists(own))
            return own;
        Log.Info($"font: {own} is missing; asking the system for a bold sans-serif");
        return FindSystemFontFile();
    }

    /// <summary>A bold sans-serif TrueType file from fontconfig, or null.</summary>
    private static string? FindSystemFontFile()
    {
        foreach (var pattern in new[] { "DejaVu Sans:bold", "sans-serif:bold" })
        {
            try
            {
                var start = new ProcessStartInfo("fc-match")
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                start.ArgumentList.Add("-f");
                start.ArgumentList.Add("%{file}");
                start.ArgumentList.Add(pattern);
                using var p = Process.Start(start);
                if (p is null)
                    continue;
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Length > 0 && File.Exists(file)
                    && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return null;
            }
        }
        return null;
    }
}
