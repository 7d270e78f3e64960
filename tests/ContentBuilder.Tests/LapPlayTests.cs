/*
 * Checks the lap-play figure and its timing at three levels. Frame renders single moments of
 * LapFigure off screen, and Differing compares them pixel by pixel to show that moves are distinct
 * and animated. A small made-up rhyme then goes through VideoMaker, before and after retiming, to
 * show which line and move are current at a given second. Lastly the real video recipes are
 * checked for one known move and one step per spoken line.
 */
using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Pictures;
using Menuts.ContentBuilder.Video;
using SkiaSharp;

namespace Menuts.ContentBuilder.Tests;

/// <summary>Lap-play videos show the grown-up each move of the rhyme, in step with its lines.</summary>
public class LapPlayTests
{
    /// <summary>
    /// Draws on white at a fixed size, so two frames differ only through move, time or length. The
    /// canvas is disposed before the pixels are read, and ToArray copies them because the bitmap is
    /// freed on return.
    /// </summary>
    static byte[] Frame(string move, double t, double length = 4)
    {
        using var bmp = Bitmaps.New(640, 360);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.White);
            LapFigure.Draw(c, move, t, length, (_, _) => true);
        }
        return bmp.GetPixelSpan().ToArray();
    }

    /// <summary>
    /// Counts pixels, not bytes: each takes four bytes, of which the first three are compared and
    /// the fourth is ignored. Both frames must have the same size.
    /// </summary>
    static int Differing(byte[] a, byte[] b) => Enumerable.Range(0, a.Length / 4).Count(i => a[i * 4] != b[i * 4] || a[i * 4 + 1] != b[i * 4 + 1] || a[i * 4 + 2] != b[i * 4 + 2]);

    /// <summary>
    /// Feeds the theory from LapFigure.Moves itself, so a newly added move is tested without
    /// touching this class.
    /// </summary>
    public static TheoryData<string> Moves() => [.. LapFigure.Moves];

    [Theory]
    [MemberData(nameof(Moves))]
    public void Every_move_is_its_own_picture_and_most_keep_moving(string move)
    {
        // "rock" at time zero serves as the resting pose, which is why that move is excused from
        // the first comparison.
        var sitting = Frame("rock", 0);
        var a = Frame(move, 0.9);
        // Each move shows something other than the grown-up just sitting there...
        if (move != "rock") Assert.True(Differing(sitting, a) > 200, $"{move} looks like sitting still");
        // ...and, but for the held poses, changes while its line is said.
        if (move is not ("cover" or "hide" or "lean" or "sun" or "arms" or "lift" or "peek" or "open"))
            Assert.True(Differing(a, Frame(move, 1.0)) > 50, $"{move} stands still");
    }

    [Fact]
    public void An_unknown_move_is_named_in_the_error()
    {
        var ex = Assert.Throws<BuildError>(() => Frame("cartwheel", 0));
        Assert.Contains("cartwheel", ex.Message);
    }

    /// <summary>
    /// Lines start at 1, 5 and 9 seconds of 12, and Lap entries pair with them by position: "walk"
    /// belongs to the line at 1.
    /// </summary>
    static VideoRecipe Rhyme() => new()
    {
        Address = "VideosServer/x", Seconds = 12,
        Music = ["say 1 es@1: Al paso.", "say 5 es@1: Al trote.", "say 9 es@1: ¡Otra vez!"],
        Lap = [new() { Move = "walk", Step = "a" }, new() { Move = "trot", Step = "b" }, new() { Move = "hug", Step = "c" }],
    };

    [Fact]
    public void Each_move_lasts_from_its_line_to_the_next_and_follows_lines_the_voice_pushes_later()
    {
        // Only timing is tested, so the art cache points at a folder not meant to exist, and the
        // last delegate throws if it is ever called.
        var maker = new VideoMaker(new Painter(new EmojiArt(new Sources(Path.Combine(Path.GetTempPath(), "menuts-no-cache"))), _ => SKTypeface.Default), _ => throw new InvalidOperationException());
        var r = Rhyme();
        // Before the first line the index is -1 and the span runs from 0 to that line's start. The
        // last line has no successor, so it ends with the video at 12.
        Assert.Equal((-1, 0.0, 1.0), maker.LapLineAt(r, 0.5));
        Assert.Equal((1, 5.0, 9.0), maker.LapLineAt(r, 6));
        Assert.Equal((2, 9.0, 12.0), maker.LapLineAt(r, 11.9));

        // The first line takes 5.5 s to say: the second and third lines, and their moves, come 2.1 s later.
        var lines = ScoreParser.Parse(string.Join('\n', r.Music)).Lines;
        // The first line starts at 1 and ends at 6.5, and the second moves from 5 to 7.1, a gap of
        // 0.6 s. The third shifts equally, from 9 to 11.1, so second 11.2 falls in it.
        var (retimed, _) = VideoMaker.Retime(r, lines, [5.5, 1.0, 1.0]);
        // The end is rounded because the shifted start is a floating-point sum that may miss 7.1
        // by a hair.
        Assert.Equal((0, 1.0, 7.1), (maker.LapLineAt(retimed, 6).Line, maker.LapLineAt(retimed, 6).Start, Math.Round(maker.LapLineAt(retimed, 6).End, 6)));
        Assert.Equal(2, maker.LapLineAt(retimed, 11.2).Line);
    }

    [Fact]
    public void Every_lap_video_has_a_known_move_and_a_step_for_each_spoken_line()
    {
        // Videos without Lap are left out, and the NotEmpty check keeps the loop from passing on
        // nothing.
        var videos = Builder.LoadRecipes<VideoRecipe>(RepoAssets.Repo.Recipes, "videos*.json").Where(v => v.Lap != null).ToList();
        Assert.NotEmpty(videos);
        foreach (var v in videos)
        {
            // Counts lines with the score parser rather than by Music entries, since moves are
            // matched to spoken lines only.
            var lines = ScoreParser.Parse(string.Join('\n', v.Music)).Lines;
            Assert.True(v.Lap!.Count == lines.Count, $"{v.Address}: {v.Lap.Count} moves for {lines.Count} lines");
            Assert.All(v.Lap, s => Assert.Contains(s.Move, LapFigure.Moves));
            Assert.All(v.Lap, s => Assert.False(string.IsNullOrWhiteSpace(s.Step), $"{v.Address}: a move without its step"));
        }
    }
}
