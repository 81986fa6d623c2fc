using SpaceSpinner.Engine;

namespace SpaceSpinner;

// The scenery managers; their routines arrive with the scenery work.
public class SpawnManager : Behaviour
{
    public void StartSpawning()
    {
    }

    public void DestroySpaceMan()
    {
    }
}

public class DifficultyManager : Behaviour
{
}

public class CameraManager : Behaviour
{
}
