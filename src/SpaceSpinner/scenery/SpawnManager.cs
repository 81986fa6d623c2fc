using System.Collections;
using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Flow;

namespace SpaceSpinner.Scenery;

/// <summary>
/// Releases what drifts through the space behind the spinner: comets from a fixed pool (an object
/// pool: the comets exist in the scene, inactive until released, and return themselves when their
/// crossing ends), waves, red and blue objects, and the spaceman. The comet routine runs for the
/// whole run; the others end at the first check that finds no round in play.
/// </summary>
public class SpawnManager : Behaviour
{
    public List<GameObject> blue = [];
    public List<GameObject> red = [];
    public List<GameObject> Waves = [];
    public List<GameObject> Commets = [];
    public Transform obstacleParent = null!;
    public GameObject SpaceManObject = null!;
    private Transform? parent = null;
    private int GameCount = -1;

    // The comet routine's pauses between releases (3 to 6 whole seconds), made once.
    private static readonly Wait[] s_cometPauses = [Wait.Seconds(3), Wait.Seconds(4), Wait.Seconds(5), Wait.Seconds(6)];
    private static readonly Wait s_spaceManWait = Wait.Seconds(SpaceManDelay);

    /// <summary>The spacemen sent so far; one that has left is sent again instead of a new copy.</summary>
    private readonly List<GameObject> _spaceMen = [];

    // What the menu's comets and visits use is made with the scene, not in a frame of the menu:
    // each comet's glide, and a first spaceman, switched off until the first visit sends him.
    protected override void OnCreated()
    {
        foreach (var comet in Commets)
            comet.GetComponent<PassObjectFromScreen>()?.PrepareGlide();
        if (SpaceManObject != null && _spaceMen.Count == 0)
            _spaceMen.Add(CopyOff(SpaceManObject));
    }

    /// <summary>A copy of a template, switched off: none of its steps runs until it is switched on.</summary>
    private static GameObject CopyOff(GameObject template)
    {
        bool active = template.ActiveSelf;
        template.SetActive(false);
        try
        {
            return World.Copy(template, template.Transform.Position, template.Transform.Rotation);
        }
        finally
        {
            template.SetActive(active);
        }
    }

    /// <summary>Starts the comet routine (another instance if one runs already).</summary>
    public void StartSpawning() => StartRoutine(SpawnCommet());

    /// <summary>Stops every routine of the spawner, the comet routine included.</summary>
    public void StopSpawning() => StopAllRoutines();

    /// <summary>Removes one active spaceman from the scene, if there is one (switched off, to be sent again later).</summary>
    public void DestroySpaceMan()
    {
        var man = World.FindAny<SpaceMan>();
        if (man != null)
            man.GameObject.SetActive(false);
    }

    public void ClearObstacles()
    {
        foreach (var child in obstacleParent.Children.ToArray())
            World.Destroy(child.GameObject);
    }

    /// <summary>Counts a run a second after it is asked for; the first run and every fourth after it bring a spaceman.</summary>
    public IEnumerator SpaceManAnimation()
    {
        yield return s_spaceManWait;
        SpaceManRun();
    }

    /// <summary>How long a run waits before it counts (see <see cref="SpaceManAnimation"/>).</summary>
    public const float SpaceManDelay = 1f;

    /// <summary>The counting end of a run: the first run and every fourth after it bring a spaceman, returned (else null).</summary>
    public GameObject? SpaceManRun()
    {
        GameCount++;
        return GameCount % 4 == 0 ? SendSpaceMan() : null;
    }

    /// <summary>
    /// A spaceman as the template makes him, where the template stands. One who has left the scene
    /// (switched off) is sent again, put back as the template has him; a new copy is made only
    /// when every one made so far is still out there.
    /// </summary>
    private GameObject SendSpaceMan()
    {
        var template = SpaceManObject.Transform;
        foreach (var man in _spaceMen)
        {
            if (man.ActiveSelf || !man.IsAlive)
                continue;
            man.Transform.LocalPosition = template.LocalPosition;
            man.Transform.LocalRotation = template.LocalRotation;
            man.Transform.LocalScale = template.LocalScale;
            if (man.GetComponent<SpaceMan>() is { } who && SpaceManObject.GetComponent<SpaceMan>() is { } fresh)
                who.ResetTo(fresh);
            if (man.GetComponent<SpaceManFloat>() is { } trip && SpaceManObject.GetComponent<SpaceManFloat>() is { } still)
                trip.Enabled = still.Enabled;
            man.SetActive(true);
            return man;
        }
        _spaceMen.RemoveAll(static m => !m.IsAlive);
        var made = World.Copy(SpaceManObject, template.Position, template.Rotation);
        _spaceMen.Add(made);
        return made;
    }

    /// <summary>The index rule of the comet and wave draws: 0 to count - 2, so the last entry is never chosen (a single entry is).</summary>
    internal static int DrawIndex(int count) => Rng.Range(0, count - 1);

    private IEnumerator SpawnCommet()
    {
        yield return Wait.Seconds(Rng.Range(0f, 1f));
        while (true)
        {
            // When every comet the draw can reach is still crossing, this release is skipped
            // rather than drawing for ever.
            if (AnyDrawableCometFree())
            {
                int index = DrawIndex(Commets.Count);
                while (Commets[index].ActiveSelf)
                    index = DrawIndex(Commets.Count);
                Commets[index].SetActive(true);
            }
            yield return s_cometPauses[Rng.Range(3, 7) - 3];
        }
    }

    private bool AnyDrawableCometFree()
    {
        int reachable = Math.Max(Commets.Count - 1, 1);
        for (int i = 0; i < reachable && i < Commets.Count; i++)
        {
            if (!Commets[i].ActiveSelf)
                return true;
        }
        return false;
    }

    private IEnumerator SpawnWaves()
    {
        yield return Wait.Seconds(Rng.Range(0f, 5f));
        while (Managers.Game.Round.IsActive)
        {
            float x = Rng.Range(-25f, -19f);
            var wave = Waves[DrawIndex(Waves.Count)];
            var t = wave.Transform;
            t.Position = new Vector3(x, 10.5f, 0);
            wave.SetActive(true);
            Animate.Value(10.5f, -10f, 15f, y => t.Position = new Vector3(t.Position.X, y, t.Position.Z)).BindTo(wave);
            yield return Wait.Seconds(Rng.Range(3, 5));
        }
    }

    private IEnumerator SpawnRed() => SpawnFrom(red);

    private IEnumerator SpawnBlue() => SpawnFrom(blue);

    private IEnumerator SpawnFrom(List<GameObject> templates)
    {
        yield return Wait.Seconds(Rng.Range(0f, 1f));
        while (Managers.Game.Round.IsActive)
        {
            var template = templates[Rng.Range(0, 2)];
            var copy = World.Copy(template, new Vector3(0, 10.5f, 0), Quaternion.Identity);
            copy.Transform.SetParent(parent, keepWorld: true);
            yield return Wait.Seconds(Managers.Difficulty.spawnInterval);
        }
    }
}

/// <summary>The interval of the red and blue releases, and the two operations that change it.</summary>
public class DifficultyManager : Behaviour
{
    public float obstacleSpeed;
    public float spawnInterval;
    public float difficultyModifier;

    public void ResetDifficulty()
    {
        obstacleSpeed = 8;
        spawnInterval = 1;
    }

    /// <summary>Shortens the interval by the modifier, with no lower bound.</summary>
    public void IncreaseDifficulty() => spawnInterval -= difficultyModifier;
}
