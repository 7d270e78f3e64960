/*
 * Builds contact sheets that pair picture files with their words and writes them as PNGs. The
 * constructor indexes the message texts by key and the asset PNGs by address and variant, and
 * everything later reads those two tables. Write asks Sections for lists of cells built from the
 * app's JSON data, C# sources and recipes, and passes each chosen list to Draw. Draw measures all
 * cells first and then paints them, decoding pictures through Load as it goes. A picture address
 * absent from the index is reported on the sheet and the console instead of stopping the run.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Menuts.ContentBuilder.Core;
using SkiaSharp;

namespace Menuts.ContentBuilder.Pictures;

/// <summary>
/// Every picture the app shows beside the words it is shown with, in Spanish, Valencian and
/// English, a sheet per section: what a person checks to see that each picture is true to its word.
/// The words come from the app's own tables, so a sheet shows what a child meets.
/// </summary>
public sealed class WordSheets
{
    readonly Repo repo;
    readonly SKTypeface regular, bold;
    /// <summary>
    /// Message key to language to text. A language the message lacks has no entry, which Words
    /// relies on to print a dash.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, string>> messages = new(StringComparer.Ordinal);
    /// <summary>
    /// Picture address to variant to full file path. An inner table is created only when a file is
    /// about to go into it, so it is never empty.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, string>> pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// Fixes the order of languages in the lines, and doubles as the property names and suffixes
    /// looked up in the JSON, as in "text_" + "ES".
    /// </summary>
    static readonly string[] Langs = ["ES", "VAL", "EN"];

    public WordSheets(Repo repo)
    {
        this.repo = repo;
        // FromFile gives null when the font can't be loaded, so the sheet is then drawn in the
        // default typeface instead of failing.
        regular = SKTypeface.FromFile(repo.AssetPath("common/fonts/Nunito-Regular.ttf")) ?? SKTypeface.Default;
        bold = SKTypeface.FromFile(repo.AssetPath("common/fonts/Fredoka-Bold.ttf")) ?? SKTypeface.Default;
        foreach (var file in Directory.GetFiles(Path.Combine(repo.Root, "src", "App", "Data"), "messages*.json"))
            foreach (var m in Json(file).AsArray())
            {
                var key = (string)m!["key"]!;
                // Assigning by key replaces the whole entry: if two files hold the same key, the
                // languages of the earlier one are not merged in.
                messages[key] = Langs.Where(l => m[l] != null).ToDictionary(l => l, l => (string)m[l]!);
            }
        foreach (var f in Directory.GetFiles(repo.Assets, "*.png", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform, because the prefix test below and the addresses
            // used as keys are written that way.
            var rel = Path.GetRelativePath(repo.Assets, f).Replace('\\', '/');
            if (rel.StartsWith("server/", StringComparison.Ordinal)) continue;
            var (address, variant) = Catalogue.AddressOf(rel);
            if (!pictures.TryGetValue(address, out var byVariant)) pictures[address] = byVariant = [];
            byVariant[variant] = f;
        }
    }

    /// <summary>
    /// Accepts comments and trailing commas, which the strict default parser would reject with an
    /// exception.
    /// </summary>
    JsonNode Json(string path) => JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
    JsonNode Data(string name) => Json(Path.Combine(repo.Root, "src", "App", "Data", name));

    /// <summary>One entry of a sheet: its pictures side by side, numbered boxes over the first, and lines of words.</summary>
    public sealed record Cell(string Title, IReadOnlyList<string> Pictures, IReadOnlyList<string> Lines, IReadOnlyList<(SKRect Box, string Label)>? Boxes = null);

    /// <summary>The words of a message key, "ES · VAL · EN" lines.</summary>
    List<string> Words(string key)
    {
        // An unknown key becomes a visible line on the sheet, so one missing message doesn't stop
        // the rest from being drawn.
        if (!messages.TryGetValue(key, out var m)) return [$"(no message {key})"];
        return Langs.Select(l => $"{l}: {(m.TryGetValue(l, out var t) ? t : "—")}").ToList();
    }

    /// <summary>
    /// Reads words stored in the record itself, such as text_ES, not in the message table. Unlike
    /// Words, it leaves out a missing language instead of showing a dash, so it can return fewer
    /// than three lines.
    /// </summary>
    static List<string> Three(JsonNode o, string prefix) =>
        Langs.Where(l => o[prefix + l] != null).Select(l => $"{l}: {(string)o[prefix + l]!}").ToList();

    /// <summary>Every section's sheet as (name, cells).</summary>
    public List<(string Name, List<Cell> Cells, int Columns)> Sections()
    {
        // The third value is the column count. It also picks the layout in Draw, where 1 means a
        // large scene whose cells need at least one picture.
        var all = new List<(string, List<Cell>, int)>();

        var bits = new List<Cell>();
        // Counting starts at 1 for each age and ends at the first address with no picture, so a
        // gap hides whatever comes after it: without 1_4, 1_5 is not listed.
        foreach (var age in new[] { 1, 2 })
            for (int i = 1; pictures.ContainsKey($"Bits/{age}/{age}_{i}"); i++)
                bits.Add(new Cell($"Bits/{age}/{age}_{i}", [$"Bits/{age}/{age}_{i}"], Words($"kBitsNamesForAge{age}_{i}")));
        all.Add(("bits", bits, 8));

        var colores = Data("games-colores.json").AsArray().Select((c, i) => new Cell($"Colores {i + 1}: {(string)c!["solucion"]!}",
            [(string)c["imagenInit"]!, (string)c["imagenFin"]!], Words((string)c["texto"]!))).ToList();
        all.Add(("colores", colores, 4));

        // The second picture's address is not in the data: it is put together from the solution's
        // name, so the face files must follow that naming.
        var emociones = Data("games-emociones.json").AsArray().Select((e, i) => new Cell($"Emociones {i + 1}: {(string)e!["solucion"]!}",
            [(string)e["imagenInit"]!, "Games/Emociones/cara_" + (string)e["solucion"]!], Three(e, "text_"))).ToList();
        all.Add(("emociones", emociones, 2));

        foreach (var v in Data("games-vocabulary.json").AsArray())
        {
            var fondo = (string)v!["fondoImage"]!;
            var (w, h) = Size(fondo);
            var boxes = new List<(SKRect, string)>();
            var lines = new List<string>();
            foreach (var o in v["objetivos"]!.AsArray())
            {
                var n = (int)o!["solucion"]!;
                float x = (float)o["posicion"]![0]!, y = (float)o["posicion"]![1]!, sw = (float)o["size"]![0]!, sh = (float)o["size"]![1]!;
                // Positions are measured from the picture's centre with y pointing up, while the
                // canvas starts at the top left with y pointing down. On a 2048 × 1536 background,
                // an 80 × 60 target at (100, 200) gets left 1024 + 100 - 40 = 1084 and top 768 -
                // 200 - 30 = 538.
                boxes.Add((SKRect.Create(w / 2f + x - sw / 2, h / 2f - y - sh / 2, sw, sh), n.ToString()));
                // Cutting two characters past the colon removes the language label, so "VAL: gat"
                // becomes "gat". This depends on the "label, colon, space" form that Three and
                // Words produce.
                lines.Add($"{n} {(string)o["id"]!} ({sw:0}×{sh:0}): " + string.Join("  ·  ", Three(o, "text_").Select(t => t[(t.IndexOf(':') + 2)..])));
            }
            // The last part of the address becomes the sheet's file name, so it has to differ
            // between backgrounds.
            all.Add(("vocabulary-" + fondo.Split('/')[^1], [new Cell(fondo, [fondo], lines, boxes)], 1));
        }

        var drag = Data("games-drag.json");
        var pieces = new List<Cell>();
        foreach (var game in new[] { "formas", "sombras" })
            foreach (var p in drag[game]!.AsArray())
                pieces.Add(new Cell($"{game}: {(string)p!["id"]!}", [(string)p["forma"]!, (string)p["sombra"]!], PieceWords((string)p["id"]!)));
        var sit = drag["situacion"]!;
        var sitPic = (string)sit["picture"]!;
        var (sw0, sh0) = Size(sitPic);
        // Spots are given in the data's own width and height, which may differ from the picture's
        // pixels. These factors convert one to the other.
        float kx = sw0 / (float)sit["width"]!, ky = sh0 / (float)sit["height"]!;
        var sitBoxes = new List<(SKRect, string)>();
        var sitLines = new List<string>();
        int k = 0;
        foreach (var q in sit["preguntas"]!.AsArray())
        {
            k++;
            var s = q!["spot"]!;
            float x = (float)s["x"]!, y = (float)s["y"]!, size = (float)s["size"]!;
            // Same centre-based, y-up conversion as for the vocabulary scenes, then scaled to
            // picture pixels. With a 1000 × 800 layout on a 2000 × 1600 picture, a spot of size 40
            // at (100, 50) starts at ((500 + 100 - 20) × 2, (400 - 50 - 20) × 2) = (1160, 660) and
            // is 80 pixels wide.
            sitBoxes.Add((SKRect.Create((sit["width"]!.GetValue<float>() / 2 + x - size / 2) * kx, (sit["height"]!.GetValue<float>() / 2 - y - size / 2) * ky, size * kx, size * ky), k.ToString()));
            sitLines.Add($"{k} {((string)q["animal"]!).Split('/')[^1]}: " + string.Join("  ·  ", Words((string)q["orderName"]!).Select(t => t[(t.IndexOf(':') + 2)..])));
        }
        all.Add(("drag-pieces", pieces, 6));
        all.Add(("situacion", [new Cell(sitPic, [sitPic, (string)sit["front"]!], sitLines, sitBoxes)], 1));

        // Menu tiles: each screen's record names its title and tile.
        var tiles = new List<Cell>();
        // Finds menu entries by reading the C# source as text: group 1 is the message key, group 2
        // the tile address. The two arguments before them must contain no comma, and the tile must
        // be a plain string literal; a call written otherwise gets no cell. Change this pattern
        // together with the signature of those calls.
        var record = new Regex(@"Activity\.(?:Game|Section)\([^,]+,[^,]+,\s*LocalizedMessages\.(\w+),\s*""([^""]+)""");
        foreach (var file in Directory.GetFiles(Path.Combine(repo.Root, "src", "App"), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            foreach (Match m in record.Matches(File.ReadAllText(file)))
            {
                var tile = m.Groups[2].Value;
                // A tile may exist under its own name or with 1 or 2 added. Only addresses in the
                // index are kept, so a tile with no picture shows its words alone and is not
                // reported as missing.
                var shown = new[] { tile, tile + "1", tile + "2" }.Where(pictures.ContainsKey).ToList();
                tiles.Add(new Cell(tile, shown, Words(m.Groups[1].Value)));
            }
        all.Add(("menu-tiles", tiles, 4));

        var songs = new List<Cell>();
        var lyrics = Data("oraciones-lyrics.json");
        foreach (var age in new[] { 1, 2 })
        {
            var titles = lyrics["titleKeys"]!["age" + age]!.AsArray();
            // The list of title keys decides how many songs there are. Song numbers start at 1,
            // hence the i - 1 when indexing the titles.
            for (int i = 1; i <= titles.Count; i++)
            {
                var pic = $"ImagenParaCancion{age}_{i}";
                var lines = Words((string)titles[i - 1]!);
                foreach (var l in Langs)
                {
                    // A language with no lyrics for this age, or without this song, simply adds no
                    // line.
                    var song = lyrics["age" + age]![l]?.AsArray().FirstOrDefault(s => (string)s!["key"]! == $"Cancion{age}_{i}_{l}");
                    // Shows the opening two lines of the lyrics, so a song needs at least two.
                    if (song != null) lines.Add($"{l}: {(string)song["lines"]![0]!} {(string)song["lines"]![1]!}");
                }
                songs.Add(new Cell(pic, new[] { pic, pic + "_EN" }.Where(pictures.ContainsKey).ToList(), lines));
            }
        }
        all.Add(("songs", songs, 5));

        // Habit songs: each picture of a song's timeline with the line sung over it.
        var timelines = Data("habitos-timeline.json");
        // Maps a timeline's key to its sung lines, which are matched to the pictures by position
        // below. Two recipes naming the same timeline would make ToDictionary throw.
        var verses = Builder.LoadRecipes<Singing.SingingRecipe>(repo.Recipes, "singing-habits*.json")
            .Where(r => r.Timeline != null).ToDictionary(r => r.Timeline!, r => r.Lines);
        // The Spanish timeline sets the number of cells; Valencian pictures and lines are paired
        // with it by index, and any steps beyond its length are not shown.
        foreach (var (key, es) in timelines["ES"]!.AsObject())
        {
            var valKey = key.Replace("_ES", "_VAL");
            var val = timelines["VAL"]![valKey]?.AsArray();
            var cells = new List<Cell>();
            var esLines = verses.GetValueOrDefault(key) ?? [];
            var valLines = verses.GetValueOrDefault(valKey) ?? [];
            var steps = es!.AsArray();
            for (int i = 0; i < steps.Count; i++)
            {
                var pics = new List<string> { (string)steps[i]!["picture"]! };
                var valPic = val != null && i < val.Count ? (string)val[i]!["picture"]! : null;
                // The Valencian picture is added only where it differs, so a cell with two
                // pictures marks a step where the versions diverge.
                if (valPic != null && valPic != pics[0]) pics.Add(valPic);
                cells.Add(new Cell($"{i}: {(double)steps[i]!["time"]!:0.0} s", pics,
                    [$"ES: {(i < esLines.Count ? esLines[i] : "—")}", $"VAL: {(i < valLines.Count ? valLines[i] : "—")}"]));
            }
            all.Add(("habit-" + key.Replace("cancion_habitos_", "").Replace("_ES", ""), cells, 4));
        }

        var covers = new List<Cell>();
        var videos = Data("videos.json");
        foreach (var (section, ages) in videos.AsObject())
            foreach (var (age, list) in ages!.AsObject())
            {
                var titles = list!["titles"]!.AsArray();
                for (int i = 0; i < titles.Count; i++)
                {
                    // Covers are stored per language or under "*" for a shared one. Distinct
                    // leaves one picture where languages use the same cover. Each cover list that
                    // is present needs an entry, which may be null, for every title.
                    var pics = new[] { "ES", "VAL", "*" }.Select(l => (string?)list["covers"]?[l]?[i]).Where(p => p != null).Distinct().ToList();
                    covers.Add(new Cell($"{section} {age}.{i + 1}", pics!, Words((string)titles[i]!)));
                }
            }
        all.Add(("video-covers", covers, 4));
        return all;
    }

    List<string> PieceWords(string id)
    {
        // The piece names the games say, where the voices list them; otherwise the id alone.
        foreach (var key in new[] { "kPieza_" + id, "kPiece_" + id })
            if (messages.ContainsKey(key)) return Words(key);
        // The underscore after the id stops a short id from matching a longer one: "sol" does not
        // pick up "/nombre_soldado_".
        var voices = Builder.LoadRecipes<VoiceRecipe>(repo.Recipes, "voices-games-pieces*.json")
            .Where(v => v.Address.Contains("/nombre_" + id + "_", StringComparison.Ordinal)).ToList();
        if (voices.Count == 0) return [$"id: {id}"];
        // A voice with the common variant is labelled EN; the other variants are their own label.
        return voices.Select(v => $"{(v.Variant == "common" ? "EN" : v.Variant)}: {v.Text}").Distinct().ToList();
    }

    (int W, int H) Size(string address)
    {
        using var b = Load(address);
        // An unknown picture counts as 1 × 1, so callers can divide by its width.
        return (b?.Width ?? 1, b?.Height ?? 1);
    }

    SKBitmap? Load(string address)
    {
        if (!pictures.TryGetValue(address, out var v)) return null;
        // Prefers the common variant, then the Spanish one, then whichever is there. The caller
        // owns the decoded bitmap and disposes it.
        var path = v.GetValueOrDefault("common") ?? v.GetValueOrDefault("ES") ?? v.Values.First();
        return Bitmaps.Decode(File.ReadAllBytes(path));
    }

    /// <summary>Writes one PNG a section into <paramref name="outDir"/>; returns the files written.</summary>
    public List<string> Write(string outDir, Func<string, bool>? selected = null)
    {
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        foreach (var (name, cells, columns) in Sections())
        {
            // The filter runs after Sections has built everything, so the data for unselected
            // sheets must still be readable.
            if (selected != null && !selected(name)) continue;
            var path = Path.Combine(outDir, name + ".png");
            File.WriteAllBytes(path, Bitmaps.Png(Draw(name, cells, columns)));
            written.Add(path);
            var missing = cells.SelectMany(c => c.Pictures).Where(p => !pictures.ContainsKey(p)).Distinct().ToList();
            Console.WriteLine($"{path}: {cells.Count} entries" + (missing.Count > 0 ? $", missing pictures: {string.Join(", ", missing)}" : ""));
        }
        return written;
    }

    SKBitmap Draw(string name, List<Cell> cells, int columns)
    {
        // A whole scene (one column) is drawn large; small pictures share a row.
        int cellW = columns == 1 ? 1700 : columns >= 8 ? 230 : columns >= 5 ? 330 : 430;
        // Zero for a one-column sheet because its height depends on each picture and is worked out
        // per cell below.
        int picH = columns == 1 ? 0 : columns >= 8 ? 170 : 220;
        using var f = new SKFont(regular, columns == 1 ? 20 : 15) { Edging = SKFontEdging.Antialias };
        using var fb = new SKFont(bold, columns == 1 ? 22 : 16) { Edging = SKFontEdging.Antialias };
        var lineH = f.Size * 1.3f;
        // Lines are wrapped once, leaving 6 pixels each side, and the same result is used for
        // measuring and painting so the two agree.
        var layouts = cells.Select(c => (Cell: c, Lines: c.Lines.SelectMany(l => Wrap(l, f, cellW - 12)).ToList())).ToList();
        var heights = new List<float>();
        foreach (var (cell, lines) in layouts)
        {
            var ph = picH;
            if (columns == 1)
            {
                var (w, h) = Size(cell.Pictures[0]);
                // Shrinks the scene to its share of the cell but never enlarges it. A 2048 × 1536
                // scene alone in a 1700 cell gets 1688 pixels of width and so 1266 of height; with
                // a second picture beside it, 844 and 633.
                ph = (int)(h * Math.Min(1f, (cellW - 12f) / cell.Pictures.Count / w));
            }
            // Title band, picture, gap, words and bottom margin. The painting loop uses the same
            // 1.5 and 8, so change them in both places or text will run out of its cell.
            heights.Add(fb.Size * 1.5f + ph + 8 + lines.Count * lineH + 10);
        }
        // Division rounded up: 9 cells in 4 columns give (9 + 3) / 4 = 3 rows.
        var rows = (cells.Count + columns - 1) / columns;
        var rowH = Enumerable.Range(0, rows).Select(r => heights.Skip(r * columns).Take(columns).Max()).ToList();
        var header = 50;
        // The cast drops a fraction of a pixel, which the 4 extra pixels more than cover.
        var sheet = Bitmaps.New(columns * cellW, header + (int)rowH.Sum() + 4);
        using var c = new SKCanvas(sheet);
        c.Clear(SKColors.White);
        using var ink = new SKPaint { Color = new SKColor(0x22, 0x22, 0x2A), IsAntialias = true };
        using var grey = new SKPaint { Color = new SKColor(0x66, 0x66, 0x70), IsAntialias = true };
        using var check = new SKPaint { Color = new SKColor(0xE4, 0xE4, 0xEA) };
        using var rule = new SKPaint { Color = new SKColor(0xC8, 0xC8, 0xD0), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        using var boxPaint = new SKPaint { Color = new SKColor(0xE0, 0x10, 0x60), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true };
        using var tag = new SKPaint { Color = new SKColor(0xE0, 0x10, 0x60), IsAntialias = true };
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var title = new SKFont(bold, 30);
        c.DrawText($"{name} — {cells.Count} entries", 12, 36, SKTextAlign.Left, title, ink);
        float y0 = header;
        for (int r = 0; r < rows; r++)
        {
            for (int col = 0; col < columns && r * columns + col < cells.Count; col++)
            {
                var i = r * columns + col;
                var (cell, lines) = layouts[i];
                float x0 = col * cellW;
                c.DrawRect(x0, y0, cellW, rowH[r], rule);
                c.DrawText(cell.Title, x0 + 6, y0 + fb.Size * 1.1f, SKTextAlign.Left, fb, ink);
                float py = y0 + fb.Size * 1.5f;
                // Max keeps the divisor above zero for a cell that has no pictures.
                float slotW = (cellW - 12f) / Math.Max(1, cell.Pictures.Count);
                // Fixed for small pictures; on a one-column sheet it starts at 0 and grows to the
                // tallest picture drawn, which then sets where the words begin.
                float usedH = picH;
                for (int p = 0; p < cell.Pictures.Count; p++)
                {
                    using var bmp = Load(cell.Pictures[p]);
                    if (bmp == null)
                    {
                        c.DrawText("missing: " + cell.Pictures[p], x0 + 6 + p * slotW, py + 20, SKTextAlign.Left, f, tag);
                        continue;
                    }
                    var limitH = columns == 1 ? bmp.Height * Math.Min(1f, slotW / bmp.Width) : picH;
                    var s = Math.Min(slotW / bmp.Width, limitH / bmp.Height);
                    // Scenes are never enlarged and small pictures at most four times. A 20 × 20
                    // picture alone in a 430 cell could grow 11 times to fill the 220 height, but
                    // stops at 80 × 80.
                    s = Math.Min(s, columns == 1 ? 1 : 4);
                    var dest = SKRect.Create(x0 + 6 + p * slotW + (slotW - bmp.Width * s) / 2, py + (limitH - bmp.Height * s) / 2, bmp.Width * s, bmp.Height * s);
                    if (columns == 1) usedH = Math.Max(usedH, limitH);
                    // A checkerboard under the picture shows what is see-through.
                    c.Save();
                    // The squares are drawn whole, so without the clip the last row and column
                    // could spill past the picture's edge.
                    c.ClipRect(dest);
                    for (float cy = dest.Top; cy < dest.Bottom; cy += 16)
                        for (float cx = dest.Left; cx < dest.Right; cx += 16)
                            if (((int)((cx - dest.Left) / 16) + (int)((cy - dest.Top) / 16)) % 2 == 0) c.DrawRect(cx, cy, 16, 16, check);
                    c.Restore();
                    c.DrawImage(SKImage.FromBitmap(bmp), dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                    // Boxes are in the first picture's own pixels, so they take the same scale and
                    // offset as that picture, and are drawn after it to stay on top.
                    if (p == 0 && cell.Boxes != null)
                        foreach (var (box, label) in cell.Boxes)
                        {
                            var b = new SKRect(dest.Left + box.Left * s, dest.Top + box.Top * s, dest.Left + box.Right * s, dest.Top + box.Bottom * s);
                            c.DrawRect(b, boxPaint);
                            c.DrawCircle(b.Left + 14, b.Top + 14, 14, tag);
                            // Text is placed by its baseline, so 7 pixels below the disc's centre
                            // makes the number look centred.
                            c.DrawText(label, b.Left + 14, b.Top + 21, SKTextAlign.Center, fb, white);
                        }
                }
                // Adds the font size because y is the baseline of the first line, not its top.
                float ty = py + usedH + 8 + f.Size;
                foreach (var line in lines)
                {
                    // Two leading spaces mark a continuation from Wrap, which drops leading spaces
                    // of the text itself, so grey always means a wrapped line.
                    c.DrawText(line, x0 + 6, ty, SKTextAlign.Left, f, line.StartsWith("  ", StringComparison.Ordinal) ? grey : ink);
                    ty += lineH;
                }
            }
            y0 += rowH[r];
        }
        return sheet;
    }

    /// <summary>
    /// Fills each line with as many words as fit and indents the ones after the first: if only "uno
    /// dos" fits, "uno dos tres" gives "uno dos" and "  tres". Empty text yields no line and so
    /// takes no height.
    /// </summary>
    static IEnumerable<string> Wrap(string text, SKFont font, float width)
    {
        var words = text.Split(' ');
        var line = "";
        var first = true;
        foreach (var w in words)
        {
            var next = line.Length == 0 ? w : line + " " + w;
            // The length check lets a single word wider than the cell stand on its own line,
            // unbroken, instead of yielding an empty line before it.
            if (font.MeasureText(next) > width && line.Length > 0)
            {
                yield return first ? line : "  " + line;
                first = false;
                line = w;
            }
            else line = next;
        }
        if (line.Length > 0) yield return first ? line : "  " + line;
    }
}
