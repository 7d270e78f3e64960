using System.Numerics;
using Menuts.Platform.Desktop;

namespace Menuts.Platform.Tests.Desktop;

/// <summary>What the window shows, read back from screenshots under Xvfb.</summary>
public class RenderingTests
{
    private static readonly Color Teal = Color.FromBytes(20, 150, 160);
    private static readonly (byte, byte, byte) TealPx = (20, 150, 160);
    private static bool IsTeal((byte R, byte G, byte B) p) => Math.Abs(p.R - 20) < 12 && Math.Abs(p.G - 150) < 12 && Math.Abs(p.B - 160) < 12;

    [DisplayFact]
    public void A_top_bar_and_a_label_land_where_the_layout_puts_them()
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            // 1024×768 shows the canvas at half size: design y 768 is window row 0.
            using var w = new DesktopWindow((s, _) =>
            {
                DesktopWindow.Rect(s.Root, "bar", new Vector2(0, 668), new Vector2(2048, 200), Teal);
                var text = new SceneObject("label", s.Root) { Size = new Vector2(1200, 200) };
                var l = text.AddComponent<Label>();
                l.Text = "Hola, ñandú";
                l.FontSize = 140;
                l.Color = Color.Black;
            });
            w.Host.StepFrame();
            var shot = w.Screenshot();

            Assert.Equal((1024, 768), (shot.Width, shot.Height));
            foreach (var (x, y) in new[] { (2, 2), (512, 50), (1021, 97) }) Assert.True(shot.Near(x, y, TealPx), $"bar pixel at {x},{y} is {shot.At(x, y)}");
            Assert.True(shot.Near(512, 104, (255, 255, 255)), "below the bar is the canvas");
            // The label's box is window x 212..812, y 334..434; dark pixels there and nowhere else.
            int inside = shot.Count(212, 334, 812, 434, Shot.Dark);
            int total = shot.Count(0, 0, 1024, 768, Shot.Dark);
            Assert.True(inside > 2000, $"only {inside} dark pixels in the label's box");
            Assert.Equal(inside, total);
            Assert.True(w.Host.HasAppFonts, "the repository's fonts were not found");
        });
    }

    [DisplayTheory]
    [InlineData(1600, 600)]  // wide: bars left and right
    [InlineData(600, 900)]   // tall: bars above and below
    public void The_canvas_stays_whole_and_a_layer_reaches_past_it_to_the_window_edges(int width, int height)
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) =>
                DesktopWindow.Rect(s.Root, "all", Vector2.Zero, new Vector2(Engine.CanvasWidth * 1.5f, Engine.CanvasHeight * 1.5f), Teal), width, height);
            w.Host.StepFrame();
            var shot = w.Screenshot();
            var fit = CanvasFit.For(width, height);
            int x0 = (int)MathF.Ceiling(fit.OffsetX), y0 = (int)MathF.Ceiling(fit.OffsetY);
            int x1 = (int)(fit.OffsetX + fit.CanvasPixelWidth) - 1, y1 = (int)(fit.OffsetY + fit.CanvasPixelHeight) - 1;

            Assert.Equal(4f / 3f, fit.CanvasPixelWidth / fit.CanvasPixelHeight, 3);
            foreach (var (x, y) in new[] { (x0, y0), (x1, y1), (width / 2, height / 2) }) Assert.True(shot.Near(x, y, TealPx), $"canvas pixel {x},{y} is {shot.At(x, y)}");
            // The rectangle (1.5 canvases) is drawn past the canvas as far as it goes; the window beyond it keeps the clear colour.
            bool wide = width > height * 4 / 3;
            var past = wide ? new[] { (x0 - 2, height / 2), (x1 + 2, height / 2) } : new[] { (width / 2, y0 - 2), (width / 2, y1 + 2) };
            foreach (var (x, y) in past) Assert.True(shot.Near(x, y, TealPx), $"pixel {x},{y} past the canvas is {shot.At(x, y)}");
            var beyond = wide ? (0, height / 2) : (width / 2, height - 1);
            Assert.True(shot.Near(beyond.Item1, beyond.Item2, Shot.Bar), $"pixel {beyond} beyond the layer is {shot.At(beyond.Item1, beyond.Item2)}");
        });
    }

    private sealed class FollowPointer : Behaviour
    {
        protected override void Update() => Owner.LocalPosition = new Vector3(Input.PointerPosition, 0);
    }

    [DisplayFact]
    public void A_dragged_picture_is_drawn_under_the_finger_and_a_switched_off_one_not_at_all()
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            SceneObject? piece = null, target = null;
            var entered = new List<string>();
            using var w = new DesktopWindow((s, _) =>
            {
                piece = DesktopWindow.Rect(s.Root, "piece", new Vector2(-600, 0), new Vector2(200, 200), Color.Black);
                target = DesktopWindow.Rect(s.Root, "target", new Vector2(600, 0), new Vector2(300, 300), Color.Black);
                target.AddComponent<PointerEvents>().Enter += o => entered.Add(o.Name);
                var off = DesktopWindow.Rect(s.Root, "off", new Vector2(600, 500), new Vector2(200, 200), Color.Black);
                off.GetComponent<Image>()!.Enabled = false;
                var drag = DesktopWindow.Rect(s.Root, "drag", new Vector2(0, -1500), new Vector2(200, 200), Teal);
                drag.GetComponent<Image>()!.RaycastTarget = false;
                drag.AddComponent<FollowPointer>();
            });
            var finger = new PointerDriver(w.Host);
            finger.Down(piece!);
            finger.Move(target!);
            var shot = w.Screenshot();
            // Design (600, 0) is window (812, 384); (600, 500) is (812, 134).
            Assert.True(shot.Near(812, 384, TealPx), $"under the finger: {shot.At(812, 384)}");
            Assert.True(shot.Near(812, 134, (255, 255, 255)), $"the switched-off picture: {shot.At(812, 134)}");
            Assert.Equal(new[] { "target" }, entered); // the picture on top did not hide the target
            finger.Up(target!);
        });
    }

    [DisplayFact]
    public void A_still_scene_draws_no_new_frames_and_a_change_draws_one()
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            SceneObject? box = null;
            using var w = new DesktopWindow((s, _) => box = DesktopWindow.Rect(s.Root, "box", Vector2.Zero, new Vector2(300, 300), Teal));
            for (int i = 0; i < 3; i++) w.Host.StepFrame();
            long drawn = w.Host.DrawnFrames;
            Assert.True(drawn >= 1);
            for (int i = 0; i < 20; i++) w.Host.StepFrame();
            Assert.Equal(drawn, w.Host.DrawnFrames);

            box!.GetComponent<Image>()!.Color = Color.Black;
            w.Host.StepFrame();
            w.Host.StepFrame();
            Assert.Equal(drawn + 1, w.Host.DrawnFrames);
            box.LocalPosition = new Vector3(10, 0, 0);
            w.Host.StepFrame();
            Assert.Equal(drawn + 2, w.Host.DrawnFrames);
        });
    }

    [DisplayTheory]
    [InlineData(true, 400, 200)]   // a 2:1 picture in a square box keeps 2:1
    [InlineData(false, 400, 400)]  // without it the picture is stretched to the box
    public void A_picture_keeps_its_proportions_when_asked(bool preserve, int wantW, int wantH)
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, e) => { });
            var o = new SceneObject("pic", w.Engine.Scenes.ActiveScene!.Root) { Size = new Vector2(800, 800) };
            var img = o.AddComponent<Image>();
            img.Sprite = w.SolidSprite(200, 100, 20, 150, 160);
            img.PreserveAspect = preserve;
            w.Host.StepFrame();
            var b = w.Screenshot().Bounds(IsTeal);
            Assert.NotNull(b);
            var (x0, y0, x1, y1) = b.Value;
            Assert.InRange(x1 - x0 + 1, wantW - 3, wantW + 3);
            Assert.InRange(y1 - y0 + 1, wantH - 3, wantH + 3);
            Assert.InRange((x0 + x1) / 2, 509, 514); // centred
            Assert.InRange((y0 + y1) / 2, 381, 386);
        });
    }

    [DisplayTheory]
    [InlineData(FillMethod.Horizontal, 312, 184, 511, 583)]  // the left half of x 312..711
    [InlineData(FillMethod.Vertical, 312, 384, 711, 583)]    // the bottom half of y 184..583
    [InlineData(FillMethod.Radial360, 512, 184, 711, 583)]   // half a turn clockwise from twelve o'clock: the right half
    public void Fill_amount_shows_the_part_its_method_names(FillMethod method, int x0, int y0, int x1, int y1)
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) =>
            {
                var img = DesktopWindow.Rect(s.Root, "bar", Vector2.Zero, new Vector2(800, 800), Teal).GetComponent<Image>()!;
                img.FillMethod = method;
                img.FillAmount = 0.5f;
            });
            w.Host.StepFrame();
            var b = w.Screenshot().Bounds(IsTeal);
            Assert.NotNull(b);
            Assert.InRange(b.Value.X0, x0 - 2, x0 + 2);
            Assert.InRange(b.Value.Y0, y0 - 2, y0 + 2);
            Assert.InRange(b.Value.X1, x1 - 2, x1 + 2);
            Assert.InRange(b.Value.Y1, y1 - 2, y1 + 2);
        });
    }

    [DisplayFact]
    public void Masks_clip_their_children_and_nested_masks_intersect()
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) =>
            {
                // Outer mask: design x -400..400; inner mask: x 0..800 (window 512..912). Only 512..712 survives.
                var outer = new SceneObject("outer", s.Root) { Size = new Vector2(800, 800) };
                outer.AddComponent<RectMask>();
                var inner = new SceneObject("inner", outer) { Size = new Vector2(800, 400), LocalPosition = new Vector3(400, 0, 0) };
                inner.AddComponent<RectMask>();
                var big = DesktopWindow.Rect(inner, "big", new Vector2(-400, 0), new Vector2(3000, 3000), Teal);
            });
            w.Host.StepFrame();
            var b = w.Screenshot().Bounds(IsTeal);
            Assert.NotNull(b);
            Assert.InRange(b.Value.X0, 511, 513);
            Assert.InRange(b.Value.X1, 710, 712);
            Assert.InRange(b.Value.Y0, 283, 285);
            Assert.InRange(b.Value.Y1, 482, 484);
        });
    }

    [DisplayFact]
    public void Group_opacity_multiplies_down_the_tree()
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) =>
            {
                var outer = new SceneObject("outer", s.Root);
                outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
                var inner = new SceneObject("inner", outer);
                inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
                DesktopWindow.Rect(inner, "quarter", new Vector2(-300, 0), new Vector2(200, 200), Color.Black);
                var hidden = new SceneObject("hidden", s.Root);
                hidden.AddComponent<CanvasGroup>().Alpha = 0;
                DesktopWindow.Rect(hidden, "gone", new Vector2(300, 0), new Vector2(200, 200), Color.Black);
            });
            w.Host.StepFrame();
            var shot = w.Screenshot();
            var quarter = shot.At(512 - 150, 384);
            Assert.InRange((int)quarter.R, 185, 198); // a quarter of black over white: about 191
            Assert.True(shot.Near(512 + 150, 384, (255, 255, 255)), "a group at zero opacity hides its subtree");
        });
    }

    [DisplayFact]
    public void Screenshots_take_relative_paths_and_make_their_folder()
    {
        // Every window call stays on one thread: GL contexts belong to the thread that made them.
        DesktopThread.Run(() =>
        {
            using var w = new DesktopWindow((s, _) => DesktopWindow.Rect(s.Root, "box", Vector2.Zero, new Vector2(400, 400), Teal));
            w.Host.StepFrame();
            var cwd = Environment.CurrentDirectory;
            try
            {
                Environment.CurrentDirectory = w.DataFolder;
                Assert.True(w.Host.Screenshot(Path.Combine("a", "b", "shot.png"), out var error), error);
            }
            finally { Environment.CurrentDirectory = cwd; }
            var shot = new Shot(File.ReadAllBytes(Path.Combine(w.DataFolder, "a", "b", "shot.png")));
            Assert.True(shot.Near(512, 384, TealPx), "the screenshot shows the frame, not a blank one");
        });
    }
}
