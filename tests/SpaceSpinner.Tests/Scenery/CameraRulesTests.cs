using System.Numerics;
using System.Reflection;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Scenery;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>The shake's position and rotation pass by pass, and the follow after every frame's updates.</summary>
public class CameraRulesTests
{
    /// <summary>The shaker's own generator, made to give these fractions in turn.</summary>
    private sealed class Fractions(params double[] values) : Random(1)
    {
        private int _next;

        public override double NextDouble() => values[_next++ % values.Length];
    }

    [Fact]
    public void EachPassMovesAndTurnsTheObjectFromWhereTheShakeBeganByThatPassesIntensityAndSoDoesTheNextShake()
    {
        CameraShake shake = null!;
        GameObject cam = null!;
        using var rig = new SceneryRig().Load(() =>
        {
            cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            shake = cam.AddComponent<CameraShake>();
            shake.shakeIntensity = 0.5f;
            shake.shakeDecay = 0.25f; // passes at 0.5 and 0.25, then it ends
        });
        cam.Transform.Position = new Vector3(1, 2, -10);
        cam.Transform.Rotation = Transform.ZRotation(30);
        // Its own draws r = -i + 2i·d for d = 0, 0.25, 0.5, 0.75: -i, -i/2, 0 and i/2 for x, y, z and w.
        typeof(CameraShake).GetField("Random", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(shake, new Fractions(0, 0.25, 0.5, 0.75));
        // The shared generator's point in the unit sphere: (0.5, 0, 0) at every pass.
        int half = ScriptedRandom.Fraction(0.5), threeQuarters = ScriptedRandom.Fraction(0.75);
        Rng.Use(new ScriptedRandom(Enumerable.Repeat(new[] { threeQuarters, half, half }, 4).SelectMany(v => v).ToArray()));

        // The second shake begins where the first left the object (its last pass is not undone).
        for (int shakes = 0; shakes < 2; shakes++)
        {
            var origin = (cam.Transform.Position, cam.Transform.Rotation);
            var routine = shake.StartRoutine(shake.Shake()); // the first pass runs as it starts
            foreach (float i in new[] { 0.5f, 0.25f })
            {
                Assert.True(routine.IsRunning);
                Assert.Equal(origin.Position + new Vector3(0.5f * i, 0, 0), cam.Transform.Position);
                var q = cam.Transform.Rotation;
                var o = origin.Rotation;
                Assert.Equal(o.X - 0.2f * i, q.X, 6);
                Assert.Equal(o.Y - 0.1f * i, q.Y, 6);
                Assert.Equal(o.Z, q.Z, 6);
                Assert.Equal(o.W + 0.1f * i, q.W, 6);
                rig.Host.Step();
            }
            Assert.False(routine.IsRunning);
            Assert.Equal(0.5f, shake.shakeIntensity);
        }
    }

    /// <summary>Moves its target up by one unit in its frame step.</summary>
    private sealed class Lift : Behaviour
    {
        public GameObject target = null!;

        protected internal override void OnFrame() => target.Transform.Position += Vector3.UnitY;
    }

    [Fact]
    public void TheFollowerTakesTheHeightTheFramesUpdatesLeftTheFollowedObjectAt()
    {
        GameObject player = null!, follower = null!;
        using var rig = new SceneryRig().Load(() =>
        {
            player = new GameObject("Player");
            follower = new GameObject("Follower");
            follower.Transform.Position = new Vector3(3, 5, -10);
            follower.AddComponent<CameraFollow>().player = player;
            // Made after the follower, so its frame step comes after the follower's own would.
            new GameObject("Lift").AddComponent<Lift>().target = player;
        });
        for (int f = 1; f <= 3; f++)
        {
            rig.Host.Step();
            Assert.Equal((float)f, player.Transform.Position.Y);
            Assert.Equal(new Vector3(3, f + 5, -10), follower.Transform.Position);
        }
    }
}
