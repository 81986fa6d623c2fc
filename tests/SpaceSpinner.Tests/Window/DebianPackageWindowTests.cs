using System.Globalization;
using System.Runtime.InteropServices;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The Debian package that the linux-x64 publish makes (artifacts/publish/linux-x64/space-spinner_VERSION_amd64.deb),
/// installed as a player installs it (dpkg -i, as root), started from its launcher on the PATH, a
/// swipe played, and removed again (dpkg -r) without a file left behind. Skipped where it cannot
/// install (not root, no dpkg, no package built, or the game already installed); on CI it fails.
/// </summary>
[Trait("Category", "Window")]
public sealed class DebianPackageWindowTests
{
    private const string Package = "space-spinner";
    private const string Installed = "/usr/lib/space-spinner";
    private const string Launcher = "/usr/bin/space-spinner";

    [DllImport("libc")]
    private static extern uint geteuid();

    private static string DebianArchitecture => RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "arm64" : "amd64";

    /// <summary>The package for this machine's processor in its publish folder, the newest if there are several.</summary>
    private static string? BuiltPackage()
    {
        if (Environment.GetEnvironmentVariable("SPACE_SPINNER_DEB") is { Length: > 0 } given)
            return File.Exists(given) ? given : null;
        string? root = ReleaseBuilds.RepositoryRoot();
        string folder = root is null ? "" : Path.Combine(root, "artifacts", "publish", DebianArchitecture == "arm64" ? "linux-arm64" : "linux-x64");
        return Directory.Exists(folder)
            ? new DirectoryInfo(folder).GetFiles($"{Package}_*_{DebianArchitecture}.deb").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName
            : null;
    }

    /// <summary>Runs dpkg; while another program (apt) holds dpkg's lock, tries again for up to two minutes.</summary>
    private static WindowTools.Result Dpkg(params string[] args)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var r = WindowTools.Run("dpkg", args, timeout: TimeSpan.FromMinutes(2));
            if (r.ExitCode == 0 || !r.Error.Contains("lock", StringComparison.Ordinal) || clock.Elapsed > TimeSpan.FromMinutes(2))
                return r;
            Thread.Sleep(500);
        }
    }

    private static bool IsThere(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    [Fact]
    public void ThePackageInstallsStartsFromItsLauncherPlaysASwipeAndRemovesCleanly()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the Debian package is for Linux");
        if (WindowTools.Which("dpkg") is null)
            ReleaseBuilds.Missing("no dpkg on this machine to install the package with");
        if (geteuid() != 0)
            ReleaseBuilds.Missing("installing a package needs root (CI runs as root)");
        string? deb = BuiltPackage();
        if (deb is null)
            ReleaseBuilds.Missing($"no Debian package for {DebianArchitecture}: run dotnet publish src/SpaceSpinner.Desktop -p:PublishProfile=linux-x64");
        var status = WindowTools.Run("dpkg-query", ["-W", "-f=${Status}", Package]);
        if (status.Output.Contains("installed", StringComparison.Ordinal) && !status.Output.Contains("not-installed", StringComparison.Ordinal) || IsThere(Installed))
            ReleaseBuilds.Missing($"{Package} is installed on this machine already (dpkg -r {Package} removes it); the test installs and removes its own");
        WindowTools.RequireTools(WindowTools.WindowToolNames);
        var log = TestContext.Current.TestOutputHelper;

        var install = Dpkg("-i", deb!);
        try
        {
            Assert.True(install.ExitCode == 0, $"dpkg -i {deb}: {install}");
            // The launcher is on the PATH and names itself so; the menu entry starts it by that name.
            Assert.Equal(Launcher, WindowTools.Which(Package));
            var version = WindowTools.Run("sh", ["-c", $"exec {Package} --version"], timeout: TimeSpan.FromSeconds(60));
            Assert.True(version.ExitCode == 0, $"{Package} --version: {version}");
            Assert.StartsWith($"{Package} (SpaceSpinner) ", version.Output, StringComparison.Ordinal);
            Assert.Contains("Exec=space-spinner", File.ReadAllLines("/usr/share/applications/space-spinner.desktop"));
            foreach (int size in new[] { 16, 48, 256 })
                Assert.True(File.Exists($"/usr/share/icons/hicolor/{size}x{size}/apps/space-spinner.png"), $"no {size} px icon in the icon theme");
            Assert.True(File.Exists("/usr/share/doc/space-spinner/copyright"), "no copyright file");

            using var run = GameWindow.Start(new GameWindowOptions { Executable = Launcher, Environment = { ["DBUS_SESSION_BUS_ADDRESS"] = null } });
            // The font the package carries, beside the installed executable.
            Assert.Contains(run.LogLines(), l => l == $"font: {Installed}/fonts/DejaVuSans-Bold.ttf");

            run.NewGameAndASwipeTurnsTheSpinner("installed");

            run.Close();
            int? exit = run.WaitForExit(TimeSpan.FromSeconds(5));
            Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 5 s"} after WM_DELETE_WINDOW; stderr: {run.GameErrors}");
            log?.WriteLine($"installed from {Path.GetFileName(deb)}, played and closed");
        }
        finally
        {
            if (install.ExitCode == 0 || IsThere(Installed))
            {
                var remove = Dpkg("-r", Package);
                Assert.True(remove.ExitCode == 0, $"dpkg -r {Package}: {remove}");
            }
        }
        // Nothing of the game is left on the system.
        foreach (var path in new[] { Installed, Launcher, "/usr/games/space-spinner", "/usr/share/applications/space-spinner.desktop", "/usr/share/doc/space-spinner", "/usr/share/icons/hicolor/48x48/apps/space-spinner.png" })
            Assert.False(IsThere(path), $"{path} is still there after dpkg -r");
        var after2 = WindowTools.Run("dpkg-query", ["-W", "-f=${Status}", Package]);
        Assert.DoesNotContain("ok installed", after2.Output, StringComparison.Ordinal);
    }
}
