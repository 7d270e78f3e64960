using System.Numerics;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>
/// Every kind of fill the renderer draws, in one frame compared with a reference frame kept
/// beside this file: a change to how pictures, panels, shadows, pies or texts are drawn that moves
/// pixels shows here. Set MENUTS_WRITE_FRAMES=1 to write the reference again after a change of
/// look that is meant.
/// </summary>
public class FillFrameTests
{
    /// <summary>A picture whose every pixel differs, so sampling, cropping and flips show.</summary>
    public static Sprite Gradient(DesktopWindow w, int size = 128)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(x * 255 / (size - 1));
                rgba[i + 1] = (byte)(y * 255 / (size - 1));
                rgba[i + 2] = (byte)(((x / 16 + y / 16) % 2) * 200);
                rgba[i + 3] = (byte)(x < 8 ? 128 : 255);
            }
        return new Sprite("Test/gradient", size, size, w.Engine.Renderer.CreateTexture(size, size, rgba));
    }

    /// <summary>Builds the scene of every fill under <paramref name="root"/>; the objects in reach of a test's changes are returned by name.</summary>
    public static Dictionary<string, SceneObject> BuildFills(DesktopWindow w, SceneObject root)
    {
        var made = new Dictionary<string, SceneObject>();
        var pic = Gradient(w);
        var wide = Gradient(w, 64);
        SceneObject Put(string name, float x, float y, float size, Action<Image> look, float rot = 0, Vector2? scale = null, float h = 0)
        {
            var o = new SceneObject(name, root) { Size = new Vector2(size, h > 0 ? h : size), LocalPosition = new Vector3(x, y, 0), Rotation = rot };
            if (scale is { } s) o.LocalScale = new Vector3(s, 1);
            look(o.AddComponent<Image>());
            made[name] = o;
            return o;
        }
        var back = new SceneObject("page", root) { Size = new Vector2(2048, 1536) };
        back.AddComponent<Image>().Color = Color.FromBytes(250, 244, 230);
        made["page"] = back;

        // Pictures: plain, kept in proportion, cut from the left and from the bottom, a pie, flipped, turned, drawn small.
        Put("picture", -800, 550, 300, i => i.Sprite = pic);
        Put("aspect", -400, 550, 300, i => { i.Sprite = pic; i.PreserveAspect = true; }, h: 200);
        Put("fillLeft", 0, 550, 300, i => { i.Sprite = pic; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.6f; });
        Put("fillBottom", 400, 550, 300, i => { i.Sprite = pic; i.FillMethod = FillMethod.Vertical; i.FillAmount = 0.35f; });
        Put("pie", 800, 550, 300, i => { i.Sprite = pic; i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.7f; });
        Put("flipped", -800, 150, 300, i => i.Sprite = pic, scale: new Vector2(-1, 1));
        Put("turned", -400, 150, 300, i => { i.Sprite = pic; i.Color = new Color(1, 0.8f, 0.8f, 0.9f); }, rot: 30);
        Put("small", 0, 150, 60, i => i.Sprite = pic);
        Put("turnedPie", 400, 150, 300, i => { i.Sprite = wide; i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.3f; }, rot: -20, scale: new Vector2(1, -1));

        // Panels: plain, rounded, turned and rounded, with a shadow opaque and translucent, pies and partial fills.
        var teal = Color.FromBytes(20, 150, 160);
        Put("plain", 800, 150, 250, i => i.Color = teal);
        Put("rounded", -800, -300, 300, i => { i.Color = teal; i.CornerRadius = 40; }, h: 200);
        Put("roundedTurned", -400, -300, 250, i => { i.Color = Color.FromBytes(230, 90, 60); i.CornerRadius = 30; }, rot: 15);
        Put("shadowed", 0, -300, 300, i => { i.Color = Color.White; i.CornerRadius = 36; i.ShadowOffset = 18; }, h: 220);
        Put("shadowedClear", 400, -300, 300, i => { i.Color = new Color(0.2f, 0.5f, 0.9f, 0.6f); i.CornerRadius = 20; i.ShadowOffset = 14; }, h: 200);
        Put("shadowedScaled", 800, -300, 200, i => { i.Color = Color.FromBytes(250, 200, 40); i.CornerRadius = 24; i.ShadowOffset = 12; }, scale: new Vector2(1.4f, 0.9f));
        Put("plainPie", -800, -620, 220, i => { i.Color = teal; i.DrawWhenEmpty = true; i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.45f; });
        Put("barLeft", -300, -620, 600, i => { i.Color = Color.FromBytes(120, 60, 160); i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.4f; }, h: 60);
        Put("barUp", 200, -620, 120, i => { i.Color = Color.FromBytes(120, 60, 160); i.CornerRadius = 30; i.FillMethod = FillMethod.Vertical; i.FillAmount = 0.7f; }, h: 240);

        var text = new SceneObject("label", root) { Size = new Vector2(700, 160), LocalPosition = new Vector3(650, -640, 0), Rotation = 5 };
        var l = text.AddComponent<Label>();
        l.Text = "Hola, <b>ñandú</b> <u>sí</u>";
        l.RichText = true;
        l.FontSize = 80;
        l.Color = Color.Black;
        made["label"] = text;
        return made;
    }

    private static string Reference => Path.Combine(RepoRoot(), "tests", "Platform.Tests", "Desktop", "fills.png");

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Menuts.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>Pixels further apart than a rounding step in any channel.</summary>
    public static int Differing(Shot a, Shot b, out (int X, int Y) first)
    {
        first = (-1, -1);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2)
                {
                    if (n++ == 0) first = (x, y);
                }
            }
        return n;
    }

    [DisplayFact]
    public void Every_kind_of_fill_draws_the_reference_frame()
    {
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) => { });
            BuildFills(w, w.Engine.Scenes.ActiveScene!.Root);
            w.Host.StepFrame();
            w.Host.StepFrame();
            var shot = w.Screenshot();
            if (Environment.GetEnvironmentVariable("MENUTS_WRITE_FRAMES") == "1")
            {
                File.Copy(Directory.GetFiles(Path.Combine(w.DataFolder, "shots"))[0], Reference, overwrite: true);
                return;
            }
            var want = new Shot(File.ReadAllBytes(Reference));
            int differing = Differing(shot, want, out var at);
            // A few edge pixels may round the other way; a moved or missing shape is thousands.
            if (differing > 40)
                Assert.Fail($"{differing} pixels differ from the reference frame, the first at {at}: {shot.At(at.X, at.Y)} against {want.At(at.X, at.Y)}");
        });
    }

    [DisplayFact]
    public void Frames_drawn_only_in_the_boxes_that_changed_show_what_a_whole_frame_shows()
    {
        DesktopThread.Run(() =>
        {
            // The start cover lets the window find out that the driver keeps its last frame.
            using var w = new DesktopWindow((s, _) => { }, startCover: Color.FromBytes(250, 244, 230));
            var o = BuildFills(w, w.Engine.Scenes.ActiveScene!.Root);
            // Small things on an opaque panel and an opaque picture: a box within either is drawn
            // from that panel or picture up, what lies under them left out.
            var dot = new SceneObject("dot", o["shadowed"]) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-30, 10, 0) };
            dot.AddComponent<Image>().Color = Color.FromBytes(200, 30, 90);
            var photoPixels = new byte[64 * 64 * 4];
            for (int i = 0; i < photoPixels.Length; i += 4) { photoPixels[i] = (byte)(i % 251); photoPixels[i + 1] = 120; photoPixels[i + 2] = (byte)(i / 64 % 256); photoPixels[i + 3] = 255; }
            var photo = new SceneObject("photo", o["page"]) { Size = new Vector2(260, 200), LocalPosition = new Vector3(400, 150, 0) };
            photo.AddComponent<Image>().Sprite = new Sprite("Test/photo", 64, 64, w.Engine.Renderer.CreateTexture(64, 64, photoPixels)) { Opaque = true };
            var mark = new SceneObject("mark", photo) { Size = new Vector2(50, 30) };
            mark.AddComponent<Image>().Color = Color.FromBytes(250, 250, 40);
            // On the picture's half-transparent left edge: what lies under the picture shows there.
            var edge = new SceneObject("edge", o["picture"]) { Size = new Vector2(40, 60), LocalPosition = new Vector3(-120, 0, 0) };
            edge.AddComponent<Image>().Color = Color.FromBytes(30, 30, 30);
            // Mostly transparent, its pixels off-centre (a face's eyes): shown, hidden and flipped, only
            // where the pixels are is drawn again.
            var eyePixels = new byte[64 * 64 * 4];
            for (int y = 24; y < 40; y++)
                for (int x = 6; x < 41; x++) { int i = (y * 64 + x) * 4; eyePixels[i] = 20; eyePixels[i + 1] = (byte)(x * 6); eyePixels[i + 2] = 60; eyePixels[i + 3] = (byte)(x < 10 ? 120 : 255); }
            var eyes = new SceneObject("eyes", o["page"]) { Size = new Vector2(320, 320), LocalPosition = new Vector3(-100, -80, 0) };
            eyes.AddComponent<Image>().Sprite = new Sprite("Test/eyes", 64, 64, w.Engine.Renderer.CreateTexture(64, 64, eyePixels)) { Visible = DecodedPicture.VisiblePart(eyePixels, 64, 64) };
            // A tall rounded bar: going down, its new rounded end cuts corners out of what was filled.
            var gauge = new SceneObject("gauge", o["page"]) { Size = new Vector2(200, 500), LocalPosition = new Vector3(650, -150, 0) };
            var gaugeFill = gauge.AddComponent<Image>();
            gaugeFill.Color = Color.FromBytes(60, 160, 60);
            gaugeFill.CornerRadius = 60;
            gaugeFill.FillMethod = FillMethod.Vertical;
            gaugeFill.FillAmount = 0.8f;
            w.Host.StepFrame();
            w.Host.StepFrame();
            long boxFrames = w.Host.BoxFrames;
            var changes = new Action[]
            {
                () => o["plain"].LocalPosition += new Vector3(60, -40, 0),  // a move: where it was and where it is
                () => o["turned"].Rotation = 50,                            // a turn
                () => o["barLeft"].GetComponent<Image>()!.FillAmount = 0.8f, // a bar grows: the strip between its ends
                () => o["barUp"].GetComponent<Image>()!.FillAmount = 0.45f,  // a rounded end going down
                () => o["fillLeft"].GetComponent<Image>()!.FillAmount = 0.3f,
                () => o["fillBottom"].GetComponent<Image>()!.FillAmount = 0.6f,
                () => gaugeFill.FillAmount = 0.5f,
                () => o["small"].SetActive(false),
                () => o["rounded"].LocalScale = new Vector3(1.1f, 0.9f, 1), // with its shadow-free corners
                () => o["shadowed"].GetComponent<Image>()!.Color = Color.FromBytes(255, 230, 230),
                () => { o["pie"].Rotation = -15; o["plainPie"].LocalPosition += new Vector3(0, 30, 0); }, // two boxes in one frame
                () => dot.LocalPosition += new Vector3(50, -20, 0),  // under it an opaque rounded panel
                () => mark.GetComponent<Image>()!.Color = Color.FromBytes(40, 90, 250), // under it an opaque picture
                () => mark.LocalPosition += new Vector3(60, 40, 0),
                () => edge.LocalPosition += new Vector3(0, 90, 0),
                () => eyes.SetActive(false),
                () => eyes.SetActive(true),
                () => eyes.LocalScale = new Vector3(-1, 1, 1),
                () => eyes.LocalPosition += new Vector3(40, 0, 0),
            };
            foreach (var change in changes)
            {
                change();
                // Box-only changes are drawn at their own pace: step until this one is.
                for (int i = 0; i < 10 && w.Engine.IsDirty; i++) w.Host.StepFrame();
                Assert.False(w.Engine.IsDirty);
            }
            Assert.True(w.Host.BoxFrames >= boxFrames + changes.Length, $"only {w.Host.BoxFrames - boxFrames} of {changes.Length} changes were drawn in boxes");
            var shown = Shot.Shown(w.Host);
            var whole = w.Screenshot();
            int differing = Differing(shown, whole, out var at);
            if (differing > 40)
                Assert.Fail($"{differing} pixels on screen differ from a whole frame, the first at {at}: {shown.At(at.X, at.Y)} against {whole.At(at.X, at.Y)}");
        });
    }

    [DisplayFact]
    public void What_an_opaque_panel_or_picture_hides_is_left_out_and_the_frame_is_the_same()
    {
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) => { }, startCover: Color.FromBytes(250, 244, 230));
            var root = w.Engine.Scenes.ActiveScene!.Root;
            var o = BuildFills(w, root);
            SceneObject Panel(string name, SceneObject parent, float x, float y, float width, float height, Color colour, float radius = 0)
            {
                var p = new SceneObject(name, parent) { Size = new Vector2(width, height), LocalPosition = new Vector3(x, y, 0) };
                var img = p.AddComponent<Image>();
                img.Color = colour;
                img.CornerRadius = radius;
                return p;
            }
            // Over the fills: an opaque rounded sheet that hides some wholly and some in part, a
            // translucent one and a half-faded one that hide nothing, a turned one.
            Panel("sheet", root, -200, 150, 1100, 600, Color.FromBytes(255, 255, 255), radius: 60);
            Panel("glass", root, 400, -300, 700, 500, new Color(1, 1, 1, 0.7f));
            var faded = new SceneObject("faded", root);
            faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
            Panel("underFaded", faded, 600, 500, 500, 400, Color.FromBytes(20, 20, 120));
            Panel("turnedSheet", root, -700, -550, 500, 300, Color.FromBytes(240, 200, 120)).Rotation = 10;
            // On the sheet, then a card under a card.
            var card = Panel("card", root, -500, 300, 300, 200, Color.FromBytes(200, 80, 80), radius: 30);
            card.GetComponent<Image>()!.ShadowOffset = 12;
            Panel("over", root, -500, 300, 500, 400, Color.FromBytes(80, 160, 200));
            w.Host.StepFrame();
            var hidden = w.Screenshot();
            w.Host.Renderer.NoCovers = true;
            var all = w.Screenshot();
            w.Host.Renderer.NoCovers = false;
            int differing = Differing(hidden, all, out var at);
            if (differing > 0)
                Assert.Fail($"{differing} pixels differ when what is hidden is drawn too, the first at {at}: {hidden.At(at.X, at.Y)} against {all.At(at.X, at.Y)}");
        });
    }
}
