using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;

namespace SpaceSpinner.Scenery;

/// <summary>
/// The spaceman's trip across the sky: switched on, he drifts across the upper sky from one side
/// to the other, bobbing and slowly tumbling, his captions going with him, and leaves the scene
/// (switched off) once he is past the far edge (or, told to leave, hurries off by the nearer one). Which side he comes from changes with the minute he sets off in.
/// It is off on the template, so a spaceman made by the spawner floats where he was made; the
/// menu's visits switch it on for the ones they bring.
/// </summary>
public class SpaceManFloat : Behaviour
{
    public float crossTime = 16f;
    public float fromX = -7.2f;
    public float toX = 7.2f;
    public float height = 6.2f;
    public float bob = 0.45f;
    public float tumble = 14f;
    /// <summary>The captions' rectangles and where they sit above him, in world units.</summary>
    public List<UiRect> captions = [];
    public Vector3 captionOffset = new(0, 1.25f, 0);

    /// <summary>How many times faster he leaves once the menu is left.</summary>
    public float hurry = 4f;

    private float _age;
    private float _x;
    private float _direction = 1f;
    private bool _leaving;

    protected override void OnEnabled()
    {
        _age = 0;
        _leaving = false;
        // From the left in even minutes of game time, from the right in odd ones.
        _direction = (long)(Time.GameTime / 60) % 2 == 0 ? 1f : -1f;
        _x = _direction > 0 ? fromX : toX;
        Place();
    }

    /// <summary>Off by the nearer side, quickly: the menu he was visiting has gone.</summary>
    public void Leave()
    {
        if (_leaving)
            return;
        _leaving = true;
        _direction = _x >= (fromX + toX) / 2 ? 1f : -1f;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        _x += _direction * (toX - fromX) / crossTime * dt * (_leaving ? hurry : 1f);
        Place();
        // Past the edge he leaves the scene: switched off, for the spawner to send again.
        if (_x > toX || _x < fromX)
            GameObject.SetActive(false);
    }

    private void Place()
    {
        float y = height + bob * MathF.Sin(_age * 1.3f);
        var at = new Vector3(_x, y, 0);
        Transform.Position = at;
        Transform.Angle = tumble * MathF.Sin(_age * 0.7f);
        var screen = Camera.Main is { } cam ? cam.WorldToScreen(at + captionOffset) : Vector2.Zero;
        foreach (var rect in captions)
            rect.AnchoredPosition = screen - World.ScreenSize / 2;
    }
}

/// <summary>
/// Brings the spaceman now and then while the main menu is up: every <see cref="interval"/>
/// seconds on the menu it runs the spawner's spaceman routine, which makes one on the first run
/// and every fourth after it, and sends the one it made floating across; none is asked for while
/// one is still in the scene.
/// </summary>
public class SpaceManVisits : Behaviour
{
    public float interval = 12f;
    public float firstVisit = 4f;

    private double _nextAt = double.NaN;
    /// <summary>When the spawner's run of the visit under way counts (its wait ends), or NaN.</summary>
    private double _runAt = double.NaN;
    private bool _ran;
    /// <summary>The spaceman the spawner's run of this frame sent, if it sent one.</summary>
    private GameObject? _justSent;
    private readonly List<SpaceManFloat> _sent = [];

    protected override void OnFrame()
    {
        // The spawner's run of a visit ends after its wait whatever screen is up, at the first
        // frame at or after its time, as a timed wait does.
        if (!double.IsNaN(_runAt) && Time.GameTime + 1e-6 >= _runAt)
        {
            _runAt = double.NaN;
            _justSent = Managers.Spawn.SpaceManRun();
            _ran = true;
        }
        if (Managers.Game.State is not MenuState)
        {
            _nextAt = double.NaN;
            // The ones on their way across leave with the menu, clear of the round's top bar.
            if (_sent.Count > 0)
            {
                foreach (var trip in _sent)
                {
                    if (trip != null)
                        trip.Leave();
                }
                _sent.Clear();
            }
            return;
        }
        double now = Time.GameTime;
        if (double.IsNaN(_nextAt))
            _nextAt = now + firstVisit;
        if (now < _nextAt)
            return;
        _nextAt = now + interval;
        if (double.IsNaN(_runAt) && !_ran && World.FindAny<SpaceMan>() == null)
            _runAt = now + SpawnManager.SpaceManDelay;
    }

    // After the steps of the frame, so the one just made never shows where he was made.
    protected override void OnLateFrame()
    {
        if (!_ran)
            return;
        _ran = false;
        if (_justSent?.GetComponent<SpaceManFloat>() is { Enabled: false } trip)
        {
            trip.Enabled = true;
            _sent.Add(trip);
        }
        _justSent = null;
    }
}
