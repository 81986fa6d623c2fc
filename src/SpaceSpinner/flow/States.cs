using SpaceSpinner.Session;

namespace SpaceSpinner.Flow;

/// <summary>A state of the game; the game manager activates, updates and deactivates it.</summary>
public abstract class _StatesBase : Behaviour
{
    public override string ToString() => GetType().Name;

    public abstract void OnActivate();

    public abstract void OnDeactivate();

    public abstract void OnUpdate();
}

/// <summary>The main menu is shown, with the menu music.</summary>
public class MenuState : _StatesBase
{
    public override void OnActivate()
    {
        Log.Info("<color=green>Menu State</color> OnActive");
        Managers.UI.ActivateUI(Menus.MAIN);
        GameSession.Current.Volumes.PlayForMenu(Managers.Audio); // 0.2 until the player sets another
        Managers.Audio.PlayGameMusic();
    }

    public override void OnDeactivate() => Log.Info("<color=red>Menu State</color> OnDeactivate");

    public override void OnUpdate()
    {
    }
}

/// <summary>Play: the spinner and the in-game screen carry the round; the state only marks the period.</summary>
public class GamePlayState : _StatesBase
{
    public override void OnActivate() => Log.Info("<color=green>Gameplay State</color> OnActive");

    public override void OnDeactivate() => Log.Info("<color=red>Gameplay State</color> OnDeactivate");

    public override void OnUpdate()
    {
    }
}
