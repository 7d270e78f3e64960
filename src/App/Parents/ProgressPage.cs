/*
 * Rebuilds the progress page from scratch at each Build call and keeps nothing between calls.
 * Build empties the page, has PlayTime store its pending seconds, then reads the day-stamped
 * counts from ParentsData, starting at the first day of the window. The same rows feed the week's
 * sentence and the bars or lists, so their figures agree. Layout runs down the right card on a
 * falling y: Heading, Line and Times draw at the height they are given, while TopList and Nothing
 * return the next free one.
 */
using System.Globalization;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// What the child played in the last seven days, as a picture: minutes a day as bars (today last),
/// the games finished with their best stars, the songs played most and the cards heard most.
/// </summary>
public static class ProgressPage
{
    /// <summary>
    /// The chart fits exactly this many columns: seven steps of 128 with day names 124 wide span
    /// -446 to 446, inside a card 1000 wide.
    /// </summary>
    public const int kDays = 7;
    private static readonly Color kBar = Style.Blue;
    private static readonly Color kStar = Color.FromHex("#F2B705");

    public static void Build(SceneObject page)
    {
        // Walks a copy, since destroying a child may change the list being walked.
        foreach (var child in page.Children.ToList()) child.Destroy();
        // Must come before the counts are read, or the seconds still held in memory would be
        // missing from today's bar.
        PlayTime.Flush();
        var today = Engine.Current.Clock.Now.Date;
        // Oldest first: i = 0 is six days ago and i = 6 is today, so an index serves as both day
        // and column.
        var days = Enumerable.Range(0, kDays).Select(i => today.AddDays(i - (kDays - 1))).ToList();
        string from = ParentsData.Day(days[0]);

        // Left card: the bar chart and the week in a sentence.
        var left = Style.Panel("sprProgresoDias", page, new Vector2(1000, 1010), ParentsScene.kCard, 48);
        left.LocalPosition = new Vector3(-505, -135, 0);
        Heading(left, "lblMinutosJugados", ParentsTexts.Get("kMinutosJugados"), 430);
        // One day can hold several rows, so they are summed; a day without play has no entry here
        // and reads as 0 below.
        var seconds = ParentsData.Counts(ParentsData.kTiempo, from).GroupBy(c => c.Dia).ToDictionary(g => g.Key, g => g.Sum(c => c.Veces));
        // Rounded to the nearest minute, halves to the even one: 90 s and 150 s both show 2, and
        // 30 s or less shows 0.
        var minutes = days.Select(d => (int)Math.Round(seconds.GetValueOrDefault(ParentsData.Day(d)) / 60.0)).ToList();
        // The scale never drops under 10 minutes: a best day of 3 minutes draws a bar of 168, not
        // a full 560, and an empty week does not divide by zero.
        int top = Math.Max(10, minutes.Max());
        const float chartBottom = -260, chartHeight = 560, step = 128;
        for (int i = 0; i < kDays; i++)
        {
            // Columns are centred on the card: the first at -384, the fourth at 0, today's at 384.
            float x = (i - (kDays - 1) / 2f) * step;
            // A day of 0 keeps a stub of 6, and any played minute gets at least 14 to stand apart
            // from it: 1 minute on a scale of 60 would be only 9.3.
            float h = minutes[i] == 0 ? 6 : Math.Max(14, chartHeight * minutes[i] / top);
            // The position is the bar's centre, so half the height is added to stand every bar on
            // chartBottom.
            var barObject = new SceneObject("sprBarraDia" + i, left) { Size = new Vector2(84, h), LocalPosition = new Vector3(x, chartBottom + h / 2, 0) };
            var img = barObject.AddComponent<Image>();
            img.Color = i == kDays - 1 ? Style.Plum : kBar;
            img.CornerRadius = 18;
            img.RaycastTarget = false;
            var value = Style.Text("lblMinDia" + i, left, minutes[i].ToString(CultureInfo.InvariantCulture), 38, Style.Ink, new Vector2(120, 50));
            value.Owner.LocalPosition = new Vector3(x, chartBottom + h + 32, 0);
            // DayOfWeek counts from Sunday as 0, so the text keys run from kDia0 (Sunday) to kDia6
            // (Saturday).
            string dayName = i == kDays - 1 ? ParentsTexts.Get("kHoy") : ParentsTexts.Get("kDia" + (int)days[i].DayOfWeek);
            var label = Style.Text("lblDia" + i, left, dayName, 36, Style.Ink, new Vector2(124, 50), FontFamily.Body);
            label.Owner.LocalPosition = new Vector3(x, chartBottom - 40, 0);
            label.ShrinkToFit = true;
        }
        var games = ParentsData.Counts(ParentsData.kJuego, from);
        var songs = ParentsData.Counts(ParentsData.kCancion, from).Concat(ParentsData.Counts(ParentsData.kHabito, from)).ToList();
        var videos = ParentsData.Counts(ParentsData.kVideo, from);
        // Adds up the rounded minutes, so the sentence matches the bars even where the exact
        // seconds would give another total.
        var summary = Style.Text("lblResumen", left,
            string.Format(ParentsTexts.Get("kResumenSemana"), minutes.Sum(), games.Sum(g => g.Veces), songs.Sum(s => s.Veces), videos.Sum(v => v.Veces)),
            36, Style.Ink, new Vector2(900, 120), FontFamily.Body);
        summary.Owner.LocalPosition = new Vector3(0, -400, 0);
        summary.Wrap = true;
        summary.ShrinkToFit = true;

        // Right card: games with stars, songs and cards, each the top few.
        var right = Style.Panel("sprProgresoListas", page, new Vector2(1000, 1010), ParentsScene.kCard, 48);
        right.LocalPosition = new Vector3(505, -135, 0);
        float y = 430;
        Heading(right, "lblJuegosTerminados", ParentsTexts.Get("kJuegosTerminados"), y);
        y -= 80;
        // Takes no start day, unlike the counts; a game without an entry shows three faint stars.
        var best = ParentsData.BestStars();
        var finished = games.GroupBy(g => g.Clave).Select(g => (Game: g.Key, Times: g.Sum(x => x.Veces))).OrderByDescending(g => g.Times).ToList();
        if (finished.Count == 0) y = Nothing(right, "lblJuegosNada", y);
        int row = 0;
        // Four games and two lists of three put the last row at y = -478, with the card's edge at
        // -505: there is no height left for another row.
        foreach (var (game, times) in finished.Take(4))
        {
            string name = GameName(game);
            Line(right, "lblJuego" + row, name, y, 420);
            int stars = best.GetValueOrDefault(game);
            for (int s = 0; s < 3; s++)
            {
                FavouritesPage.Star(right, $"sprEstrella{row}_{s}", new Vector3(110 + s * 64, y, 0), 58, s < stars ? kStar : Style.Ink.WithAlpha(0.15f));
            }
            Times(right, "lblJuegoVeces" + row, times, y);
            y -= 72;
            row++;
        }

        y -= 30;
        Heading(right, "lblCancionesMas", ParentsTexts.Get("kCancionesMas"), y);
        y -= 80;
        y = TopList(right, "Cancion", songs, y, k => k);
        y -= 30;
        Heading(right, "lblTarjetasMas", ParentsTexts.Get("kTarjetasMas"), y);
        y -= 80;
        TopList(right, "Tarjeta", ParentsData.Counts(ParentsData.kTarjeta, from), y, CardName);

        var local = Style.Text("lblTodoLocal", page, ParentsTexts.Get("kTodoLocal"), 34, Style.Ink.WithAlpha(0.75f), new Vector2(1600, 50), FontFamily.Body);
        local.Owner.LocalPosition = new Vector3(0, -690, 0);
    }

    /// <summary>
    /// Uses the app language, as the page is for grown-ups. A scene that is not in the games menu,
    /// or has an empty title, shows its scene name.
    /// </summary>
    public static string GameName(string scene)
    {
        var game = AppScenes.Games.FirstOrDefault(g => g.Scene == scene);
        string name = game == null ? scene : game.TitleIn(GameState.Instance.Language);
        return name.Length == 0 ? scene : char.ToUpper(name[0], CultureInfo.InvariantCulture) + name[1..];
    }

    private static string CardName(string key)
    {
        string name = LocalizedMessages.getLocalizedMessageForKey(key);
        return name.Length == 0 ? key : name;
    }

    /// <summary>
    /// Sums each key over the days and draws the top three; equal counts go in ordinal key order,
    /// so the list does not depend on row order. Returns the y under the last row.
    /// </summary>
    private static float TopList(SceneObject card, string name, List<(string Dia, string Clave, int Veces)> counts, float y, Func<string, string> shown)
    {
        var top = counts.GroupBy(c => c.Clave).Select(g => (Key: g.Key, Times: g.Sum(x => x.Veces)))
            .OrderByDescending(g => g.Times).ThenBy(g => g.Key, StringComparer.Ordinal).Take(3).ToList();
        if (top.Count == 0) return Nothing(card, "lbl" + name + "Nada", y);
        for (int i = 0; i < top.Count; i++)
        {
            Line(card, $"lbl{name}{i}", shown(top[i].Key), y, 640);
            Times(card, $"lbl{name}Veces{i}", top[i].Times, y);
            y -= 64;
        }
        return y;
    }

    private static void Heading(SceneObject card, string name, string text, float y)
    {
        var l = Style.Text(name, card, text, 50, Style.Plum, new Vector2(900, 70), FontFamily.Rounded, TextAlign.MiddleLeft);
        l.Owner.LocalPosition = new Vector3(0, y, 0);
        l.ShrinkToFit = true;
    }

    private static void Line(SceneObject card, string name, string text, float y, float width)
    {
        var l = Style.Text(name, card, text, 40, Style.Ink, new Vector2(width, 60), FontFamily.Body, TextAlign.MiddleLeft);
        // Fixes the left edge at -450 for any width: 420 ends at -30, before the stars, and 640
        // ends at 190, before the times at 250.
        l.Owner.LocalPosition = new Vector3(-450 + width / 2, y, 0);
        l.ShrinkToFit = true;
    }

    private static void Times(SceneObject card, string name, int times, float y)
    {
        // The text for a single time takes no number; only the plural is formatted with one.
        string text = times == 1 ? ParentsTexts.Get("kVez") : string.Format(ParentsTexts.Get("kVeces"), times);
        var l = Style.Text(name, card, text, 36, Style.Ink.WithAlpha(0.8f), new Vector2(200, 60), FontFamily.Body, TextAlign.MiddleRight);
        l.Owner.LocalPosition = new Vector3(350, y, 0);
    }

    private static float Nothing(SceneObject card, string name, float y)
    {
        var l = Style.Text(name, card, ParentsTexts.Get("kNadaTodavia"), 38, Style.Ink.WithAlpha(0.6f), new Vector2(900, 60), FontFamily.Body, TextAlign.MiddleLeft);
        l.Owner.LocalPosition = new Vector3(0, y, 0);
        return y - 64;
    }
}
