namespace SpaceSpinner.Desktop;

/// <summary>How the desktop host opens its window.</summary>
public sealed record DesktopOptions
{
    /// <summary>True or false from --fullscreen / --windowed; null keeps the remembered state.</summary>
    public bool? FullScreen { get; init; }

    /// <summary>The file the window's placement is kept in (null: nothing is remembered).</summary>
    public string? PlacementFile { get; init; }

    /// <summary>The pictures to take to the GPU behind the splash, once made (null until then; see <see cref="Rendering.RaylibRenderer.Preload"/>).</summary>
    public Func<IReadOnlyList<SpaceSpinner.Engine.Assets.Texture>?>? Preload { get; init; }
}
