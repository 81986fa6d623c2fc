/*
 * Builds the gameplay scene's backdrop as one object whose sprite renderer takes its picture from
 * the game's art.
 */
using SpaceSpinner.Engine;

namespace SpaceSpinner;

public static partial class GameplayScene
{
    /// <summary>Deep space behind everything.</summary>
    private static void ComposeScenery(Parts p)
    {
        var backdrop = new GameObject("Backdrop");
        var sky = backdrop.AddComponent<SpriteRenderer>();
        sky.Sprite = GameAssets.Art.Backdrop;
        sky.Size = BackdropSize;
        // Sprites need an order above -100 to show in front of the backdrop.
        sky.SortingOrder = -100;
    }
}
