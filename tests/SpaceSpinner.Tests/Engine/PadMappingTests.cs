/*
 * Feeds sequences of gamepad states to PadMapping and checks the keys held and the push given for
 * each frame. Every case is a name, the pad states in order, and the expected keys and pushes at
 * the same positions. The mapping remembers things between frames, such as a shoulder still down
 * or a stick not yet back, so the order of the states within a case matters as much as their
 * values.
 */
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Scripted gamepad states through the one mapping into the engine's keys and pushes; no pad needed.</summary>
public class PadMappingTests
{
    private static PadState Pad(PadButtons buttons = PadButtons.None, float x = 0, float y = 0) =>
        new() { Connected = true, Buttons = buttons, LeftStick = new Vector2(x, y) };

    /// <summary>
    /// The default state has Connected false, which is how an unplugged pad looks to the mapping.
    /// </summary>
    private static readonly PadState Gone = default;

    /// <summary>Frames of pad state, with the keys held and the push given in each.</summary>
    public static TheoryData<string, PadState[], Keys[], int[]> Cases => new()
    {
        { "nothing held", [Pad()], [Keys.None], [0] },
        { "D-pad holds the arrows", [Pad(PadButtons.DPadUp), Pad(PadButtons.DPadDown | PadButtons.DPadLeft), Pad(PadButtons.DPadRight)],
            [Keys.Up, Keys.Down | Keys.Left, Keys.Right], [0, 0, 0] },
        { "A is Enter, B the back key, Start the pause key", [Pad(PadButtons.A), Pad(PadButtons.B), Pad(PadButtons.Start)],
            [Keys.Enter, Keys.Escape, Keys.Pause], [0, 0, 0] },
        { "a shoulder pushes once per press", [Pad(PadButtons.LeftShoulder), Pad(PadButtons.LeftShoulder), Pad(), Pad(PadButtons.RightShoulder)],
            [Keys.None, Keys.None, Keys.None, Keys.None], [1, 0, 0, -1] },
        { "both shoulders at once cancel", [Pad(PadButtons.LeftShoulder | PadButtons.RightShoulder)], [Keys.None], [0] },
        { "the stick holds an arrow past half way and lets go inside 0.3", [Pad(x: 0.45f), Pad(x: 0.55f), Pad(x: 0.35f), Pad(x: 0.25f)],
            [Keys.None, Keys.Right, Keys.Right, Keys.None], [0, 0, 0, 0] },
        { "the stick's y is up", [Pad(y: 0.9f), Pad(y: -0.9f)], [Keys.Up, Keys.Down], [0, 0] },
        { "a flick pushes once, the next after the stick came back", [Pad(x: -0.9f), Pad(x: -1f), Pad(x: -0.5f), Pad(x: -0.95f), Pad(x: 0.1f), Pad(x: 0.9f)],
            [Keys.Left, Keys.Left, Keys.Left, Keys.Left, Keys.None, Keys.Right], [1, 0, 0, 0, 0, -1] },
        { "a mostly vertical throw is no flick", [Pad(x: 0.8f, y: 0.9f)], [Keys.Right | Keys.Up], [0] },
        { "a lean short of a flick pushes nothing", [Pad(x: 0.7f), Pad(x: 0.75f)], [Keys.Right, Keys.Right], [0, 0] },
        { "an unplugged pad holds nothing and forgets its shoulder", [Pad(PadButtons.RightShoulder | PadButtons.A, x: 1f), Gone, Pad(PadButtons.RightShoulder)],
            [Keys.Right | Keys.Enter, Keys.None, Keys.None], [-1, 0, -1] },
    };

    /// <summary>
    /// In the flick case, -0.9 gives the push 1, and -1, -0.5 and -0.95 give none because the stick
    /// has not come back far enough. At 0.1 it has, so 0.9 pushes again, this time -1. Keys and
    /// pushes need an entry for every frame; a shorter array throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void PadStatesMapToKeysAndPushes(string name, PadState[] frames, Keys[] keys, int[] pushes)
    {
        // One mapping serves all frames of a case, and a new one is made per case so that nothing
        // remembered leaks into the next.
        var mapping = new PadMapping();
        for (int i = 0; i < frames.Length; i++)
        {
            var got = mapping.Map(frames[i]);
            Assert.True(got == new PadFrame(keys[i], pushes[i]), $"{name}, frame {i}: {got}, wanted keys {keys[i]} push {pushes[i]}");
        }
    }
}
