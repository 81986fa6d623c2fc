using SpaceSpinner.Play;
using SpaceSpinner.Screens;

namespace SpaceSpinner.Flow;

/// <summary>The screen layouts: which of the two full-screen layers is shown.</summary>
public enum Menus
{
    MAIN = 0,
    INGAME = 1,
    GAMEOVER = 2,
}

/// <summary>Shows and hides the main menu and the in-game screen as a pair; holds the popup controller for others.</summary>
public class UIManager : Behaviour
{
    public MainMenu mainMenu = null!;
    public InGameUI inGameUI = null!;
    public PopUp popup = null!;

    /// <summary>The in-game screen is always switched first, then the main menu.</summary>
    public void ActivateUI(Menus menutype)
    {
        switch (menutype)
        {
            case Menus.MAIN:
                inGameUI.GameObject.SetActive(false);
                mainMenu.GameObject.SetActive(true);
                break;
            case Menus.INGAME:
                inGameUI.GameObject.SetActive(true);
                mainMenu.GameObject.SetActive(false);
                break;
            case Menus.GAMEOVER:
                inGameUI.GameObject.SetActive(false);
                mainMenu.GameObject.SetActive(false);
                break;
        }
    }
}
