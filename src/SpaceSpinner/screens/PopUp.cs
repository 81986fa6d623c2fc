/*
 * Switches between the popup objects and remembers which one is open and which came before it.
 * SetPopupState is the main way in: it hides the old popup, shows the new one and records both,
 * while HideAll does the closing and also removes the advert banner. The Activate and Deactivate
 * methods toggle one object directly and leave that record as it was.
 */
using SpaceSpinner.Ads;

namespace SpaceSpinner.Screens;

/// <summary>Keeps at most one of the four popups open, switches between them and closes them all.</summary>
public class PopUp : Behaviour
{
    public enum PopupState
    {
        NONE = 0,
        GAMEOVER = 1,
        QUIT = 2,
        WATCHVIDEO = 3,
        PAUSE = 4,
    }

    public PopupState popupState;
    public GameObject GameOverPopup = null!;
    public GameObject QuitGamePopup = null!;
    public GameObject WatchVideoPopup = null!;
    public GameObject PausePopup = null!;
    private PopupState m_CurrentState = PopupState.NONE;
    private PopupState m_PreviousState = PopupState.NONE;

    public PopupState GetCurrentPopupState() => m_CurrentState;

    public PopupState GetPreviousPopupState() => m_PreviousState;

    public void SetPopupState(PopupState state)
    {
        var old = m_CurrentState;
        // Hiding comes before showing because HideAll also destroys the banner, which the new
        // popup requests when it is enabled.
        if (old != PopupState.NONE)
            HideAll();
        m_CurrentState = state;
        switch (state)
        {
            case PopupState.GAMEOVER:
                GameOverPopup.SetActive(true);
                break;
            case PopupState.QUIT:
                QuitGamePopup.SetActive(true);
                break;
            case PopupState.WATCHVIDEO:
                WatchVideoPopup.SetActive(true);
                break;
            case PopupState.PAUSE:
                PausePopup.SetActive(true);
                break;
            case PopupState.NONE:
                HideAll();
                break;
        }
        // This must stay last, since HideAll overwrites the field: going from PAUSE to NONE runs
        // HideAll twice, and the second run leaves NONE here until this line puts PAUSE back.
        m_PreviousState = old;
    }

    public void HideAll()
    {
        GameOverPopup.SetActive(false);
        PausePopup.SetActive(false);
        WatchVideoPopup.SetActive(false);
        QuitGamePopup.SetActive(false);
        // Called on its own, this keeps the popup just closed as the previous one; a second call
        // in a row makes both states NONE.
        m_PreviousState = m_CurrentState;
        m_CurrentState = PopupState.NONE;
        AdsManager.Instance.DestroyBanner();
    }

    public void ActivateGameOverPopUp() => GameOverPopup.SetActive(true);

    public void ActivateQuitPopUp() => QuitGamePopup.SetActive(true);

    public void ActivateWatchVideoPopUp() => WatchVideoPopup.SetActive(true);

    public void ActivatePausePopUp() => PausePopup.SetActive(true);

    public void DeactivateGameOverPopup() => GameOverPopup.SetActive(false);

    public void DeactivateQuitPopUp() => QuitGamePopup.SetActive(false);

    public void DeactivateWatchVideoPopUp() => WatchVideoPopup.SetActive(false);

    public void DeactivatePausePopUp() => PausePopup.SetActive(false);
}
