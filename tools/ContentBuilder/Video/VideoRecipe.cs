using Menuts.ContentBuilder.Audio;
using Menuts.ContentBuilder.Core;
using Menuts.ContentBuilder.Pictures;
using SkiaSharp;

namespace Menuts.ContentBuilder.Video;

public sealed class VideoRecipe
{
    public string Address { get; set; } = "";
    public string Variant { get; set; } = "common";
    /// <summary>Where the file goes under assets/ when it is not a catalogue asset (the content server's videos).</summary>
    public string? File { get; set; }
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 360;
    public int Fps { get; set; } = 24;
    public double Seconds { get; set; } = 8;
    public string Background { get; set; } = "#FFFFFF";
    public string? Background2 { get; set; }
    public List<string> Music { get; set; } = [];
    public List<VideoItem> Items { get; set; } = [];
    public List<string> Labels { get; set; } = [];
    /// <summary>A lap rhyme: for each spoken line in order, the move a grown-up makes with the child on the lap, drawn while the line lasts.</summary>
    public List<LapStep>? Lap { get; set; }
    /// <summary>When the spoken lines start once the voices have pushed them later (set by <see cref="VideoMaker.Retime"/>; the score's own times otherwise).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public List<double>? LineStarts { get; set; }
}

/// <summary>One move of a lap rhyme (see <see cref="LapFigure.Moves"/>) and what to do, written above the figure.</summary>
public sealed class LapStep
{
    public string Move { get; set; } = "";
    public string Step { get; set; } = "";
}

/// <summary>A picture or a text on screen from Start to End, with how it arrives.</summary>
public sealed class VideoItem
{
    public string? Emoji { get; set; }
    public string? Picture { get; set; }
    public string? Text { get; set; }
    public string Font { get; set; } = "Fredoka-Bold";
    public string Color { get; set; } = "#333333";
    public string? Outline { get; set; }
    public double Start { get; set; }
    /// <summary>
    /// The default means the item stays to the last frame and never fades out.
    /// </summary>
    public double End { get; set; } = double.MaxValue;
    /// <summary>
    /// X and Y place the item's origin, which is the centre of an emoji or a picture.
    /// </summary>
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>
    /// The side of the square an emoji or picture is fitted into, or the font size of a text.
    /// </summary>
    public float Size { get; set; } = 120;
    public string Motion { get; set; } = "none";
    /// <summary>
    /// Where a "slide" starts from; the other motions ignore it.
    /// </summary>
    public float FromX { get; set; }
    public float FromY { get; set; }
}

/// <summary>Frames drawn with SkiaSharp, piped raw to ffmpeg, mixed with the score's music and voices.</summary>
public sealed class VideoMaker(Painter painter, Func<string, SKBitmap> picture)
{
    const double InTime = 0.6;
    const double OutTime = 0.3;

    public void DrawFrame(SKCanvas c, VideoRecipe r, double t)
    {
        using (var bg = new SKPaint())
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.Height),
                [Colors.Parse(r.Background), Colors.Parse(r.Background2 ?? r.Background)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, r.Width, r.Height, bg);
        }
        // The lap figure stands in front of the pictures and behind the words.
        foreach (var item in r.Items) if (item.Text == null) DrawItem(c, r, item, t);
        if (r.Lap != null) DrawLapStep(c, r, t);
        foreach (var item in r.Items) if (item.Text != null) DrawItem(c, r, item, t);
    }

    readonly Dictionary<VideoRecipe, List<double>> lineTimes = [];

    /// <summary>When each spoken line starts, so the moves follow the lines however the voices time them.</summary>
    List<double> LineTimes(VideoRecipe r)
    {
        if (lineTimes.TryGetValue(r, out var times)) return times;
        times = r.LineStarts?.Order().ToList() ?? ScoreParser.Parse(string.Join('\n', r.Music)).Lines.Select(l => l.Time).Order().ToList();
        if (r.Lap!.Count != times.Count)
            throw new BuildError($"{r.Address}: {r.Lap.Count} lap moves for {times.Count} spoken lines; give one move a line");
        return lineTimes[r] = times;
    }

    /// <summary>The lap line under way at <paramref name="t"/> (-1 before the first), and when it starts and ends.</summary>
    public (int Line, double Start, double End) LapLineAt(VideoRecipe r, double t)
    {
        var times = LineTimes(r);
        var i = times.Count(s => s <= t) - 1;
        return (i, i < 0 ? 0 : times[i], i + 1 < times.Count ? times[i + 1] : r.Seconds);
    }

    void DrawLapStep(SKCanvas c, VideoRecipe r, double t)
    {
        // Before the first line the grown-up sits ready, as in the first move's first moment.
        var (i, start, end) = LapLineAt(r, t);
        var step = r.Lap![Math.Max(0, i)];
        LapFigure.Draw(c, step.Move, i < 0 ? 0 : t - start, end - start, (code, box) =>
        {
            painter.DrawEmoji(c, code, "color", null, box, 0);
            return true;
        });
        if (i < 0 || step.Step.Length == 0) return;
        var fade = (float)Math.Clamp((t - start) / 0.25, 0, 1);
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(fade * 255)) };
        c.SaveLayer(layer);
        painter.DrawLayer(c, new Layer { Type = "text", Text = $"{i + 1} · {step.Step}", Font = "Fredoka-Bold", Size = 24, X = r.Width / 2f, Y = 24, W = r.Width - 40, Fill = "#4A3A55", Stroke = "#FFFFFF", StrokeWidth = 5 });
        c.Restore();
    }

    void DrawItem(SKCanvas c, VideoRecipe r, VideoItem item, double t)
    {
        {
            if (t < item.Start || t >= item.End) return;
            var local = t - item.Start;
            var p = Math.Min(1, local / InTime);
            float x = item.X, y = item.Y, scale = 1, alpha = 1;
            switch (item.Motion)
            {
                case "slide":
                    var e = (float)(1 - Math.Pow(1 - p, 3));
                    x = item.FromX + (item.X - item.FromX) * e;
                    y = item.FromY + (item.Y - item.FromY) * e;
                    break;
                case "bounce":
                    y -= (float)(Math.Abs(Math.Sin(local * Math.PI * 2.2)) * item.Size * 0.25 * Math.Exp(-local * 0.6));
                    break;
                case "zoom":
                    // Grows with a small overshoot, like a balloon popping into place.
                    const double k = 1.7;
                    scale = (float)(1 + (k + 1) * Math.Pow(p - 1, 3) + k * Math.Pow(p - 1, 2));
                    break;
                case "none":
                    break;
                default:
                    throw new BuildError($"{r.Address}: unknown motion '{item.Motion}' (none, slide, bounce, zoom)");
            }
            if (item.End != double.MaxValue) alpha = (float)Math.Clamp((item.End - t) / OutTime, 0, 1);
            alpha *= (float)Math.Clamp(local / 0.15, 0, 1);
            if (scale <= 0.001f || alpha <= 0) return;

            using var layerPaint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
            c.SaveLayer(layerPaint);
            c.Translate(x, y);
            c.Scale(scale);
            var half = item.Size / 2;
            if (item.Emoji != null)
                painter.DrawEmoji(c, item.Emoji, "color", null, SKRect.Create(-half, -half, item.Size, item.Size), 0);
            else if (item.Picture != null)
            {
                var bmp = picture(item.Picture);
                var s = Math.Min(item.Size / bmp.Width, item.Size / bmp.Height);
                c.DrawImage(SKImage.FromBitmap(bmp), SKRect.Create(-bmp.Width * s / 2, -bmp.Height * s / 2, bmp.Width * s, bmp.Height * s),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            else if (item.Text != null)
                painter.DrawLayer(c, new Layer { Type = "text", Text = item.Text, Font = item.Font, Size = item.Size, Fill = item.Color, Stroke = item.Outline, StrokeWidth = item.Outline == null ? 0 : item.Size / 8 });
            c.Restore();
        }
    }

    /// <summary>The least time between the end of a spoken line and the next line.</summary>
    public const double LineGap = 0.6;

    /// <summary>
    /// The recipe with its timeline stretched where a spoken line (of <paramref name="seconds"/>
    /// each, in time order) would run into the next: from the next line on, everything (lines,
    /// pictures, texts, the end) comes that much later, so each text stays up while its line is said.
    /// </summary>
    public static (VideoRecipe Recipe, List<SpokenLine> Lines) Retime(VideoRecipe r, IReadOnlyList<SpokenLine> lines, IReadOnlyList<double> seconds)
    {
        var order = Enumerable.Range(0, lines.Count).OrderBy(i => lines[i].Time).ToList();
        var steps = new List<(double From, double Shift)>();
        double shift = 0;
        for (int k = 0; k + 1 < order.Count; k++)
        {
            var (cur, next) = (lines[order[k]], lines[order[k + 1]]);
            var room = next.Time - cur.Time;
            var need = seconds[order[k]] + LineGap;
            if (need > room + 1e-9) { shift += need - room; steps.Add((next.Time, shift)); }
        }
        double Map(double t) => t + steps.Where(s => t >= s.From - 1e-6).Select(s => s.Shift).DefaultIfEmpty(0).Last();
        var last = order.Count == 0 ? null : lines[order[^1]];
        var end = Math.Max(r.Seconds + shift, last == null ? 0 : Map(last.Time) + seconds[order[^1]] + 1.0);
        if (steps.Count == 0 && end <= r.Seconds + 1e-9) return (r, [.. lines]);
        var items = r.Items.Select(i => new VideoItem
        {
            Emoji = i.Emoji, Picture = i.Picture, Text = i.Text, Font = i.Font, Color = i.Color, Outline = i.Outline,
            Start = Map(i.Start), End = i.End == double.MaxValue ? i.End : i.End >= r.Seconds - 1e-6 ? end : Map(i.End),
            X = i.X, Y = i.Y, Size = i.Size, Motion = i.Motion, FromX = i.FromX, FromY = i.FromY,
        }).ToList();
        var retimed = new VideoRecipe
        {
            Address = r.Address, Variant = r.Variant, File = r.File, Width = r.Width, Height = r.Height, Fps = r.Fps,
            Seconds = Math.Round(end, 2), Background = r.Background, Background2 = r.Background2, Music = r.Music, Items = items, Labels = r.Labels,
            Lap = r.Lap,
        };
        var moved = lines.Select(l => l with { Time = Map(l.Time) }).ToList();
        retimed.LineStarts = moved.Select(l => l.Time).ToList();
        return (retimed, moved);
    }

    /// <summary>Music that runs on past its score: played again from the start, crossfaded at the seam.</summary>
    public static float[] Extend(float[] music, int length, int rate)
    {
        if (music.Length >= length || music.Length < rate) return music;
        var fade = rate / 4;
        var loop = music.Length - fade;
        var r = new float[length];
        Array.Copy(music, r, music.Length);
        for (int at = loop; at < length; at += loop)
            for (int i = 0; i < music.Length && at + i < length; i++)
            {
                var w = i < fade ? i / (float)fade : 1;
                if (at + i < at + fade) r[at + i] = r[at + i] * (1 - w) + music[i] * w;
                else r[at + i] = music[i];
            }
        return r;
    }

    public byte[] Encode(VideoRecipe r, Synth synth, Voice? voice)
    {
        Tools.Require("ffmpeg");
        var score = ScoreParser.Parse(string.Join('\n', r.Music));
        float[] Say(SpokenLine l) => voice?.Speak(l.Language, l.Text, synth.SampleRate) ?? throw new BuildError("no voice");
        var speech = score.Lines.Select(Say).ToList();
        (r, var lines) = Retime(r, score.Lines, speech.Select(s => s.Length / (double)synth.SampleRate).ToList());
        var length = (int)(r.Seconds * synth.SampleRate);
        var audio = Extend(synth.Render(score with { Lines = [] }), length, synth.SampleRate);
        audio = synth.Mix(audio, lines.Zip(speech).ToList());
        var frames = (int)Math.Round(r.Seconds * r.Fps);
        var fitted = new float[length];
        Array.Copy(audio, fitted, Math.Min(audio.Length, length));
        for (int i = 0; i < Math.Min(length, synth.SampleRate / 2); i++) fitted[length - 1 - i] *= i / (synth.SampleRate / 2f);
        fitted = Loudness.Normalise(fitted, -18);

        var tmp = Path.Combine(Path.GetTempPath(), $"menuts-video-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        var wav = Path.Combine(tmp, "audio.wav");
        var mp4 = Path.Combine(tmp, "video.mp4");
        File.WriteAllBytes(wav, Wav.Write(fitted, synth.SampleRate));
        try
        {
            string[] args =
            [
                "-hide_banner", "-loglevel", "error", "-y",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{r.Width}x{r.Height}", "-r", r.Fps.ToString(), "-i", "pipe:0",
                "-i", wav,
                .. Encoder.BitExact,
                "-c:v", "libx264", "-preset", "veryslow", "-crf", "30", "-pix_fmt", "yuv420p", "-threads", "1",
                "-x264-params", "threads=1:lookahead-threads=1:sliced-threads=0",
                "-c:a", "aac", "-b:a", "48k", "-ac", "1",
                "-shortest", "-movflags", "+faststart",
                mp4,
            ];
            Tools.Run("ffmpeg", args, stdin =>
            {
                using var bmp = Bitmaps.New(r.Width, r.Height);
                using var canvas = new SKCanvas(bmp);
                for (int f = 0; f < frames; f++)
                {
                    canvas.Clear(SKColors.Transparent);
                    DrawFrame(canvas, r, f / (double)r.Fps);
                    canvas.Flush();
                    stdin.Write(bmp.GetPixelSpan());
                }
            });
            return File.ReadAllBytes(mp4);
        }
        finally
        {
            Directory.Delete(tmp, true);
        }
    }
}
