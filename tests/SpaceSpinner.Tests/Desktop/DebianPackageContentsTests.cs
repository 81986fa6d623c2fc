/*
 * Checks the finished Debian package from outside, through the output of dpkg-deb. Each test first
 * calls Package, which finds the file or ends the test, then hands the path to DpkgDeb, which runs
 * one command and returns its text. One test parses the control fields; the other parses the file
 * listing, then unpacks the package into a temporary folder to read two files. The tests share no
 * state, so their order doesn't matter.
 */
using SpaceSpinner.Tests.Window;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>
/// What the linux-x64 publish's Debian package holds and says of itself, read with dpkg-deb without
/// installing it (no root needed). Skipped without the package or dpkg-deb; on CI it fails.
/// </summary>
public sealed class DebianPackageContentsTests
{
    private static string Package()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the Debian package is made on Linux");
        if (WindowTools.Which("dpkg-deb") is null)
            ReleaseBuilds.Missing("no dpkg-deb to read the package with");
        // The version and architecture are part of the file name, so a version bump must change
        // this name together with the fields expected below.
        string? deb = ReleaseBuilds.Find("SPACE_SPINNER_DEB", "publish", "linux-x64", "space-spinner_1.0.0_amd64.deb");
        if (deb is null)
            ReleaseBuilds.Missing("no Debian package: run dotnet publish src/SpaceSpinner.Desktop -p:PublishProfile=linux-x64");
        // Null gets past the compiler here, so Missing has to end the test by throwing, whether it
        // skips or fails.
        return deb!;
    }

    private static string DpkgDeb(params string[] args)
    {
        var r = WindowTools.Run("dpkg-deb", args, timeout: TimeSpan.FromSeconds(60));
        // A non-zero exit ends the test here, so callers parse only the output of a command that
        // succeeded.
        Assert.True(r.ExitCode == 0, $"dpkg-deb {string.Join(' ', args)}: {r}");
        return r.Output;
    }

    [Fact]
    public void ThePackageNamesItsVersionArchitectureAndWhatItNeedsOfTheSystem()
    {
        string deb = Package();
        // Asked for several fields, dpkg-deb prints "Name: value" lines. The limit of 2 keeps any
        // later ": " inside the value.
        var fields = DpkgDeb("-f", deb, "Package", "Version", "Architecture", "Section", "Maintainer", "Depends")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(": ", 2))
            .ToDictionary(p => p[0], p => p.Length > 1 ? p[1].Trim() : "");
        Assert.Equal(("space-spinner", "1.0.0", "amd64", "games"), (fields["Package"], fields["Version"], fields["Architecture"], fields["Section"]));
        Assert.Matches("^.+ <[^@ ]+@[^@ ]+>$", fields["Maintainer"]);
        // The C libraries, GL, the X libraries the window library opens and ALSA, each a dependency of its own.
        var depends = fields["Depends"].Split(',', StringSplitOptions.TrimEntries).Select(d => d.Split(' ')[0]).ToList();
        // Only the first word of each dependency is compared: "libc6 (>= 2.0)" would count as
        // "libc6".
        foreach (var library in new[] { "libc6", "libstdc++6", "libgl1", "libx11-6", "libxrandr2", "libasound2t64" })
            Assert.Contains(library, depends);
        // The first-word split drops alternatives, so this one is sought in the raw field.
        Assert.Contains("libasound2t64 | libasound2", fields["Depends"], StringComparison.Ordinal);
        // A lone summary gives one piece, or two with a closing newline; a third needs another
        // line of text.
        Assert.True(DpkgDeb("-f", deb, "Description").Split('\n').Length > 2, "the description has no long text");
    }

    [Fact]
    public void ThePackageHoldsTheGameItsLauncherMenuEntryIconsFontAndDocumentsInTheirPlaces()
    {
        string deb = Package();
        // "-rwxr-xr-x root/root  77004377 2026-12-25 10:31 ./usr/lib/space-spinner/SpaceSpinner.Desktop"
        var entries = DpkgDeb("-c", deb).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToDictionary(p => p[5].TrimStart('.'), p => (Mode: p[0], Owner: p[1], Link: p.Length > 7 ? p[7] : null));

        // Keys lose their leading dot, so "./usr/bin/x" becomes "/usr/bin/x". A symbolic link's
        // line goes on with "->" and its target, the eighth column.
        Assert.Equal("-rwxr-xr-x", entries["/usr/lib/space-spinner/SpaceSpinner.Desktop"].Mode);
        // The target is relative to the link's folder: from /usr/bin, ".." is /usr, which leads to
        // /usr/lib/space-spinner.
        Assert.Equal("../lib/space-spinner/SpaceSpinner.Desktop", entries["/usr/bin/space-spinner"].Link);
        Assert.Equal("../lib/space-spinner/SpaceSpinner.Desktop", entries["/usr/games/space-spinner"].Link);
        foreach (var path in new[]
        {
            "/usr/lib/space-spinner/fonts/DejaVuSans-Bold.ttf", "/usr/lib/space-spinner/fonts/LICENSE",
            "/usr/share/applications/space-spinner.desktop", "/usr/share/doc/space-spinner/copyright",
            "/usr/share/doc/space-spinner/changelog.gz", "/usr/share/man/man6/space-spinner.6.gz",
        })
            Assert.True(entries.TryGetValue(path, out var e) && e.Mode == "-rw-r--r--", $"{path}: {(entries.TryGetValue(path, out var f) ? f.Mode : "missing")}");
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(entries.ContainsKey($"/usr/share/icons/hicolor/{size}x{size}/apps/space-spinner.png"), $"no {size} px icon");
        // Everything belongs to root; nothing only developers want, nothing of the per-user install.
        Assert.All(entries.Values, e => Assert.Equal("root/root", e.Owner));
        Assert.DoesNotContain(entries.Keys, p => p.EndsWith(".pdb", StringComparison.Ordinal) || p.EndsWith(".dbg", StringComparison.Ordinal)
            || p.Contains("install-desktop-entry", StringComparison.Ordinal) || p.Contains("/desktop/", StringComparison.Ordinal));

        // The copyright file names the font's licence and the libraries built into the game.
        using var temp = new TempFolder();
        // Extraction with -x only unpacks the files; it runs no maintainer scripts.
        DpkgDeb("-x", deb, temp.Path);
        string copyright = File.ReadAllText(Path.Combine(temp.Path, "usr/share/doc/space-spinner/copyright"));
        foreach (var part in new[] { "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", "Files: usr/lib/space-spinner/fonts/*", "License: bitstream-vera", "License: MIT", "License: Zlib" })
            Assert.Contains(part, copyright, StringComparison.Ordinal);
        var entry = File.ReadAllLines(Path.Combine(temp.Path, "usr/share/applications/space-spinner.desktop"));
        // Whole lines are compared, so an added argument would fail this.
        Assert.Contains("Exec=space-spinner", entry);
        Assert.Contains("Icon=space-spinner", entry);
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("ss-deb-").FullName;

        /// <summary>
        /// Recursive because the unpacked tree is still inside; the using declaration gets here
        /// even when an assertion throws.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
