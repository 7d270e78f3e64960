/*
 * Builds the command line for making, checking and listening to the assets. Option and command
 * objects are created and attached to the root first, and no action runs until the last statement
 * parses the arguments. The build commands go through a shared helper that drives a Builder, while
 * the sheet, singing, speaking and measuring commands register their own actions. Each action
 * finds its own inputs and returns an integer that becomes the exit code.
 */
using System.CommandLine;
using Menuts.ContentBuilder;
using Menuts.ContentBuilder.Core;

var onlyOption = new Option<string?>("--only") { Description = "build only addresses matching this pattern, e.g. 'Menu/*'" };
var checkOption = new Option<bool>("--check") { Description = "write nothing; fail if a file differs from what its recipe makes (catalogue --check needs no tool)" };
var root = new RootCommand("Makes the pictures, voices, music and videos under assets/ and the catalogue that lists them.");

// Registers one build command. The exit code tells a script what happened: 0 for success, 1 when
// differences or catalogue problems were counted, 2 when a BuildError stopped the work. Keep 1 and
// 2 apart, or a stale asset looks the same as a build that could not run.
void Add(string name, string description, Action<Builder> run, bool checkNeedsNoTool = false)
{
    var cmd = new Command(name, description) { onlyOption, checkOption };
    cmd.SetAction(parse =>
    {
        try
        {
            // Looked up when the command runs, not when it is registered, so adding commands does
            // not depend on a repository being found.
            var repo = Repo.Find();
            var check = parse.GetValue(checkOption);
            // This path returns before a Builder exists, so run is not called and the --only
            // pattern plays no part: the catalogue is compared with the whole assets folder.
            if (checkNeedsNoTool && check)
            {
                var problems = Catalogue.Check(repo.Assets);
                foreach (var p in problems) Console.Error.WriteLine(p);
                Console.WriteLine(problems.Count == 0 ? "catalogue matches assets/" : $"{problems.Count} problem(s) in the catalogue");
                return problems.Count == 0 ? 0 : 1;
            }
            var builder = new Builder(repo, parse.GetValue(onlyOption), check);
            run(builder);
            builder.Summary();
            return builder.Differences.Count == 0 ? 0 : 1;
        }
        catch (BuildError ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    });
    root.Subcommands.Add(cmd);
}

Add("all", "fonts, pictures, voices, music, videos, songs, then the catalogue", b =>
{
    // The catalogue is made from the files under assets/, so it has to be written after the steps
    // that produce them; moved earlier, it would describe the files of the previous build.
    b.Pictures();
    b.Voices();
    b.Music();
    b.Videos();
    b.Songs();
    b.WriteCatalogue();
});
Add("pictures", "fonts and pictures", b => b.Pictures());
Add("voices", "spoken clips (espeak-ng, ffmpeg)", b => b.Voices());
Add("music", "music and sounds from our synthesiser (ffmpeg)", b => b.Music());
Add("videos", "videos (ffmpeg, espeak-ng)", b => b.Videos());
Add("songs", "sung songs from the lyric tables and the singing recipes (espeak-ng, ffmpeg)", b => b.Songs());
Add("catalogue", "assets/catalogue.json from the files under assets/", b => b.WriteCatalogue(), checkNeedsNoTool: true);

var outOption = new Option<string>("--out") { Description = "where to write the sheet (keep it outside the repository)", DefaultValueFactory = _ => Path.Combine(Path.GetTempPath(), "contact.png") };
var contact = new Command("contact", "a contact sheet PNG of every picture, to look over") { outOption, onlyOption };
contact.SetAction(parse =>
{
    var repo = Repo.Find();
    Menuts.ContentBuilder.Pictures.ContactSheet.Write(repo.Assets, parse.GetValue(outOption)!,
        name => SkiaSharp.SKTypeface.FromFile(repo.AssetPath(Builder.FileFor("Fonts/" + name, "common", ".ttf"))),
        Builder.Matcher(parse.GetValue(onlyOption)));
    return 0;
});
root.Subcommands.Add(contact);

var sheetsOut = new Option<string>("--out") { Description = "the folder for the sheets (keep it outside the repository)", Required = true };
// A second option object with the same --only name, because here the pattern is matched against
// sheet names and not asset addresses. Values are looked up by option object, so an action must
// read the one its own command was given.
var sectionOption = new Option<string?>("--only") { Description = "only the sheets whose name matches, e.g. 'habit-*'" };
var words = new Command("words", "a sheet per section of every picture beside its words in ES, VAL and EN, to check each picture against its word") { sheetsOut, sectionOption };
words.SetAction(parse =>
{
    try
    {
        new Menuts.ContentBuilder.Pictures.WordSheets(Repo.Find()).Write(parse.GetValue(sheetsOut)!, Builder.Matcher(parse.GetValue(sectionOption)));
        return 0;
    }
    catch (BuildError ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
});
root.Subcommands.Add(words);

var framesOut = new Option<string>("--out") { Description = "the folder for the frame sheets (keep it outside the repository)", Required = true };
var everyOption = new Option<double>("--every") { Description = "seconds between frames", DefaultValueFactory = _ => 1.0 };
var videoFrames = new Command("frames", "a sheet of frames of each selected video, to look at what it shows without encoding it") { framesOut, everyOption, onlyOption };
videoFrames.SetAction(parse =>
{
    try
    {
        // Only VideoFrames is called on this builder, so the exit code does not depend on
        // Differences as it does for the build commands.
        new Builder(Repo.Find(), parse.GetValue(onlyOption), check: false).VideoFrames(parse.GetValue(framesOut)!, parse.GetValue(everyOption));
        return 0;
    }
    catch (BuildError ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
});
root.Subcommands.Add(videoFrames);

var langOption = new Option<string>("--lang") { Description = "es, ca or en", DefaultValueFactory = _ => "es" };
var linesOption = new Option<string>("--lines") { Description = "the verse, lines split by '|'", Required = true };
var timesOption = new Option<string?>("--times") { Description = "seconds each line starts at, split by ','" };
var sing = new Command("sing", "sing a verse to a WAV file and print its notes, to listen to the singing") { langOption, linesOption, timesOption, outOption };
sing.SetAction(parse =>
{
    // Stays null without --times, and the planner then sets its own tempo. When given, there must
    // be one time per line or Arranger.Plan throws. The comma separates times, so decimals need a
    // point in every locale: "0.5,3.5" gives two lines starting 3 seconds apart.
    var times = parse.GetValue(timesOption)?.Split(',').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToList();
    // The address seeds the tune, so the same words give the same key, metre and tempo on each
    // run, and changing a word may change them all. The language is not part of the seed.
    var song = new Menuts.ContentBuilder.Singing.SongText("Try/" + parse.GetValue(linesOption), parse.GetValue(langOption)!, parse.GetValue(linesOption)!.Split('|'), times);
    var plan = Menuts.ContentBuilder.Singing.Arranger.Plan(song);
    // Lines too fast to sing have no notes, so they are listed here and do not appear in the pitch
    // table below.
    foreach (var p in plan.Spoken) Console.WriteLine($"{p.Start,7:F2} {p.Length,5:F2} say {p.Text}");
    var singer = new Menuts.ContentBuilder.Singing.Singer();
    // The voice is rendered alone first so that the pitch tracker does not hear the band. The
    // singer is shared with the full render below, which reuses its cached syllables.
    var dry = new Menuts.ContentBuilder.Singing.SongMaker(singer) { VoiceOnly = true }.Render(plan);
    var rate = Menuts.ContentBuilder.Audio.Synth.DefaultRate;
    foreach (var n in plan.Notes)
    {
        // The pitch heard in the middle of each note, against the note's own.
        var from = (int)((n.Start + n.Length * 0.3) * rate);
        // Covers 40% of the note, starting 30% in, clear of the opening glide and the closing
        // consonant. The 40 ms floor matters because PitchTrack needs a 30 ms window: 40 ms yields
        // three frames, under 30 ms none.
        var count = Math.Max(rate / 25, (int)(n.Length * 0.4 * rate));
        var (period, _) = Menuts.ContentBuilder.Singing.Singer.PitchTrack(dry[from..Math.Min(dry.Length, from + count)], rate);
        // Unvoiced frames have period 0 and are dropped; sorting lets the median ignore a few
        // misread frames.
        var voiced = period.Where(p => p > 0).Order().ToList();
        // MIDI 69 is 440 Hz and 12 semitones double it, so note 60 gives 440 × 2^(-9/12), about
        // 261.6 Hz.
        var target = 440 * Math.Pow(2, (n.Midi - 69) / 12.0);
        // Periods are in samples, so rate divided by period is Hz. A note with no voiced frame
        // prints 0.
        var hz = voiced.Count == 0 ? 0 : rate / voiced[voiced.Count / 2];
        Console.WriteLine($"{n.Start,7:F2} {n.Length,5:F2} {n.Syllable.Text,-8} target {target,6:F1} Hz heard {hz,6:F1} Hz");
    }
    var samples = new Menuts.ContentBuilder.Singing.SongMaker(singer).Render(plan);
    foreach (var (name, track) in new[] { ("voice alone", dry), ("with the band", samples) })
    {
        var m = Menuts.ContentBuilder.Measure.Report.MeasureSung(track, rate);
        Console.WriteLine(FormattableString.Invariant($"{name}: {m.Lufs:F1} LUFS, pitch error {m.PitchError:F1} cents, onset {m.Onset:F0} cents, vibrato {m.VibratoDepth:F1} cents at {m.VibratoRate:F1} Hz over {m.LongNotes} long notes"));
    }
    File.WriteAllBytes(parse.GetValue(outOption)!, Menuts.ContentBuilder.Audio.Wav.Write(samples, Menuts.ContentBuilder.Audio.Synth.DefaultRate));
    return 0;
});
root.Subcommands.Add(sing);

var textOption = new Option<string>("--text") { Description = "what to say", Required = true };
var rawOption = new Option<bool>("--raw") { Description = "the engine's own voice, without our shaping, to compare" };
var framesOption = new Option<bool>("--frames") { Description = "print the pitch and level of every 10 ms frame" };
var speak = new Command("speak", "say a text in our voice to a WAV file and print its measurements, to listen to the voices") { langOption, textOption, outOption, rawOption, framesOption };
speak.SetAction(parse =>
{
    try
    {
        var lang = parse.GetValue(langOption)!;
        var text = parse.GetValue(textOption)!;
        var rate = Menuts.ContentBuilder.Audio.Synth.DefaultRate;
        var clip = new Menuts.ContentBuilder.Audio.Voice { Shaped = !parse.GetValue(rawOption) }.Speak(lang, text);
        var m = Menuts.ContentBuilder.Measure.Report.MeasureSpoken(clip, rate, lang, text);
        Console.WriteLine(FormattableString.Invariant($"{m.Seconds:F2} s, range {m.Range:F1} st, {m.Pace:F1} syll/s, median {m.MedianHz:F0} Hz, buzzy {m.Buzzy}/{m.Voiced}, clipped {m.Clipped}"));
        File.WriteAllBytes(parse.GetValue(outOption)!, Menuts.ContentBuilder.Audio.Wav.Write(clip, rate));
        if (parse.GetValue(framesOption))
        {
            var fr = Menuts.ContentBuilder.Measure.Analysis.Track(clip, rate);
            // Frames are 10 ms apart, so frame 150 prints as 1.50. Levels are relative to the
            // clip's LoudDb, so 0.0 dB means equal to it.
            for (int f = 0; f < fr.Count; f++) Console.WriteLine(FormattableString.Invariant($"{f * 0.01,5:F2} {fr.Hz[f],6:F0} Hz {fr.Db[f] - fr.LoudDb,6:F1} dB"));
        }
        return 0;
    }
    catch (BuildError ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
});
root.Subcommands.Add(speak);

var beforeOption = new Option<string?>("--before") { Description = "another checkout (its assets and recipes) to measure beside this one, for before → after columns" };
var spokenOption = new Option<int>("--spoken") { Description = "spoken clips a language in the sample table (0: every clip)", DefaultValueFactory = _ => 20 };
var sungOption = new Option<int>("--sung") { Description = "sung tracks a language in the sample table (0: every track)", DefaultValueFactory = _ => 10 };
var tableOption = new Option<string?>("--table") { Description = "write the markdown tables to this file as well as printing them" };
var stemsOption = new Option<bool>("--stems") { Description = "measure sung pitch, onsets and vibrato on the voice alone as this builder sings it (the band covers them in the shipped mix); loudness and true peak stay the shipped file's" };
var measure = new Command("measure", "measure the spoken clips and sung tracks: pitch range, pace, clipping, buzz, loudness, true peak, sung pitch and vibrato")
    { beforeOption, spokenOption, sungOption, tableOption, stemsOption };
measure.SetAction(parse =>
{
    try
    {
        var repo = Repo.Find();
        var before = parse.GetValue(beforeOption);
        // The report comes back as text, so the console and the --table file get identical
        // content. A relative --before path is resolved against the current directory.
        var text = Menuts.ContentBuilder.Measure.Report.Run(repo.Root, before == null ? null : Path.GetFullPath(before),
            parse.GetValue(spokenOption), parse.GetValue(sungOption), stems: parse.GetValue(stemsOption));
        Console.Write(text);
        // The pattern fails on null, so no file is written without --table; an existing file is
        // replaced.
        if (parse.GetValue(tableOption) is string file) File.WriteAllText(file, text);
        return 0;
    }
    catch (BuildError ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
});
root.Subcommands.Add(measure);

// Commands must be added to the root before this point to be recognised.
return root.Parse(args).Invoke();
