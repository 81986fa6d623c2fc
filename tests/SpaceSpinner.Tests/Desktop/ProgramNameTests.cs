using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Tests.Window;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>--help and --version name the program the way the player started it.</summary>
public sealed class ProgramNameTests
{
    public static TheoryData<string?, string?, string?, string> Starts => new()
    {
        // first word of the command line, executable, the runtime's first argument: the name shown
        { "dotnet", "/usr/share/dotnet/dotnet", "/src/bin/Debug/net10.0/SpaceSpinner.Desktop.dll", "dotnet SpaceSpinner.Desktop.dll" },
        { "/usr/bin/dotnet", "/usr/lib/dotnet/dotnet", "SpaceSpinner.Desktop.dll", "dotnet SpaceSpinner.Desktop.dll" },
        // A launcher's link on the PATH keeps its own name, though the executable is the game's.
        { "space-spinner", "/usr/lib/space-spinner/SpaceSpinner.Desktop", "/usr/lib/space-spinner/SpaceSpinner.Desktop", "space-spinner" },
        { "./SpaceSpinner.Desktop", "/home/p/game/SpaceSpinner.Desktop", "/home/p/game/SpaceSpinner.Desktop", "SpaceSpinner.Desktop" },
        // Where the command line cannot be read (Windows): the executable's file name.
        { null, @"C:\Games\SpaceSpinner.Desktop.exe".Replace('\\', Path.DirectorySeparatorChar), null, "SpaceSpinner.Desktop.exe" },
        { null, null, null, "SpaceSpinner" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheProgramIsNamedAsItWasStarted(string? argv0, string? processPath, string? firstArgument, string name) =>
        Assert.Equal(name, CommandLine.ProgramName(argv0, processPath, firstArgument));

    /// <summary>The built game itself, started three ways: under dotnet, by its own executable, and by a link named as the package's launcher.</summary>
    [Fact]
    public void TheBuiltGameNamesItselfAsItWasStartedInItsHelpAndVersion()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the command line is read as Linux shows it");
        string dll = WindowTools.DesktopDll;
        string apphost = Path.Combine(Path.GetDirectoryName(dll)!, "SpaceSpinner.Desktop");
        Assert.True(File.Exists(apphost), $"no executable beside {dll}");
        var link = Directory.CreateTempSubdirectory("ss-name-");
        try
        {
            string launcher = Path.Combine(link.FullName, "space-spinner");
            File.CreateSymbolicLink(launcher, apphost);
            var env = new Dictionary<string, string?> { ["PATH"] = link.FullName + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
            // The link is found on the PATH by a shell, as a terminal finds it.
            foreach (var (program, args, name) in new[]
            {
                ("dotnet", new[] { dll }, "dotnet SpaceSpinner.Desktop.dll"),
                (apphost, [], "SpaceSpinner.Desktop"),
                ("sh", ["-c", "exec space-spinner \"$@\"", "sh"], "space-spinner"),
            })
            {
                var help = WindowTools.Run(program, [.. args, "--help"], env, TimeSpan.FromSeconds(60));
                Assert.True(help.ExitCode == 0, $"{program} --help: {help}");
                Assert.StartsWith($"Usage: {name} [options]", help.Output, StringComparison.Ordinal);
                var version = WindowTools.Run(program, [.. args, "--version"], env, TimeSpan.FromSeconds(60));
                Assert.True(version.ExitCode == 0, $"{program} --version: {version}");
                Assert.Equal($"{name} (SpaceSpinner) 1.0.0", version.Output.Trim());
            }
        }
        finally
        {
            link.Delete(recursive: true);
        }
    }
}
