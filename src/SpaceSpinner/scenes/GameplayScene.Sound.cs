using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Session;

namespace SpaceSpinner.Scenes;

/// <summary>The cues of the spin, the shop and the reward, and the level of the whole mix.</summary>
public static partial class GameplayScene
{
    /// <summary>Level of the whole mix: every sound of a round at once stays well below full scale.</summary>
    public const float MixLevel = 0.45f;

    /// <summary>Cue sources: a push, a band chime and a brake may overlap without cutting each other.</summary>
    public const int CueSourceCount = 3;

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
