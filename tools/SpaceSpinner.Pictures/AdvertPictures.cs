using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using SpaceSpinner.Tests.Support;

namespace SpaceSpinner.Pictures;

/// <summary>
/// The stand-in advert network's screens, side by side at half size: the main menu's banner, the
/// interstitial before and after its close button shows, the rewarded video playing and paid. Drawn
/// roughly from the headless game's draw lists (quads with their textures; text as bars).
/// </summary>
internal static class AdvertPictures
{
    private const int Scale = 2;
    private const int Gap = 12;

    public static (int W, int H, byte[] Rgba) Build()
    {
        using var game = new HeadlessGame();
        var host = game.Host;
        host.Run(1);
        var banner = Rasterise(host.Drawn);

        game.PlayFromMenu();
        // A round that ends at once with a figure, as the spinner does when it comes to rest.
        Managers.Game.isGameActive = true;
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 50;
        Managers.Game.SetState(typeof(GameOverState));
        host.Run(3.5);
        var waiting = Rasterise(host.Drawn);
        host.Run(2);
        var closable = Rasterise(host.Drawn);
        game.Click("AdCloseButton");
        game.Click("HomeButton");
        host.Run(1);
        game.PlayFromMenu();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.WATCHVIDEO);
        host.Run(1);
        game.Click("WatchButton");
        host.Run(2.5);
        var video = Rasterise(host.Drawn);
        host.Run(3);
        var rewarded = Rasterise(host.Drawn);

        byte[][] shots = [banner, waiting, closable, video, rewarded];
        int w = 1080 / Scale, h = 1920 / Scale;
        int sheetW = shots.Length * (w + Gap) - Gap;
        var sheet = new byte[sheetW * h * 4];
        for (int s = 0; s < shots.Length; s++)
        {
            for (int y = 0; y < h; y++)
                Array.Copy(shots[s], y * w * 4, sheet, (y * sheetW + s * (w + Gap)) * 4, w * 4);
        }
        return (sheetW, h, sheet);
    }

    private static byte[] Rasterise(DrawList list) => DrawListPicture.Render(list, 1080 / Scale, 1920 / Scale, 1f / Scale);
}

/// <summary>The real game in the headless host, on its own temporary preference and state folders, started to its main menu.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ss-pictures-").FullName;

    public HeadlessGame()
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(GameplayScene.ScreenSize);
        Session = GameStartup.Start(Host.Runtime, GameFiles.Under(_root), GameAssets.Shared);
        GameScenes.Register(Host.Runtime);
        Host.Runtime.LoadScene(SplashScene.Name);
        Host.Step();
        if (!Host.RunUntil(() => Managers.Game != null && Managers.Game.State is MenuState, 5))
            throw new InvalidOperationException("the game did not reach its main menu");
    }

    public HeadlessHost Host { get; }

    public GameSession Session { get; }

    /// <summary>New game from the menu, through the countdown into play.</summary>
    public void PlayFromMenu()
    {
        Click("NewGameButton");
        Host.Run(4.2);
    }

    /// <summary>Clicks a named button at its centre, as a player would.</summary>
    public void Click(string name)
    {
        Host.Step();
        var button = Host.Runtime.LiveRoots().Select(r => r.Name == name ? r : r.FindChild(name)).FirstOrDefault(o => o is not null)
            ?? throw new InvalidOperationException($"no {name} on the screen");
        Host.ClickAt(button.GetComponent<UiRect>()!.ScreenCenter);
    }

    public void Dispose()
    {
        if (!Host.Runtime.HasQuit)
            Host.Runtime.Quit();
        Session.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
