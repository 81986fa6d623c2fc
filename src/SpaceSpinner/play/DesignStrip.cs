using SpaceSpinner.Engine.UI;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Play;

/// <summary>What the design strip shows beyond its buttons: the ring round the design in use.</summary>
public class DesignStrip : Behaviour
{
    public UiScrollStrip Scroll = null!;
    public List<UiRect> Slots = [];
    public List<GameObject> SelectedRings = [];

    protected override void OnEnabled() => ShowSelected();

    protected override void OnFrame() => ShowSelected();

    private void ShowSelected()
    {
        int current = UserPrefs.CurrentFidget;
        for (int i = 0; i < SelectedRings.Count; i++)
        {
            bool on = i == current;
            if (SelectedRings[i].ActiveSelf != on)
                SelectedRings[i].SetActive(on);
        }
    }
}
