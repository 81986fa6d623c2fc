using System.Numerics;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Rendering;
using Xunit;
using EngineColor = SpaceSpinner.Engine.Core.Color;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>
/// Frames left unpainted: only when the picture would be the one the window shows, with a frame
/// painted all the same every few, and any change that shows paints the next.
/// </summary>
public sealed class UnchangedFramesTests
{
    private static readonly Texture Picture = new("picture", 2, 2, new byte[16]);
    private static readonly Texture Other = new("other", 2, 2, new byte[16]);
    private static readonly Letterbox Box = Letterbox.Fit(540, 960, new Vector2(1080, 1920));
    private static readonly EngineColor Background = new(0.1f, 0.1f, 0.2f);

    private static DrawCommand[] Frame() =>
    [
        new DrawCommand { Kind = DrawKind.Quad, Texture = Picture, Center = new(540, 960), Size = new(200, 200), Rotation = 10, Uv = new(0, 0, 1, 1), Color = new(1, 1, 1, 0.5f), Source = "Glow" },
        new DrawCommand { Kind = DrawKind.Text, Text = "Score " + 12, Center = new(540, 300), Size = new(400, 60), FontSize = 40, Color = new(1, 1, 1), Source = "Score" },
    ];

    [Fact]
    public void TheSamePictureIsLeftUnpaintedButEveryFewFramesIsPaintedAgain()
    {
        var frames = new UnchangedFrames();
        var painted = new List<bool>();
        for (int i = 0; i < 3 * UnchangedFrames.PaintedAtLeastEvery + 1; i++)
            painted.Add(!frames.CanSkip(Frame(), Background, Box, 540, 960));
        // The first is painted; then one in every PaintedAtLeastEvery.
        for (int i = 0; i < painted.Count; i++)
            Assert.Equal(i % UnchangedFrames.PaintedAtLeastEvery == 0, painted[i]);

        frames.Forget();
        Assert.False(frames.CanSkip(Frame(), Background, Box, 540, 960));
    }

    public static TheoryData<string> Changes => new()
    {
        "moved", "grown", "turned", "other picture", "other part of it", "fainter", "other text", "other font size", "other alignment", "sky",
        "one more", "one less", "background", "letterbox", "window",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeThatShowsPaintsTheNextFrame(string change)
    {
        var frames = new UnchangedFrames();
        Assert.False(frames.CanSkip(Frame(), Background, Box, 540, 960));
        Assert.True(frames.CanSkip(Frame(), Background, Box, 540, 960));

        var next = Frame().ToList();
        var quad = next[0];
        var text = next[1];
        var (background, box, w, h) = (Background, Box, 540, 960);
        switch (change)
        {
            case "moved": quad.Center.X += 0.01f; break;
            case "grown": quad.Size.Y += 0.01f; break;
            case "turned": quad.Rotation += 0.01f; break;
            case "other picture": quad.Texture = Other; break;
            case "other part of it": quad.Uv = new(0, 0, -1, 1); break;
            case "fainter": quad.Color = new(1, 1, 1, 0.49f); break;
            case "other text": text.Text = "Score 13"; break;
            case "other font size": text.FontSize = 41; break;
            case "other alignment": text.Align = TextAlign.Right; break;
            case "sky": quad.Sky = true; break;
            case "one more": next.Add(quad); break;
            case "one less": next.RemoveAt(1); break;
            case "background": background = new EngineColor(0.1f, 0.1f, 0.21f); break;
            case "letterbox": box = Letterbox.Fit(541, 960, new Vector2(1080, 1920)); break;
            case "window": w = 541; break;
        }
        if (next.Count > 1)
            (next[0], next[1]) = (quad, text);
        else
            next[0] = quad;
        Assert.False(frames.CanSkip(next.ToArray(), background, box, w, h), change);
        // And that picture is the one left unpainted from then on.
        Assert.True(frames.CanSkip(next.ToArray(), background, box, w, h), change);
    }

    [Fact]
    public void WhatProducedACommandAndATextBuiltAnewDoNotCountAsChanges()
    {
        var frames = new UnchangedFrames();
        Assert.False(frames.CanSkip(Frame(), Background, Box, 540, 960));
        var next = Frame();
        next[0].Source = "SomethingElse";
        Assert.True(frames.CanSkip(next, Background, Box, 540, 960));
    }
}
