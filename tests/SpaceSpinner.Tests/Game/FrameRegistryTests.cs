using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Game;

/// <summary>A singleton of the test's own, to reach the protected parenting step.</summary>
public sealed class ProbeSingleton : Singleton<ProbeSingleton>
{
    public void ParentTo(string? name) => SetParent(name!);
}

/// <summary>The registry of managers and the two singleton bases.</summary>
public class FrameRegistryTests
{
    private static object?[] Published() =>
    [
        Managers.Game, Managers.Match, Managers.UI, Managers.Audio, Managers.Score, Managers.Input,
        Managers.Adv, Managers.Anal, Managers.Cam, Managers.Difficulty, Managers.Spawn,
    ];

    [Fact]
    public void TheRegistryPublishesItsOwnManagersAtCreationAndEachDoesItsJob()
    {
        // A game whose scene has not loaded: nothing is published yet.
        using (TestSession.For(new HeadlessHost(GameplayScene.ScreenSize)))
            Assert.All(Published(), p => Assert.Null(p));

        using var game = new GameFixture().Start();
        var reg = game.FindIn("Managers")!;
        // Every manager reached through the registry is a component of the registry's own object.
        Assert.All(Published(), p =>
        {
            var manager = Assert.IsAssignableFrom<Behaviour>(p);
            Assert.Same(reg, manager.GameObject);
        });
        // The registry's object survives scene loads, and with it every manager.
        Assert.NotEqual(0, (int)(reg.Flags & ObjectFlags.KeepOnSceneLoad));
        Assert.Contains(reg, game.Runtime.PersistentRoots);
        // Created before anyone read it: the game manager started the comets through it.
        Assert.True(game.Host.Platform.ScreenKeptAwake);
        Assert.False(Managers.Game.isGameActive);

        // What each does, as a player finds it: the game is in its menu, the interface shows the
        // main menu, the spawner sends comets across it, and a new game goes through the countdown into play.
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.Same(MainMenu.Instance, Managers.UI.mainMenu);
        Assert.True(Managers.UI.mainMenu.GameObject.ActiveInHierarchy);
        Assert.True(game.Host.RunUntil(() => Managers.Spawn.Commets.Any(c => c.ActiveSelf), 8), "no comet within 8 s of the menu");
        game.Click("NewGameButton");
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GamePlayState, 6), $"still in {Managers.Game.State} 6 s after New game");
    }

    private static HeadlessHost BareEngine()
    {
        // A game of its own: its singletons' caches start empty.
        var host = new HeadlessHost(GameplayScene.ScreenSize);
        TestSession.For(host);
        host.Runtime.AddScene("Bare", () => { });
        host.Runtime.LoadScene("Bare");
        return host;
    }

    [Fact]
    public void AdManagerInstanceMakesAnObjectNamedAfterItWhenNoneExists()
    {
        var host = BareEngine();
        Assert.Null(World.Find("AdsManager"));
        var ads = AdsManager.Instance;
        var go = World.Find("AdsManager");
        Assert.NotNull(go);
        Assert.Same(ads, go!.GetComponent<AdsManager>());
        Assert.Same(ads, AdsManager.Instance);
        Assert.Single(host.Runtime.LiveRoots(), r => r.Name == "AdsManager");
    }

    [Fact]
    public void AdManagerInstanceJoinsAnExistingObjectOfThatName()
    {
        var host = BareEngine();
        var existing = new GameObject("AdsManager");
        var ads = AdsManager.Instance;
        Assert.Same(existing, ads.GameObject);
        Assert.Single(host.Runtime.LiveRoots(), r => r.Name == "AdsManager");
    }

    [Fact]
    public void AdManagerInstanceFindsOneThatIsAlreadyThere()
    {
        BareEngine();
        var placed = new GameObject("Elsewhere").AddComponent<AdsManager>();
        Assert.Same(placed, AdsManager.Instance);
        Assert.Null(World.Find("AdsManager"));
    }

    [Fact]
    public void TheQuitNotificationEmptiesTheCachedInstance()
    {
        using var game = new GameFixture().Start();
        var ads = AdsManager.Instance;
        Assert.Same(ads, Singleton<AdsManager>.CachedInstance);
        game.Runtime.Quit();
        Assert.Null(Singleton<AdsManager>.CachedInstance);
    }

    [Fact]
    public void ASecondMainMenuRemovesItsOwnObjectAndTheFirstKeepsItsPlace()
    {
        using var game = new GameFixture().Start();
        var first = Managers.UI.mainMenu;
        Assert.Same(first, MainMenu.Instance);

        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var second = holder.AddChild("SecondMenu");
        var menu = second.AddComponent<MainMenu>();
        menu.SoundButton = first.SoundButton;
        menu.SoundOnSprite = first.SoundOnSprite;
        menu.SoundOffSprite = first.SoundOffSprite;
        holder.SetActive(true); // its creation step runs now
        game.Host.Step();
        Assert.True(second == null);
        Assert.True(menu.GameObject == null);
        Assert.Same(first, MainMenu.Instance);
        Assert.False(first.GameObject == null);
        // Marked to survive scene loads first, duplicate or not: the mark went to its root, which stays.
        Assert.False(holder == null);
        Assert.NotEqual(0, (int)(holder.Flags & ObjectFlags.KeepOnSceneLoad));
    }

    [Fact]
    public void SetParentWithNoNameChangesNothing()
    {
        BareEngine();
        var probe = new GameObject("Probe").AddComponent<ProbeSingleton>();
        int roots = Runtime.Current.LiveRoots().Count();
        probe.ParentTo(null);
        Assert.Null(probe.Transform.Parent);
        Assert.Equal(roots, Runtime.Current.LiveRoots().Count());
    }

    [Fact]
    public void SetParentMakesAMissingParentAtTheRootAndKeepsTheWorldPlace()
    {
        BareEngine();
        var probe = new GameObject("Probe").AddComponent<ProbeSingleton>();
        probe.Transform.Position = new Vector3(2, 3, 0);
        probe.Transform.LocalScale = new Vector3(2, 2, 1);
        probe.ParentTo("Holder");
        var holder = World.Find("Holder");
        Assert.NotNull(holder);
        Assert.Null(holder!.Transform.Parent);
        Assert.Same(holder.Transform, probe.Transform.Parent);
        Assert.Equal(new Vector3(2, 3, 0), probe.Transform.Position);

        // An existing object of that name is used, not a new one.
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(-1, 1, 0);
        probe.ParentTo("Other");
        Assert.Same(other.Transform, probe.Transform.Parent);
        Assert.Single(Runtime.Current.LiveRoots(), r => r.Name == "Other");
        Assert.Equal(new Vector3(2, 3, 0), probe.Transform.Position);
        Assert.Equal(new Vector3(3, 2, 0), probe.Transform.LocalPosition);
    }
}
