using SpaceSpinner.Engine.Input;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;

namespace SpaceSpinner.Flow;

/// <summary>
/// Holds the current state of the game (the state pattern: one component per state below this
/// object), switches states on request by class, updates the current one every frame and turns
/// the back key into popup actions.
/// </summary>
public class GameManager : Behaviour
{
    public string debugState = "";
    /// <summary>The round this game plays: its owner of active, input, pause and resume.</summary>
    public readonly Round Round = new();

    /// <summary>The round has had its first push (forwards to <see cref="Round"/>).</summary>
    public bool isGameActive
    {
        get => Round.IsActive;
        set
        {
            if (value)
                Round.Start();
            else
                Round.End();
        }
    }

    public Spinner FidgetSpinner = null!;
    private _StatesBase? currentState;

    public _StatesBase? State => currentState;

    /// <summary>Switches to the first state of that class (a subclass counts) on this object or an active descendant.</summary>
    public void SetState(Type newStateType)
    {
        if (currentState != null)
            currentState.OnDeactivate();
        currentState = GameObject.GetComponentInChildren(newStateType) as _StatesBase;
        if (currentState != null)
            currentState.OnActivate();
    }

    public void SetState<T>() where T : _StatesBase => SetState(typeof(T));

    protected override void OnCreated()
    {
        Round.End();
        World.Platform.KeepScreenAwake(true);
        Managers.Spawn.StartSpawning();
    }

    protected override void OnFirstFrame() => SetState(typeof(MenuState));

    protected override void OnFrame()
    {
        if (currentState != null)
            currentState.OnUpdate();
        if (!Touchscreen.BackPressed)
            return;
        var popup = Managers.UI.popup;
        switch (popup.GetCurrentPopupState())
        {
            case PopUp.PopupState.NONE:
                popup.SetPopupState(PopUp.PopupState.QUIT);
                break;
            case PopUp.PopupState.GAMEOVER:
                Managers.Audio.PlayClickSound();
                popup.SetPopupState(PopUp.PopupState.NONE);
                SetState(typeof(MenuState));
                break;
            case PopUp.PopupState.QUIT:
            case PopUp.PopupState.WATCHVIDEO:
            case PopUp.PopupState.PAUSE:
                popup.HideAll();
                break;
        }
    }
}
