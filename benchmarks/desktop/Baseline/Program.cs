using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The yardstick for the app's desktop figures: the same 48 card pictures and 30 labels drawn
// straight to a 1024×768 window with nothing in between.
//   empty           one empty frame, then wait (start-up and a bare idle window)
//   grid  FOLDER    the pictures redrawn every frame at 60 fps (CPU per drawn frame)
//   still FOLDER    the pictures drawn once; a press redraws (idle CPU, tap to frame)
//   scene DUMP ASSETS FONT [still] [sound]
//                   the pictures, panels and texts of one of the app's scenes, read from its
//                   `dump` (one JSON object a line), each picture sampled as the app samples it
//                   (bilinear; trilinear from mipmaps once drawn under 0.6 of its width); every
//                   frame redrawn, or with "still" drawn once and on a press; "sound" keeps a
//                   sound device open (silent), as the app does
// Every second it prints "frame stats: frames=N cpu_ms=M"; the first frame and each frame
// after a press are logged with the wall clock, as the app does under MENUTS_FRAME_STATS=1.
var mode = args.Length > 0 ? args[0] : "empty";
if (mode == "scene") { SceneDump.Run(args); return; }
var folder = args.Length > 1 ? args[1] : "";
var font = args.Length > 2 ? args[2] : "";

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1024, 768, "baseline");
var clock = Stopwatch.StartNew();
var proc = Process.GetCurrentProcess();

var cream = new Color(255, 248, 231, 255);
var textures = new List<Texture2D>();
Font face = Raylib.GetFontDefault();
if (mode != "empty")
{
    for (int i = 1; i <= 48; i++)
    {
        var t = Raylib.LoadTexture(Path.Combine(folder, $"2_{i}.png"));
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        textures.Add(t);
    }
    if (File.Exists(font))
    {
        face = Raylib.LoadFontEx(font, 48, null, 0);
        Raylib.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
    }
}

void Draw(bool pressed)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(cream);
    for (int i = 0; i < textures.Count; i++)
    {
        var t = textures[i];
        int col = i % 8, row = i / 8;
        var dst = new Rectangle(16 + col * 126, 12 + row * 126, 104, 104);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dst, Vector2.Zero, 0, Color.White);
    }
    for (int i = 0; i < 30 && textures.Count > 0; i++)
    {
        int col = i % 8, row = i / 8;
        Raylib.DrawTextEx(face, $"tarjeta {i + 1}", new Vector2(24 + col * 126, 100 + row * 126), 20, 0, new Color(60, 40, 80, 255));
    }
    if (pressed) Raylib.DrawRectangle(0, 0, 60, 60, Color.Orange);
    Raylib.EndDrawing();
}

FrameLoop.Run(Draw, everyFrame: mode == "grid", proc, clock);
