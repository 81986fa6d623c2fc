using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Play;

/// <summary>
/// A pool of small world pictures that fly, fade and are used again: the sparks of a push, the
/// pieces of a purchase burst, the coins of a reward shower. The pictures are children of this
/// object, made once; a free one has its renderer switched off, so the frame's drawing does not
/// even sort it.
/// Draws come from a generator of its own, so the game's shared random sequence is not moved.
/// </summary>
public class ParticlePool : Behaviour
{
    /// <summary>Pictures in the pool; a burst that finds none free takes the oldest.</summary>
    public int capacity = 64;
    public Texture sprite = null!;
    public int sortingOrder = 20;
    /// <summary>World units per second squared, downwards positive.</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag = 2.5f;
    /// <summary>True: a picture lies along its flight and stretches with its speed (streaks).</summary>
    public bool alignToFlight = true;
    /// <summary>True: ages by real time, so a shower plays on under a stopped game clock.</summary>
    public bool unscaledTime;

    private struct Piece
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public Vector2 Size;
        public Color Colour;
        public float Spin;
        public float Phase;
    }

    private readonly Random _random = new(0x5EED);
    private Piece[] _pieces = [];
    private SpriteRenderer[] _looks = [];
    private int _next;

    public Random Random => _random;

    /// <summary>Pieces in flight.</summary>
    public int Live
    {
        get
        {
            int n = 0;
            foreach (var p in _pieces)
                n += p.Age < p.Life ? 1 : 0;
            return n;
        }
    }

    protected override void OnCreated() => Build();

    private void Build()
    {
        if (_looks.Length == capacity)
            return;
        _pieces = new Piece[capacity];
        _looks = new SpriteRenderer[capacity];
        for (int i = 0; i < capacity; i++)
        {
            var look = GameObject.AddChild(GameObject.Name + "." + i).AddComponent<SpriteRenderer>();
            look.Sprite = sprite;
            look.SortingOrder = sortingOrder;
            look.Color = Color.Clear;
            look.Enabled = false;
            _looks[i] = look;
        }
    }

    /// <summary>Sends one piece from a world point; <paramref name="spin"/> turns (or, upright, flips) it per second.</summary>
    public void Emit(Vector2 position, Vector2 velocity, Color colour, float life, Vector2 size, float spin = 0f)
    {
        Build();
        int i = _next;
        _next = (_next + 1) % capacity;
        _pieces[i] = new Piece
        {
            Position = position,
            Velocity = velocity,
            Life = life,
            Size = size,
            Colour = colour,
            Spin = spin,
            Phase = (float)_random.NextDouble() * MathF.Tau,
        };
        Place(i);
    }

    public float Range(float a, float b) => a + (b - a) * (float)_random.NextDouble();

    protected override void OnFrame()
    {
        float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0)
            return;
        float keep = MathF.Exp(-drag * dt);
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (p.Age >= p.Life)
                continue;
            p.Age += dt;
            p.Velocity = p.Velocity * keep - new Vector2(0, gravity * dt);
            p.Position += p.Velocity * dt;
            p.Phase += p.Spin * dt;
            Place(i);
        }
    }

    private void Place(int i)
    {
        ref var p = ref _pieces[i];
        var look = _looks[i];
        if (p.Age >= p.Life)
        {
            look.Color = Color.Clear;
            look.Enabled = false;
            return;
        }
        look.Enabled = true;
        float left = 1f - p.Age / p.Life;
        look.Transform.Position = new Vector3(p.Position, 0);
        look.Color = p.Colour.WithAlpha(p.Colour.A * MathF.Min(1f, left * 2.2f));
        if (alignToFlight)
        {
            float speed = p.Velocity.Length();
            look.Transform.Angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 57.29578f;
            float stretch = Math.Clamp(0.45f + speed * 0.08f, 0.45f, 1.6f);
            look.Size = new Vector2(p.Size.X * stretch, p.Size.Y) * (0.4f + 0.6f * left);
        }
        else
        {
            // Upright pieces (coins) flip about their vertical axis as they tumble.
            look.Transform.Angle = 0;
            look.Size = new Vector2(p.Size.X * MathF.Max(0.12f, MathF.Abs(MathF.Cos(p.Phase))), p.Size.Y);
        }
    }
}
