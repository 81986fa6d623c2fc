namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>What the command line asks the desktop host to do.</summary>
public enum CommandAction
{
    /// <summary>Open the window and play.</summary>
    Run,
    Help,
    Version,
    /// <summary>Write the desktop menu entry and icons into a folder, then end (packaging).</summary>
    WriteDesktopFiles,
    /// <summary>The command line made no sense: say why and end with status 2.</summary>
    Error,
}

/// <summary>
/// The desktop host's command line, read without touching a window or a file:
/// <c>--help</c>, <c>--version</c>, <c>--fullscreen</c>, <c>--windowed</c>, <c>--scene NAME</c>
/// and <c>--write-desktop-files FOLDER</c>.
/// </summary>
public sealed record CommandLine
{
    public const int UsageErrorStatus = 2;

    public CommandAction Action { get; init; } = CommandAction.Run;

    /// <summary>True for --fullscreen, false for --windowed, null when neither was given (the remembered state holds).</summary>
    public bool? FullScreen { get; init; }

    /// <summary>The scene to open instead of the game's first, from --scene.</summary>
    public string? Scene { get; init; }

    /// <summary>The folder of --write-desktop-files.</summary>
    public string? Folder { get; init; }

    /// <summary>Why the command line was refused (with <see cref="CommandAction.Error"/>).</summary>
    public string? Error { get; init; }

    /// <summary>Reads the arguments. --help and --version win over everything after them; the first fault ends the reading.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "-h" or "--help":
                    return new CommandLine { Action = CommandAction.Help };
                case "--version":
                    return new CommandLine { Action = CommandAction.Version };
                case "--fullscreen" or "--windowed":
                {
                    if (inline is not null)
                        return Fail($"{arg} takes no value");
                    bool full = arg == "--fullscreen";
                    if (result.FullScreen is { } chosen && chosen != full)
                        return Fail("--fullscreen and --windowed cannot both be given");
                    result = result with { FullScreen = full };
                    break;
                }
                case "--scene" or "--write-desktop-files":
                {
                    string? value = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith('-') ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(value))
                        return Fail($"{arg} needs a value");
                    result = arg == "--scene"
                        ? result with { Scene = value }
                        : result with { Action = CommandAction.WriteDesktopFiles, Folder = value };
                    break;
                }
                default:
                    return Fail($"unknown option: {args[i]}");
            }
        }
        return result;
    }

    /// <summary>
    /// The program's name as the player started it, for --help and --version: the file name it was
    /// started by (<paramref name="argv0"/>, a launcher's link keeps its own name), else the
    /// executable's; under the dotnet host, "dotnet" and the game's assembly.
    /// </summary>
    /// <param name="argv0">The first word of the command line as the system has it, or null where it cannot be read.</param>
    /// <param name="processPath">The executable the process runs.</param>
    /// <param name="firstArgument">The runtime's first argument: under the dotnet host, the game's assembly.</param>
    public static string ProgramName(string? argv0, string? processPath, string? firstArgument)
    {
        string? started = FileName(argv0) ?? FileName(processPath);
        bool dotnetHost = string.Equals(Path.GetFileNameWithoutExtension(FileName(processPath)), "dotnet", StringComparison.OrdinalIgnoreCase);
        if (dotnetHost && FileName(firstArgument) is { } assembly)
            return $"{started ?? "dotnet"} {assembly}";
        return started ?? "SpaceSpinner";

        static string? FileName(string? path) =>
            string.IsNullOrWhiteSpace(path) ? null : Path.GetFileName(path.TrimEnd('/')) is { Length: > 0 } name ? name : null;
    }

    /// <summary>
    /// The first word of this process's command line as it was started (Linux: /proc/self/cmdline),
    /// or null where the system does not show it.
    /// </summary>
    public static string? StartedAs()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            string line = File.ReadAllText("/proc/self/cmdline");
            int end = line.IndexOf('\0', StringComparison.Ordinal);
            string first = end < 0 ? line : line[..end];
            return first.Length > 0 ? first : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The program's name for this process (see <see cref="ProgramName"/>).</summary>
    public static string ThisProgram() =>
        ProgramName(StartedAs(), Environment.ProcessPath, Environment.GetCommandLineArgs() is [var first, ..] ? first : null);

    /// <summary>The --help text for the executable <paramref name="program"/>.</summary>
    public static string HelpText(string program) =>
        $"""
        Usage: {program} [options]

          --fullscreen              start in full screen
          --windowed                start in a window (the last size and place are remembered)
          --scene NAME              open the scene NAME first (adtest: the advert test screen)
          --write-desktop-files DIR write the desktop menu entry and icons into DIR, then exit
          --version                 print the version and exit
          -h, --help                print this help and exit

        The environment variable SPACE_SPINNER_SCENE names a first scene too; --scene wins.
        """;

    private static CommandLine Fail(string why) => new() { Action = CommandAction.Error, Error = why };
}
