using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Session;

namespace SpaceSpinner.Scenes;

/// <summary>The cues of the spin, the shop and the reward, and the level of the whole mix.</summary>
public static partial class GameplayScene
{
    /// <summary>Level of the whole mix: every sound of a round at once stays well below full scale.</summary>
    public const float MixLevel = 0.42f;

    // The mixing desk's trims (SoundSource.Trim), under the volumes the game and the player set. They
    // balance the menu's music (about -23 LUFS) against a round (the whirr near -24 LUFS at its full
    // pitch, the music about 6 LU under it, still heard), so the whirr starting is not a jump.

    /// <summary>The music: its 0.2 in the menu is what a player hears on its own, so it is lifted.</summary>
    public const float MusicTrim = 2.6f;

    /// <summary>The whirr: a steady sound under the whole round, so it sits low and leaves room for the pushes and the tick.</summary>
    public const float WhirrTrim = 0.4f;

    /// <summary>The tick: it must cut through the whirr at full pitch.</summary>
    public const float TickTrim = 1.2f;

    /// <summary>Cue sources: a push, the three band chimes of one charged push as a run, and a brake may overlap without cutting each other.</summary>
    public const int CueSourceCount = 5;

    private static void ComposeCues(SharedObjects p)
    {
        Runtime.Current.Audio.MasterVolume = MixLevel;
        var sounds = GameSession.Current.Assets.Sounds;
        var audio = p.Audio;
        var cues = p.Registry.AddChild("Cues");
        for (int i = 0; i < CueSourceCount; i++)
        {
            var cue = cues.AddChild($"Cue{i}").AddComponent<SoundSource>();
            cue.Mute = !SoundSwitch.IsOn;
            audio.cueSources.Add(cue);
        }
        audio.pushSound = sounds.PushWhoosh;
        audio.speedBandSounds = [.. sounds.SpeedBandChimes];
        audio.brakeSound = sounds.Brake;
        audio.purchaseSound = sounds.PurchaseFanfare;
        audio.rewardSound = sounds.CoinShower;

        var spinner = p.Spinner;
        spinner.Pushed += (_, force) => audio.PlayPushSound(AudioManager.PushStrength(force));
        spinner.SpeedBandReached += audio.PlaySpeedBandSound;
        spinner.Braked += audio.PlayBrakeSound;
    }
}
