/*
 * Redraws one dumped scene with bare Raylib calls, as a baseline for drawing cost. Run opens the
 * window, reads the catalogue into a table from address to file, then walks the dump once, turning
 * visible lines into Items and loading textures as it meets them. FrameLoop then calls the local
 * Draw, which only paints the prepared list, so parsing and loading stay out of the drawn frames.
 * Scale and rotation build up from parent to child, so a parent's line has to come before its
 * children's. The window must be open before a texture or font is loaded.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

/// <summary>One of the app's scenes drawn from its dump with plain Raylib calls: the app's pictures at the app's places, nothing in between.</summary>
static class SceneDump
{
    /// <summary>
    /// Box holds the centre in X and Y, not a corner, in canvas units. Draw goes by the first
    /// match: an Address is a picture, else a Text is a label, else it is a panel.
    /// </summary>
    private sealed record Item(string? Address, Rectangle Box, float Rotation, Color Colour, float Radius, string? Text, float FontSize, bool Trilinear);

    public static void Run(string[] args)
    {
        string dump = args[1], assets = args[2], fontFile = args[3];
        bool still = args.Skip(4).Contains("still");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1024, 768, "baseline");
        // A sound device open and silent, as the app keeps one (Raylib cannot open one again).
        if (args.Skip(4).Contains("sound")) Raylib.InitAudioDevice();
        var proc = Process.GetCurrentProcess();
        var files = new Dictionary<string, string>();
        using (var cat = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "catalogue.json"))))
            foreach (var e in cat.RootElement.GetProperty("entries").EnumerateArray())
            {
                string address = e.GetProperty("address").GetString()!, variant = e.GetProperty("variant").GetString()!;
                // "common" and "ES" replace what is there, while another variant only fills a gap,
                // so the ES file wins over a foreign one whichever comes first.
                if (variant is "common" or "ES" || !files.ContainsKey(address)) files[address] = Path.Combine(assets, e.GetProperty("file").GetString()!);
            }
        float fit = MathF.Min(1024 / 2048f, 768 / 1536f);
        var textures = new Dictionary<string, Texture2D>();
        var items = new List<Item>();
        var scale = new Dictionary<string, Vector2>();
        var rotation = new Dictionary<string, float>();
        foreach (var line in File.ReadLines(dump))
        {
            if (!line.StartsWith('{')) continue;
            using var d = JsonDocument.Parse(line);
            var o = d.RootElement;
            string path = o.GetProperty("path").GetString()!;
            int cut = path.LastIndexOf('/');
            string parent = cut < 0 ? "" : path[..cut];
            var s = o.GetProperty("scale");
            var ps = scale.GetValueOrDefault(parent, Vector2.One);
            var ws = new Vector2(s[0].GetSingle(), s[1].GetSingle()) * ps;
            float rot = rotation.GetValueOrDefault(parent) + (o.TryGetProperty("rotation", out var r) ? r.GetSingle() : 0);
            // Stored before the visibility checks, because a skipped line may still be the parent
            // of later ones.
            scale[path] = ws;
            rotation[path] = rot;
            if (!o.GetProperty("shown").GetBoolean() || (o.TryGetProperty("enabled", out var en) && !en.GetBoolean())) continue;
            float alpha = o.GetProperty("alpha").GetSingle();
            if (alpha <= 0.001f) continue;
            var c = o.GetProperty("canvas");
            var size = o.GetProperty("size");
            float w = MathF.Abs(size[0].GetSingle() * ws.X), h = MathF.Abs(size[1].GetSingle() * ws.Y);
            // The canvas has Y up and Raylib has it down: canvas (100, 200) becomes (100, -200).
            var box = new Rectangle(c[0].GetSingle(), -c[1].GetSingle(), w, h);
            Color colour = Color.White;
            if (o.TryGetProperty("colour", out var col))
                colour = new Color((byte)(col[0].GetSingle() * 255), (byte)(col[1].GetSingle() * 255), (byte)(col[2].GetSingle() * 255), (byte)(alpha * 255));
            if (o.TryGetProperty("text", out var text))
            {
                items.Add(new Item(null, box, rot, colour, 0, text.GetString(), o.GetProperty("fontSize").GetSingle() * MathF.Abs(ws.Y), false));
                continue;
            }
            if (!o.TryGetProperty("sprite", out var sprite)) continue;
            float fill = o.GetProperty("fill").GetSingle();
            if (fill <= 0) continue;
            if (sprite.ValueKind == JsonValueKind.Null)
            {
                if (o.TryGetProperty("drawsEmpty", out _)) continue;
                float radius = o.TryGetProperty("radius", out var rr) ? rr.GetSingle() : 0;
                items.Add(new Item(null, box, rot, colour, radius, null, 0, false));
                continue;
            }
            string address = sprite.GetString()!;
            if (!textures.TryGetValue(address, out var tex))
            {
                if (!files.TryGetValue(address, out var file) || !File.Exists(file)) continue;
                tex = Raylib.LoadTexture(file);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                textures[address] = tex;
            }
            // Compares window pixels with the texture's width. With fit at 0.5, a box 600 wide
            // takes 300, under 0.6 × 512 = 307.2, so a 512 picture counts as small.
            bool small = w * fit < 0.6f * tex.Width;
            if (small && tex.Mipmaps <= 1)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                // Texture2D is a struct, so the copy with the new mipmap count must go back in the
                // table, or the next small use would build them again. The filter belongs to the
                // texture, so other items with this address get it too.
                textures[address] = tex;
            }
            items.Add(new Item(address, box, rot, colour, 0, null, 0, small));
        }
        Font face = File.Exists(fontFile) ? Raylib.LoadFontEx(fontFile, 96, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
        // The target stays at zero, so canvas (0, 0) lands in the middle of the window and x =
        // 1024 on its right edge, at 512 + 512.
        var cam = new Camera2D { Offset = new Vector2(512, 384), Zoom = fit };

        void Draw(bool pressed)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(232, 228, 222, 255));
            Raylib.BeginMode2D(cam);
            foreach (var it in items)
            {
                var b = it.Box;
                if (it.Address is { } a)
                {
                    var t = textures[a];
                    // An origin of half the size makes X and Y the centre and the pivot. The angle
                    // changes sign with the flipped Y axis.
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), b, new Vector2(b.Width / 2, b.Height / 2), -it.Rotation, it.Colour);
                }
                else if (it.Text is { } text)
                {
                    var m = Raylib.MeasureTextEx(face, text, it.FontSize, 0);
                    // Text wider than its box starts at the box's left edge instead of being
                    // centred: 300 in a box of 200 starts 100 left of the centre.
                    Raylib.DrawTextEx(face, text, new Vector2(b.X - MathF.Min(m.X, b.Width) / 2, b.Y - m.Y / 2), it.FontSize, 0, it.Colour);
                }
                else if (it.Radius > 0.5f)
                {
                    var rect = new Rectangle(b.X - b.Width / 2, b.Y - b.Height / 2, b.Width, b.Height);
                    // Raylib takes roundness as a share of half the shorter side: radius 32 on 274
                    // by 234 gives 64 / 234, about 0.27. Max avoids a division by zero.
                    float roundness = Math.Clamp(2 * it.Radius / MathF.Max(1, MathF.Min(b.Width, b.Height)), 0, 1);
                    Raylib.DrawRectangleRounded(rect, roundness, 8, it.Colour);
                }
                else Raylib.DrawRectanglePro(b, new Vector2(b.Width / 2, b.Height / 2), -it.Rotation, it.Colour);
            }
            Raylib.EndMode2D();
            if (pressed) Raylib.DrawRectangle(0, 0, 60, 60, Color.Orange);
            Raylib.EndDrawing();
        }

        Console.WriteLine($"scene: {items.Count} items, {textures.Count} pictures");
        FrameLoop.Run(Draw, everyFrame: !still, proc, Stopwatch.StartNew());
    }
}
