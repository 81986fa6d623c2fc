/*
 * Builds one frame's draw commands from sprites and cameras registered through the add and remove
 * methods and from the interface nodes held by the runtime. Build empties the list, draws the
 * world if there is a camera, then appends the interface, so later commands paint over earlier
 * ones. While the world is drawn the bodies stand at their blended rotations, and they are put
 * back before the interface is laid out. The sort arrays and the table of suffixed names are kept
 * between frames to save allocations.
 */
using System.Numerics;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;

namespace SpaceSpinner.Engine.Rendering;

/// <summary>Turns the scene into the frame's draw list: world sprites through the main camera, then the interface layers.</summary>
internal sealed class SceneRenderer
{
    private static readonly Color FocusColour = new(0.55f, 0.9f, 1f, 0.95f);
    private readonly Runtime _runtime;
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<Camera> _cameras = [];
    /// <summary>
    /// Scratch space for DrawWorld, paired by index with _keys. The two are replaced together so
    /// their lengths stay equal, and only the first n slots matter during a frame.
    /// </summary>
    private SpriteRenderer[] _sorted = new SpriteRenderer[64];
    private long[] _keys = new long[64];
    private readonly DrawnPoses _poses = new();
    private readonly Dictionary<(string, string), string> _suffixed = [];

    internal SceneRenderer(Runtime runtime) => _runtime = runtime;

    /// <summary>The first enabled camera whose object is tagged "MainCamera", else the first enabled camera.</summary>
    internal Camera? MainCamera
    {
        get
        {
            // Registration order decides between several tagged cameras, and also picks the
            // fallback when none is tagged.
            foreach (var c in _cameras)
            {
                if (c.GameObject.Tag == "MainCamera")
                    return c;
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>
    /// The order of adding does not affect painting, since DrawWorld sorts by keys taken from the
    /// sprite itself.
    /// </summary>
    internal void Add(SpriteRenderer s) => _sprites.Add(s);

    internal void Remove(SpriteRenderer s) => _sprites.Remove(s);

    internal void AddCamera(Camera c) => _cameras.Add(c);

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void Build(DrawList list)
    {
        list.Clear();
        var cam = MainCamera;
        if (cam is not null)
        {
            // Must come before any LocalToWorld is read for drawing. The finally puts the physics
            // rotations back even if drawing throws, so the simulation never continues from a
            // blended pose.
            _poses.Apply(_runtime.Physics.Bodies, _runtime.PhysicsBlend);
            try
            {
                DrawWorld(list, cam);
            }
            finally
            {
                _poses.Restore();
            }
        }
        DrawInterface(list);
    }

    private void DrawWorld(DrawList list, Camera cam)
    {
        int n = _sprites.Count;
        // The old contents need no copying, because the loop below refills the first n slots each
        // frame.
        if (_sorted.Length < n)
        {
            _sorted = new SpriteRenderer[n * 2];
            _keys = new long[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var s = _sprites[i];
            _sorted[i] = s;
            // The sorting order sits above the low 40 bits and the sequence fills them: order 1
            // with sequence 5 gives 1099511627781, above any order 0 key, and negative orders sort
            // below zero. This holds while sequences stay under 2^40 and orders fit in 24 signed
            // bits. Array.Sort is not stable, so the sequence is what keeps equal orders from
            // swapping between frames.
            _keys[i] = ((long)s.SortingOrder << 40) + s._sequence;
        }
        Array.Sort(_keys, _sorted, 0, n);
        var map = cam.Mapping();
        for (int i = 0; i < n; i++)
        {
            var s = _sorted[i];
            // Drops the reference so that the scratch array does not keep a removed sprite alive.
            _sorted[i] = null!;
            if (s.Color.A <= 0f)
                continue;
            var m = s.Transform.LocalToWorld;
            // The centre and the middles of the right and top edges are mapped to the screen, and
            // the differences give half extents with object and camera scale and rotation
            // included. A centre at (400, 300) with its right edge at (400, 350) gives right = (0,
            // 50): width 100, turned 90 degrees.
            var half = s.WorldSize / 2;
            var centreW = Vector3.Transform(Vector3.Zero, m);
            var rightW = Vector3.Transform(new Vector3(half.X, 0, 0), m);
            var upW = Vector3.Transform(new Vector3(0, half.Y, 0), m);
            var centre = map.Map(centreW);
            var right = map.Map(rightW) - centre;
            var up = map.Map(upW) - centre;
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad,
                Texture = s.Sprite,
                Center = centre,
                Size = new Vector2(right.Length() * 2, up.Length() * 2),
                Rotation = MathF.Atan2(right.Y, right.X) * 57.29578f,
                Uv = s.FlipY ? new Vector4(0, 0, 1, -1) : new Vector4(0, 0, 1, 1),
                Color = s.Color,
                Sky = s.Sky,
                Source = s.GameObject.Name,
            });
        }
    }

    private void DrawInterface(DrawList list)
    {
        var ui = _runtime.Ui;
        // Runs before Nodes is read, since the rectangles drawn below come from there.
        ui.Layout();
        foreach (ref readonly var n in ui.Nodes)
        {
            switch (n.Item)
            {
                case UiImage img:
                    DrawImage(list, img, n.Min, n.Size);
                    break;
                // Empty text matches no case and adds no command, not even an outline.
                case UiText txt when txt.Text.Length > 0:
                    float fontSize = txt.FontSize * ScaleOf(n, txt);
                    if (txt.ShrinkToFit)
                        fontSize = TextFit.Size(ui.TextWidths, txt.Text, fontSize, n.Size.X, n.Size.Y);
                    // Added before the text so that the letters paint over their own outline.
                    if (txt.Outline is { } outline)
                        DrawOutline(list, txt, n, fontSize, outline, SourceOf(txt.GameObject.Name, ".outline"));
                    list.Add(new DrawCommand
                    {
                        Kind = DrawKind.Text,
                        Center = n.Min + n.Size / 2,
                        Size = n.Size,
                        Color = TintFor(txt, txt.Color),
                        Text = txt.Text,
                        FontSize = fontSize,
                        Align = txt.Align,
                        Source = txt.GameObject.Name,
                    });
                    break;
            }
        }
        // A second walk, after every node is drawn, keeps the focus mark on top of neighbouring
        // items. A margin of 4 turns a 100 by 40 node into a 108 by 48 mark with the same centre.
        if (ui.Focused is { } focused && ui.FocusVisible)
        {
            foreach (ref readonly var n in ui.Nodes)
            {
                if (ReferenceEquals(n.Item, focused))
                {
                    var grow = new Vector2(focused.FocusMargin, focused.FocusMargin);
                    if (focused.FocusRing is { } ring)
                        list.Add(new DrawCommand
                        {
                            Kind = DrawKind.Quad,
                            Texture = ring,
                            Center = n.Min + n.Size / 2,
                            Size = n.Size + 2 * grow,
                            Uv = new Vector4(0, 0, 1, 1),
                            Color = FocusColour,
                            Source = "focus",
                        });
                    else
                        Frame(list, n.Min - grow, n.Size + 2 * grow, 6, FocusColour, "focus");
                    break;
                }
            }
        }
        // Comes last so the entries cover the rest of the interface, the focus mark included.
        if (ui.OpenDropdown is { } open)
            DrawOpenList(list, ui, open, SourceOf(open.GameObject.Name, ".list"));
    }

    /// <summary>An object's name with a suffix, as the source of the commands drawn for a part of it; made once per name.</summary>
    private string SourceOf(string name, string suffix)
    {
        if (!_suffixed.TryGetValue((name, suffix), out var source))
        {
            // Caps the table when names keep changing. Strings already placed in commands stay
            // valid, and cleared ones are simply made again.
            if (_suffixed.Count >= 256)
                _suffixed.Clear();
            source = name + suffix;
            _suffixed[(name, suffix)] = source;
        }
        return source;
    }

    /// <summary>
    /// A dark edge round the letters: the text drawn in the outline colour at eight small offsets
    /// below the text itself, fading with the text's own alpha.
    /// </summary>
    private static void DrawOutline(DrawList list, UiText txt, in UiSystem.Node n, float fontSize, Color outline, string source)
    {
        var colour = TintFor(txt, txt.Color);
        float w = MathF.Max(1f, fontSize * txt.OutlineWidth);
        // Eight copies overlap at the edge: each is lighter, so together they cover about as
        // much as the outline colour asks, and fade with the text rather than after it.
        float total = outline.A * colour.A;
        if (total <= 0f)
            return;
        // The fourth root treats the edge as about four overlapping layers: a total of 0.9 gives
        // each copy alpha 0.44, and four of those cover 1 - 0.56^4, about 0.9 again. The cap at
        // 0.999 keeps each copy at 0.82 or less, even for an opaque outline.
        var c = new Color(outline.R, outline.G, outline.B, 1f - MathF.Pow(1f - MathF.Min(total, 0.999f), 0.25f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Text,
                Center = n.Min + n.Size / 2 + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w,
                Size = n.Size,
                Color = c,
                Text = txt.Text,
                FontSize = fontSize,
                Align = txt.Align,
                Source = source,
            });
        }
    }

    private static float ScaleOf(in UiSystem.Node n, UiText txt)
    {
        var rect = txt.GameObject.GetComponent<UiRect>();
        if (rect is null)
            return 1f;
        // A rectangle with SizeDelta.Y 40 laid out 60 high gives 1.5. A height of zero or less, or
        // differing vertical anchors, gives 1.
        var unscaled = rect.SizeDelta;
        // Text grows with the scale of its rectangle (for pulses and popups that scale in).
        return unscaled.Y > 0 && rect.AnchorMin.Y == rect.AnchorMax.Y ? n.Size.Y / unscaled.Y : 1f;
    }

    private static Color TintFor(UiGraphic g, Color c)
    {
        foreach (var comp in g.GameObject._components)
        {
            // Only a selectable on the graphic's own object counts, and the first one targeting it
            // wins. Alpha is multiplied too, so a tint can fade the graphic out.
            if (comp is UiSelectable sel && ReferenceEquals(sel.TargetGraphic, g))
            {
                var t = sel.Tint;
                return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            }
        }
        return c;
    }

    private static void DrawImage(DrawList list, UiImage img, Vector2 min, Vector2 size)
    {
        var colour = TintFor(img, img.Color);
        if (colour.A <= 0f)
            return;
        var uv = new Vector4(0, 0, 1, 1);
        if (img.PreserveAspect && img.Sprite is { } tex)
        {
            float aspect = (float)tex.Width / tex.Height;
            // The larger size of the picture's shape that fits the box: a square picture in a 200
            // by 100 box becomes 100 by 100, and min moves 50 right to centre it. The fill below
            // then cuts this fitted size, not the box.
            var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            min += (size - fit) / 2;
            size = fit;
        }
        if (img.Fill == FillMode.Horizontal)
        {
            float f = img.FillAmount;
            if (f <= 0f)
                return;
            size = new Vector2(size.X * f, size.Y);
            uv = new Vector4(0, 0, f, 1);
        }
        else if (img.Fill == FillMode.Vertical)
        {
            float f = img.FillAmount;
            if (f <= 0f)
                return;
            size = new Vector2(size.X, size.Y * f);
            // Keeps the bottom part, as min stays put and y runs up the screen, while Uv counts
            // from the top row. At 0.25 it shows the picture's rows from 0.75 to 1.
            uv = new Vector4(0, 1 - f, 1, f);
        }
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = img.Sprite,
            Center = min + size / 2,
            Size = size,
            Uv = uv,
            Color = colour,
            Source = img.GameObject.Name,
        });
    }

    /// <summary>
    /// The four strips lie inside the rectangle, so the border takes its width from the inside and
    /// the outer size stays as given.
    /// </summary>
    private static void Frame(DrawList list, Vector2 min, Vector2 size, float w, Color c, string source)
    {
        Rect(list, new Vector2(min.X, min.Y), new Vector2(size.X, w), c, source);
        Rect(list, new Vector2(min.X, min.Y + size.Y - w), new Vector2(size.X, w), c, source);
        Rect(list, new Vector2(min.X, min.Y), new Vector2(w, size.Y), c, source);
        Rect(list, new Vector2(min.X + size.X - w, min.Y), new Vector2(w, size.Y), c, source);
    }

    private static void Rect(DrawList list, Vector2 min, Vector2 size, Color c, string source) =>
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Center = min + size / 2,
            Size = size,
            Uv = new Vector4(0, 0, 1, 1),
            Color = c,
            Source = source,
        });

    private static void DrawOpenList(DrawList list, UiSystem ui, UiDropdown d, string source)
    {
        for (int i = 0; i < d.Options.Count; i++)
        {
            // The first entry without a rectangle ends the list, so later ones are not tried.
            if (!ui.EntryRect(d, i, out var min, out var size))
                return;
            // Opaque: nothing of the panel below shows through the entries.
            var bg = i == d.Highlighted ? new Color(0.25f, 0.35f, 0.6f, 1f) : new Color(0.08f, 0.1f, 0.2f, 1f);
            Rect(list, min, size, bg, source);
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Text,
                Center = min + size / 2,
                Size = size,
                Color = i == d.Value ? new Color(1f, 0.9f, 0.5f, 1f) : Color.White,
                Text = d.Options[i],
                FontSize = d.EntryFontSize,
                Align = TextAlign.Center,
                Source = source,
            });
        }
    }
}
