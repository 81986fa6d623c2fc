using System.Diagnostics.CodeAnalysis;
using SpaceSpinner.Session;

namespace SpaceSpinner.Flow;

/// <summary>
/// A single instance of T that can be found from anywhere: the first read finds an active T in the
/// loaded scenes or makes one on an object named after T. The cache is cleared when the
/// application quits. The cache is the current game's (its session's).
/// </summary>
public abstract class Singleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] T> : Behaviour where T : Behaviour
{
    private static SingletonSlot Slot => GameSession.Current.SingletonOf(typeof(T));

    private static T? _instance { get => Slot.Instance as T; set => Slot.Instance = value; }

    /// <summary>Kept as the class's state, though nothing reads or sets it.</summary>
    internal static bool isQuiting => Slot.IsQuitting;

    public static T Instance
    {
        get
        {
            if (_instance != null)
                return _instance;
            _instance = World.FindAny<T>();
            if (_instance == null)
            {
                string name = typeof(T).Name;
                var go = World.Find(name) ?? new GameObject(name);
                _instance = (T)go.AddComponent(typeof(T));
            }
            return _instance;
        }
    }

    /// <summary>The cached instance, without finding or making one (tests).</summary>
    internal static T? CachedInstance => _instance;

    protected override void OnAppQuit() => _instance = null;

    /// <summary>Puts this object under an active object of that name, made at the scene root when there is none.</summary>
    protected void SetParent(string? parentGOName)
    {
        if (parentGOName is null)
            return;
        var parent = World.Find(parentGOName) ?? new GameObject(parentGOName);
        Transform.SetParent(parent.Transform, keepWorld: true);
    }
}

/// <summary>
/// A single instance of T that survives scene loads: the first one whose creation step runs keeps
/// the place; every later one removes its own object. The instance is the current game's.
/// </summary>
public class PersistentSingleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] T> : Behaviour where T : Behaviour
{
    private static SingletonSlot Slot => GameSession.Current.SingletonOf(typeof(PersistentSingleton<T>));

    protected static T? _instance { get => Slot.Instance as T; set => Slot.Instance = value; }

    public static T Instance
    {
        get
        {
            if (_instance != null)
                return _instance;
            _instance = World.FindAny<T>();
            if (_instance == null)
            {
                var go = new GameObject { Flags = ObjectFlags.HideAndDontSave };
                _instance = (T)go.AddComponent(typeof(T));
            }
            return _instance;
        }
    }

    protected override void OnCreated()
    {
        World.KeepOnSceneLoad(GameObject);
        if (_instance == null)
        {
            _instance = this as T;
            return;
        }
        World.Destroy(GameObject);
    }
}
