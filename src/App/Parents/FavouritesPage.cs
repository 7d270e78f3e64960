/*
 * Builds the page where a grown-up stars items, and supplies the star picture and the
 * favourites-first order for the child's lists. Build clears the page and lays out the songs in
 * one card and the two kinds of video in another, all through Row. An item is known by its age,
 * its section and its number counted from 1, and ParentsData keeps the star under those three. Row
 * and FavouritesFirst must agree on that numbering, or a star would land on another item. The page
 * itself keeps catalogue order, so a row doesn't move when it is tapped.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Favourites, starred by a grown-up: the songs, the lap-play videos and the video stories of one
/// age. A starred item comes first in the child's list, with a small star. Each tap is saved at once.
/// </summary>
public static class FavouritesPage
{
    public static readonly Color kStar = Color.FromHex("#F2B705");
    /// <summary>
    /// Distance from one row to the next; a row is 6 less in height, which leaves the gap between
    /// them.
    /// </summary>
    private const float kRow = 70;

    public static void Build(SceneObject page, int age, Action<int> showAge)
    {
        // Emptying the page first lets Build be called again on the same page, as happens on a
        // change of age. The list is copied because destroying a child may change the collection
        // being walked.
        foreach (var child in page.Children.ToList()) child.Destroy();
        string language = GameState.Instance.Language;

        var help = Style.Text("lblFavoritosAyuda", page, ParentsTexts.Get("kFavoritosAyuda"), 38, Style.Ink, new Vector2(1300, 70), FontFamily.Body, TextAlign.MiddleLeft);
        help.Owner.LocalPosition = new Vector3(-330, 355, 0);
        help.ShrinkToFit = true;
        string[] ageTexts = ["1 " + LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kAnyo), "2 " + LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kAnyos)];
        for (int a = 1; a <= 2; a++)
        {
            // A copy for the click handler: the loop variable is shared by the handlers and would
            // be 3 by the time one is tapped.
            int which = a;
            var choice = ParentsScene.ChoiceButton(page, "btnFavEdad" + a, new Vector3(640 + (a - 1) * 250, 355, 0), new Vector2(230, 110), ageTexts[a - 1], 40, () => showAge(which));
            choice.Set(a == age);
        }

        var songs = Style.Panel("sprFavCanciones", page, new Vector2(1240, 960), ParentsScene.kCard, 48);
        songs.LocalPosition = new Vector3(-385, -205, 0);
        Heading(songs, "lblFavCanciones", Capital(LocalizedMessages.getLocalizedMessageForKey(LocalizedMessages.kCanciones)), 420);
        var titles = OracionesLyrics.getSongTitlesForAgeAndLanguage(age, language);
        // Rounded up, so an odd title goes to the left column: 13 titles make 7 and 6, and title
        // index 7 starts the right column at row 7 % 7 = 0. With no titles the loop doesn't run,
        // so there is no division by zero. Twelve rows fit the card: the twelfth is at y 345 - 770
        // = -425, and the card ends at -480.
        int perColumn = (int)Math.Ceiling(titles.Length / 2.0);
        for (int i = 0; i < titles.Length; i++)
        {
            float x = i < perColumn ? -305 : 305;
            float y = 345 - (i % perColumn) * kRow;
            Row(songs, "btnFavCancion" + (i + 1), new Vector3(x, y, 0), 590, titles[i], age, ParentsData.kSeccionCanciones, i + 1);
        }

        var videos = Style.Panel("sprFavVideos", page, new Vector2(740, 960), ParentsScene.kCard, 48);
        videos.LocalPosition = new Vector3(635, -205, 0);
        // Runs down the card and carries over from one section to the next. With four videos the
        // heading is at 420, the rows at 345, 275, 205 and 135, and the next heading at 65 - 40 =
        // 25, so a longer first section pushes the second down.
        float vy = 420;
        foreach (var (mode, seccion, name, key) in new[]
        {
            (Utils.kSceneVideos, ParentsData.kSeccionVideos, "Video", LocalizedMessages.kVideos),
            (Utils.kSceneCuentos, ParentsData.kSeccionCuentos, "Cuento", LocalizedMessages.kVideoCuentos),
        })
        {
            Heading(videos, "lblFav" + name + "s", Capital(LocalizedMessages.getLocalizedMessageForKey(key)), vy);
            vy -= 75;
            var keys = VideoCatalogue.Titles(mode, age, language);
            for (int i = 0; i < keys.Count; i++)
            {
                Row(videos, "btnFav" + name + (i + 1), new Vector3(0, vy, 0), 680, LocalizedMessages.getLocalizedMessageForKey(keys[i]), age, seccion, i + 1);
                vy -= kRow;
            }
            vy -= 40;
        }
    }

    /// <summary>
    /// Raises the first letter alone; an empty text is returned as it is, since it has no first
    /// character to read.
    /// </summary>
    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    private static void Heading(SceneObject card, string name, string text, float y)
    {
        var l = Style.Text(name, card, text, 48, Style.Plum, new Vector2(card.Size.X - 100, 70), FontFamily.Rounded, TextAlign.MiddleLeft);
        l.Owner.LocalPosition = new Vector3(0, y, 0);
    }

    /// <summary>One item: a star (lit when a favourite) and its title; the whole row toggles it.</summary>
    private static void Row(SceneObject card, string name, Vector3 at, float width, string title, int age, int seccion, int item)
    {
        var o = new SceneObject(name, card) { Size = new Vector2(width, kRow - 6), LocalPosition = at };
        var bg = o.AddComponent<Image>();
        bg.CornerRadius = 28;
        var button = o.AddComponent<Button>();
        button.PressedScale = 0.98f;
        var star = Star(o, "sprFavorito", new Vector3(-width / 2 + 42, 0, 0), 50, kStar);
        var label = Style.Text("lblTitulo", o, title, 36, Style.Ink, new Vector2(width - 110, kRow - 6), FontFamily.Body, TextAlign.MiddleLeft);
        label.Owner.LocalPosition = new Vector3(35, 0, 0);
        label.ShrinkToFit = true;
        // Paints the row and star from one flag, used both for the saved state at the start and
        // after each tap, so the two can't differ in look.
        void Show(bool on)
        {
            bg.Color = on ? kStar.WithAlpha(0.16f) : Style.Ink.WithAlpha(0.035f);
            star.Color = on ? kStar : Style.Ink.WithAlpha(0.18f);
        }
        Show(ParentsData.IsFavourite(age, seccion, item));
        button.OnClick += () =>
        {
            // The toggle returns the new state, and the row is painted from that instead of from a
            // flag of its own.
            bool now = ParentsData.ToggleFavourite(age, seccion, item);
            Log.Info($"Favorito {(now ? "marcado" : "quitado")}: {title}");
            Show(now);
        };
    }

    public const string kStarPicture = "UI/estrella";

    /// <summary>A star picture tinted <paramref name="colour"/>.</summary>
    public static Image Star(SceneObject parent, string name, Vector3 at, float size, Color colour)
    {
        var star = Style.Picture(name, parent, new Vector2(size, size));
        star.Owner.LocalPosition = at;
        star.Color = colour;
        // Show, not Attach: the pages are built on a live scene.
        SpriteLoader.Show(star, kStarPicture);
        return star;
    }

    /// <summary>The small star on a favourite in the child's list ("sprFavorito").</summary>
    public static Image AddStar(SceneObject item, Vector3 at, float size) => Star(item, "sprFavorito", at, size, kStar);

    /// <summary>The order a child's list shows: favourites first, each group in its own order. Numbers count from 1.</summary>
    public static List<int> FavouritesFirst(int count, int age, int seccion)
    {
        // The numbers are unique, so Except drops nothing but the favourites and keeps the order
        // of the rest. With 5 items and stars on 2 and 4 the result is 2, 4, 1, 3, 5. A count of
        // zero gives an empty list; a negative one throws in Range.
        var all = Enumerable.Range(1, count).ToList();
        var fav = all.Where(n => ParentsData.IsFavourite(age, seccion, n)).ToList();
        return fav.Concat(all.Except(fav)).ToList();
    }
}
