using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Play;

/// <summary>
/// What the design strip shows beyond its buttons: the ring round the design in use, and for a
/// moment after a press on a design the balance cannot pay for, how many coins are missing.
/// </summary>
public class DesignStrip : Behaviour
{
    /// <summary>How long the note of missing coins stays, seconds; it fades over its last quarter.</summary>
    public const float NoteSeconds = 1.6f;

    public UiScrollStrip Scroll = null!;
    public List<UiRect> Slots = [];
    public List<GameObject> SelectedRings = [];
    public UiRect RefusalNote = null!;
    public UiImage RefusalPlate = null!;
    public UiText RefusalText = null!;

    private float _noteLeft;
    private Color _plateColour;
    private Color _textColour;

    /// <summary>The note for a design that costs <paramref name="shortBy"/> coins more than the balance.</summary>
    public static string NeedText(int shortBy) => "Need " + shortBy.ToString("N0", CultureInfo.InvariantCulture) + " more";

    protected override void OnCreated()
    {
        _plateColour = RefusalPlate.Color;
        _textColour = RefusalText.Color;
    }

    protected override void OnEnabled()
    {
        HideNote();
        ShowSelected();
    }

    /// <summary>Says over design <paramref name="index"/> how many coins it still needs.</summary>
    public void ShowRefusal(int index, int shortBy)
    {
        RefusalText.Text = NeedText(shortBy);
        RefusalPlate.Color = _plateColour;
        RefusalText.Color = _textColour;
        // Over the design that was pressed, kept on the screen.
        float half = RefusalNote.SizeDelta.X / 2;
        float x = index >= 0 && index < Slots.Count ? Slots[index].ScreenCenter.X : World.ScreenSize.X / 2;
        x = Math.Clamp(x, half + 10, World.ScreenSize.X - half - 10);
        RefusalNote.AnchoredPosition = new Vector2(x, RefusalNote.AnchoredPosition.Y);
        RefusalNote.GameObject.SetActive(true);
        _noteLeft = NoteSeconds;
    }

    /// <summary>The note of missing coins is showing.</summary>
    public bool NoteShown => RefusalNote.GameObject.ActiveSelf;

    protected override void OnFrame()
    {
        ShowSelected();
        if (_noteLeft <= 0)
            return;
        _noteLeft -= Time.UnscaledDeltaTime;
        if (_noteLeft <= 0)
        {
            HideNote();
            return;
        }
        float a = Math.Clamp(_noteLeft / (NoteSeconds / 4), 0f, 1f);
        RefusalPlate.Color = _plateColour with { A = _plateColour.A * a };
        RefusalText.Color = _textColour with { A = _textColour.A * a };
    }

    private void HideNote()
    {
        _noteLeft = 0;
        RefusalNote.GameObject.SetActive(false);
    }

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
