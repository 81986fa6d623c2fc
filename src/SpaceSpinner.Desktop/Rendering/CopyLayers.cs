using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Rendering;
using EngineTexture = SpaceSpinner.Engine.Assets.Texture;
using RlColor = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// The frame's runs of copies of one picture on one spot (see <see cref="CopyRuns"/>: the spinner
/// and its motion-blur trail): found before the frame is drawn, each run of three or more has its
/// copies after the first laid in a layer (<see cref="CopyStack"/>), which the drawing pass paints
/// in their place right after the first copy.
/// </summary>
internal sealed class CopyLayers : IDisposable
{
    private readonly CopyStack _stack = new();
    private readonly float[] _stackTurns = new float[CopyRuns.MaxCopies];
    private readonly RlColor[] _stackTints = new RlColor[CopyRuns.MaxCopies];

    /// <summary>The frame's runs of copies, found before it is drawn: the first copy's index and the run's length.</summary>
    private readonly List<(int Start, int Length)> _runs = new(8);

    /// <summary>The next run the drawing pass reaches.</summary>
    private int _next;

    /// <summary>
    /// Before anything of the frame is drawn (a layer is laid in a target of its own): finds each
    /// run of three or more copies on one spot and brings its layer up to date with its copies after the first.
    /// </summary>
    public void Prepare(ReadOnlySpan<DrawCommand> items, Letterbox box, PictureCache pictures) =>
        Prepare(items, box, pictures, 0, box);

    /// <summary>
    /// As <see cref="Prepare(ReadOnlySpan{DrawCommand}, Letterbox, PictureCache)"/>, for a frame whose
    /// items before <paramref name="split"/> are painted into <paramref name="before"/> (the play
    /// area's own scaled picture) and the rest into <paramref name="box"/>.
    /// </summary>
    public void Prepare(ReadOnlySpan<DrawCommand> items, Letterbox box, PictureCache pictures, int split, Letterbox before)
    {
        _runs.Clear();
        _next = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            var at = i < split ? before : box;
            if (c.Kind != DrawKind.Quad || !DrawnInWindow.Shows(c, at))
                continue;
            int run = CopyRuns.Length(items, i, at.Scale);
            if (run <= 2)
                continue;
            var (gpu, src, dest, _, _) = pictures.Place(c, at);
            int n = run - 1;
            for (int k = 0; k < n; k++)
            {
                ref readonly var copy = ref items[i + 1 + k];
                // Logical turns are counter-clockwise with y up; the window's are clockwise.
                // Angles grow without bound while the spinner turns: the difference is taken
                // within a half turn, so a layer does not look out of date each time one wraps.
                _stackTurns[k] = (float)Math.IEEERemainder(c.Rotation - copy.Rotation, 360.0);
                _stackTints[k] = DrawnInWindow.Tint(copy.Color);
            }
            int side = CopyStack.LayerSide(gpu.Reach, dest.Width);
            float radius = gpu.Reach * MathF.Max(dest.Width, dest.Height) / 2;
            _stack.Prepare(StackKey(c.Texture!, _runs.Count), gpu.Texture, src, dest.Width, side, radius, _stackTurns.AsSpan(0, n), _stackTints.AsSpan(0, n));
            _runs.Add((i, run));
            i += run - 1;
        }
    }

    /// <summary>
    /// While the frame is drawn, in order: whether item <paramref name="index"/>, just drawn,
    /// starts a run, and its <paramref name="length"/> (its first copy included).
    /// </summary>
    public bool StartsRun(int index, out int length)
    {
        bool starts = _next < _runs.Count && _runs[_next].Start == index;
        length = starts ? _runs[_next].Length : 1;
        return starts;
    }

    /// <summary>Draws the layer of the run <see cref="StartsRun"/> just found, turned with its <paramref name="first"/> copy.</summary>
    public void DrawRun(in DrawCommand first, Letterbox box, DrawLog log)
    {
        _stack.Draw(StackKey(first.Texture!, _next), box.ToWindow(first.Center), -first.Rotation, log);
        _next++;
    }

    /// <summary>After the frame: layers not drawn for a while give back their targets.</summary>
    public void EndFrame() => _stack.EndFrame();

    private static int StackKey(EngineTexture texture, int ordinal) => texture.Id * 64 + ordinal;

    public void Dispose() => _stack.Dispose();
}
