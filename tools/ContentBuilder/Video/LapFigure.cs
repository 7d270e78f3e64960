/*
 * Draws one still frame of a grown-up with a child on the lap; motion comes from calling Draw
 * again with a later time. Draw first turns the move name and the time into a Pose, then hands
 * that Pose to the drawing helpers, which paint from back to front: stool, grown-up's body, child,
 * arms, head, effects. Nothing is kept between calls, so a frame depends on the arguments alone.
 * Positions are in frame units with y growing downward, which is why raising something means
 * subtracting. A new move needs a case in PoseFor and an entry in Moves.
 */
using Menuts.ContentBuilder.Core;
using SkiaSharp;

namespace Menuts.ContentBuilder.Video;

/// <summary>
/// A grown-up on a stool with a child on the lap, drawn in OpenMoji's flat style, doing one move
/// of a lap rhyme: what the parent watching the video copies with their own child.
/// Coordinates are for a 640 × 360 frame; the figure stands around x 320.
/// </summary>
public static class LapFigure
{
    /// <summary>
    /// PoseFor matches names in its own switch and reads this list only for its error text. A name
    /// added here alone still throws, and a case added there alone works but is missing from the
    /// message.
    /// </summary>
    public static readonly string[] Moves =
    [
        "walk", "trot", "gallop", "dip", "hug", "finger1", "finger2", "finger3", "finger4", "finger5",
        "cover", "peek", "rock", "lift", "lower", "jump", "clap", "clapUp", "clapDown", "climb", "climbHigh",
        "slide", "sun", "lean", "feather", "tickleTummy", "tickleFeet", "tickleNeck", "arms", "airplane",
        "knead", "rain", "hide", "open",
    ];

    static readonly SKColor Ink = new(0x1E, 0x1E, 0x1E);
    static readonly SKColor Skin = new(0xF6, 0xCF, 0xA8);
    static readonly SKColor ChildSkin = new(0xFA, 0xDC, 0xBC);
    static readonly SKColor Hair = new(0x6B, 0x43, 0x2A);
    static readonly SKColor ChildHair = new(0xC8, 0x8A, 0x3C);
    static readonly SKColor Shirt = new(0x61, 0xB2, 0xE4);
    static readonly SKColor Trousers = new(0x3D, 0x4F, 0x6E);
    static readonly SKColor ChildShirt = new(0xF4, 0xA4, 0x3C);
    static readonly SKColor ChildTrousers = new(0xB1, 0xCC, 0x33);
    static readonly SKColor Wood = new(0xA5, 0x7C, 0x52);
    /// <summary>
    /// Outline width before Draw's 0.9 scale. Limb also uses it to work out how far the dark edge
    /// shows on each side.
    /// </summary>
    const float Line = 3;

    /// <summary>Where everything is at one moment of a move.</summary>
    sealed class Pose
    {
        /// <summary>
        /// Subtracted from y by DrawChild, so a negative value lowers the child, as "dip" does with
        /// -26.
        /// </summary>
        public float ChildUp;          // the child raised off the knees
        public float KneeUp;           // both knees raised
        public float KneeLeftUp, KneeRightUp;
        public float KneeSpread;       // knees parted
        public float Tilt;             // the pair rocked, in degrees, about the stool
        public float ChildTilt;        // the child alone tilted (an aeroplane banking)
        public float Lean;             // the grown-up leaning over the child
        /// <summary>
        /// L and R mean left and right on screen. These defaults rest beside the child and serve
        /// the moves that set no hands, such as walk and rock. The grown-up's hands are drawn
        /// exactly where the pose puts them, so a move that lifts the child has to subtract ChildUp
        /// from them itself.
        /// </summary>
        public SKPoint HandL = new(300, 238), HandR = new(340, 238);           // the grown-up's hands
        /// <summary>
        /// Unlike the grown-up's hands, these are shifted by DrawChild along with the child's seat,
        /// unless IsFixed says the pose has placed them in the frame.
        /// </summary>
        public SKPoint ChildHandL = new(302, 236), ChildHandR = new(338, 236);  // the child's hands
        public bool EyesCovered, ChildLaughs, Stars, Rain, Sun, Feather, Hearts;
        /// <summary>
        /// This also decides who paints the grown-up's arms: DrawChild when set, Draw when not.
        /// </summary>
        public bool ChildArmsOver;     // the child's arms in front of the grown-up's (held out, up)
        public int Finger = -1;        // a finger shown large in a round close-up, 0 the little finger … 4 the thumb
        public SKPoint? Tickle;        // where little tickle lines wiggle
    }

    /// <summary>Draws the figure doing <paramref name="move"/>, <paramref name="t"/> seconds into a line lasting <paramref name="length"/>.</summary>
    public static void Draw(SKCanvas c, string move, double t, double length, Func<string, SKRect, bool> emoji)
    {
        // The pose is worked out before the first Save, so an unknown move throws with the canvas
        // state untouched. The length is raised to at least 0.5 s because climb and climbHigh
        // divide by it, and 0 / 0 would put the hand at NaN.
        var p = PoseFor(move, (float)t, (float)Math.Max(0.5, length));
        c.Save();
        // Drawn between the step above and the rhyme's line below.
        c.Translate(320, 48);
        // With the moves before and after it, this shrinks the drawing to 90% about the point
        // (320, 80) and places that point at (320, 48). The stool legs, ending at y 346, land at
        // 48 + 0.9 × 266 = 287.4.
        c.Scale(0.9f);
        c.Translate(-320, -80);
        c.Save();
        // The pivot lies within the stool's seat, so the seat hardly shifts while the heads swing
        // widest. All that is drawn up to the inner Restore rocks together, effects included.
        c.RotateDegrees(p.Tilt, 320, 305);
        DrawStool(c);
        DrawAdultBody(c, p);
        DrawChild(c, p);
        // With ChildArmsOver set, DrawChild has already painted these arms beneath the child's;
        // painting them again here would cover the child's arms.
        if (!p.ChildArmsOver) DrawAdultArms(c, p);
        DrawAdultHead(c, p);
        DrawEffects(c, p, (float)t, emoji);
        c.Restore();
        // Drawn after the tilt is undone but before the outer Restore, so the close-up stays
        // upright and still shares the 0.9 scale.
        if (p.Finger >= 0) DrawFingerCloseUp(c, p.Finger, (float)t);
        c.Restore();
    }

    /// <summary>
    /// The absolute value folds the sine into equal bumps from 0 to 1, with perSecond bumps each
    /// second, starting from 0. At 2.4 per second the first peak comes at 1 / 4.8 ≈ 0.21 s.
    /// </summary>
    static float Beat(float t, float perSecond) => MathF.Abs(MathF.Sin(t * MathF.PI * perSecond));
    /// <summary>
    /// Smooth step with a flat start and finish: 0.25 gives 0.0625 × 2.5 ≈ 0.16 and 0.5 gives 0.5.
    /// The clamp makes the result hold at 0 before the start and at 1 after the end, so callers can
    /// pass times outside the movement.
    /// </summary>
    static float Ease(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }
    /// <summary>
    /// The factor k is not clamped here, so callers keep it between 0 and 1.
    /// </summary>
    static SKPoint Lerp(SKPoint a, SKPoint b, float k) => new(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);

    /// <summary>
    /// Starts from a resting Pose and changes only what the move needs. Each result comes from t
    /// and length alone, so frames can be asked for in any order.
    /// </summary>
    static Pose PoseFor(string move, float t, float length)
    {
        var p = new Pose();
        var wave = MathF.Sin(t * MathF.PI * 2);
        switch (move)
        {
            case "walk":
                // One knee then the other, slowly: a horse at a walk.
                p.KneeLeftUp = 7 * MathF.Max(0, MathF.Sin(t * MathF.PI * 1.6f));
                // The same sine with its sign turned, so one knee is up while the other is held at
                // 0 by Max. Each knee has its turn for 0.625 s.
                p.KneeRightUp = 7 * MathF.Max(0, -MathF.Sin(t * MathF.PI * 1.6f));
                p.ChildUp = (p.KneeLeftUp + p.KneeRightUp) * 0.7f;
                break;
            case "trot":
                p.KneeUp = 11 * Beat(t, 2.4f);
                // The child rises a little more than the knees, and DrawChild adds a fifth of
                // KneeUp on top: at the peak the knees go up 11 and the seat 12.1 + 2.2 = 14.3.
                p.ChildUp = p.KneeUp * 1.1f;
                break;
            case "gallop":
                p.KneeUp = 16 * Beat(t, 1.8f);
                p.ChildUp = p.KneeUp * 1.5f;
                // The same rate as the bounce but without the absolute value, so the pair leans to
                // the other side on each new bounce.
                p.Tilt = 3 * MathF.Sin(t * MathF.PI * 1.8f);
                break;
            case "dip":
            {
                // The knees part and the child dips between them, held under the arms all the way.
                var k = Ease(t / 1.2f) - Ease((t - length + 1.4f) / 1.2f);
                // k rises over the first 1.2 s, and the second Ease takes it back from 1.4 s to
                // 0.2 s before the end. For a 4 s line it is 1 from 1.2 s to 2.6 s and 0 again at
                // 3.8 s. In lines under 2.6 s the two overlap and the dip stays shallower.
                p.KneeSpread = 18 * k;
                p.ChildUp = -26 * k;
                // ChildUp is negative here, so the subtraction moves the hands down with the
                // child: from 214 to 240 at full depth.
                p.HandL = new SKPoint(298, 214 - p.ChildUp);
                p.HandR = new SKPoint(342, 214 - p.ChildUp);
                p.ChildLaughs = k > 0.6f;
                break;
            }
            case "hug":
            case "hide":
                // The left hand is placed right of the right one, so the arms cross in front of
                // the child.
                p.HandL = new SKPoint(336, 222);
                p.HandR = new SKPoint(304, 226);
                p.Lean = move == "hide" ? 16 : 8 + 3 * wave;
                p.Hearts = move == "hug";
                p.Tilt = 2 * MathF.Sin(t * MathF.PI);
                break;
            case "cover":
                p.EyesCovered = true;
                p.HandL = new SKPoint(308, 118);
                p.HandR = new SKPoint(332, 118);
                break;
            case "peek":
            case "open":
            {
                // Hands apart with a jump of joy, then back for the next one.
                var open = Ease((t % 2.4f) / 0.35f);
                // The remainder restarts the movement every 2.4 s. The hands take 0.35 s to open,
                // stay open, then jump back in a single frame as the next round begins.
                p.HandL = Lerp(new SKPoint(308, 118), new SKPoint(236, 128), open);
                p.HandR = Lerp(new SKPoint(332, 118), new SKPoint(404, 128), open);
                p.ChildHandL = new SKPoint(290, 196);
                p.ChildHandR = new SKPoint(350, 196);
                p.ChildLaughs = open > 0.5f;
                p.Stars = open > 0.5f;
                break;
            }
            case "rock":
                p.Tilt = 9 * MathF.Sin(t * MathF.PI * 0.9f);
                break;
            case "lift":
            case "lower":
            case "jump":
            {
                // "lift" goes up in 1.4 s and holds, while "lower" comes down to land half a
                // second before the end, at 3.5 s in a 4 s line. Max keeps its divisor at 1.5 or
                // more, since a 0.5 s line would otherwise divide by 0; lines under 2 s end before
                // the child is fully down. "jump" repeats 0.9 times a second.
                var k = move switch
                {
                    "lift" => Ease(t / 1.4f),
                    "lower" => 1 - Ease(t / Math.Max(1.5f, length - 0.5f)),
                    _ => Beat(t, 0.9f),
                };
                p.ChildUp = 58 * k;
                p.KneeUp = 10 * k;
                p.HandL = new SKPoint(298, 214 - p.ChildUp);
                p.HandR = new SKPoint(342, 214 - p.ChildUp);
                p.ChildHandL = new SKPoint(292, 196 - p.ChildUp);
                p.ChildHandR = new SKPoint(348, 196 - p.ChildUp);
                p.ChildLaughs = k > 0.5f;
                break;
            }
            case "clap":
            case "clapUp":
            {
                // The grown-up's hands hold the child's and bring them together.
                var apart = 26 * MathF.Abs(MathF.Cos(t * MathF.PI * 1.8f));
                // The cosine makes the clap start with the hands widest apart, and they first meet
                // at 1 / 3.6 ≈ 0.28 s. The extra 6 on each side below keeps the two hands from
                // sinking into each other when apart is 0.
                var y = move == "clap" ? 222f : 150f;
                p.ChildHandL = new SKPoint(320 - 6 - apart, y);
                p.ChildHandR = new SKPoint(320 + 6 + apart, y);
                p.HandL = new SKPoint(p.ChildHandL.X - 6, y + 6);
                p.HandR = new SKPoint(p.ChildHandR.X + 6, y + 6);
                p.Stars = apart < 6;
                break;
            }
            case "clapDown":
            {
                var up = 18 * Beat(t, 1.8f);
                p.ChildHandL = new SKPoint(296, 250 - up);
                p.ChildHandR = new SKPoint(344, 250 - up);
                p.HandL = new SKPoint(290, 254 - up);
                p.HandR = new SKPoint(350, 254 - up);
                // The hands are at the bottom when up is 0, so the stars flash around each touch
                // on the knees, the first at t = 0.
                p.Stars = up < 4;
                break;
            }
            case "climb":
            case "climbHigh":
            case "slide":
            {
                // The child's arm held out; two fingers walk up it (or slide down, for the rain).
                p.ChildArmsOver = true;
                p.ChildHandL = new SKPoint(246, 206);
                var hand = new SKPoint(252, 204);
                var shoulder = new SKPoint(304, 206);
                // k is the place along the arm, 0 at the hand and 1 at the shoulder. Halfway
                // through "climb" it is 0.375, which puts the fingers at x 252 + 52 × 0.375 =
                // 271.5. "slide" runs the other way in 0.8 s and then rests at the hand.
                float k = move switch
                {
                    "climb" => 0.75f * Math.Clamp(t / length, 0, 1),
                    "climbHigh" => 0.35f + 0.65f * Math.Clamp(t / length, 0, 1),
                    _ => 1 - Ease(t / 0.8f),
                };
                var at = Lerp(hand, shoulder, k);
                var step = move == "slide" ? 0 : 5 * Beat(t, 3);
                p.HandL = new SKPoint(at.X, at.Y - 10 - step);
                p.Rain = move == "slide";
                break;
            }
            case "sun":
            {
                var k = Ease(t / 0.8f);
                p.HandL = Lerp(new SKPoint(300, 238), new SKPoint(296, 70), k);
                p.HandR = Lerp(new SKPoint(340, 238), new SKPoint(344, 70), k);
                // The sun waits until the arms are most of the way up, about half a second in.
                p.Sun = k > 0.7f;
                break;
            }
            case "lean":
                p.Lean = 18 * Ease(t / 1.0f);
                p.HandL = new SKPoint(296, 228);
                p.HandR = new SKPoint(344, 228);
                break;
            case "feather":
            {
                // A hand drifting round in the air like a feather.
                var a = t * MathF.PI * 1.2f;
                p.HandR = new SKPoint(370 + 26 * MathF.Cos(a), 150 + 18 * MathF.Sin(a));
                p.Feather = true;
                break;
            }
            case "tickleTummy":
            case "tickleFeet":
            case "tickleNeck":
            {
                var target = move switch { "tickleTummy" => new SKPoint(322, 236), "tickleFeet" => new SKPoint(336, 292), _ => new SKPoint(330, 204) };
                var wiggle = 4 * MathF.Sin(t * MathF.PI * 9);
                // The hand trembles to the right of the spot; DrawEffects fans its lines out on
                // the left, so the two don't overlap.
                p.HandR = new SKPoint(target.X + 6 + wiggle, target.Y + 2);
                p.Tickle = target;
                p.ChildLaughs = true;
                p.ChildHandL = new SKPoint(290, 200);
                p.ChildHandR = new SKPoint(352, 200);
                p.ChildTilt = 3 * MathF.Sin(t * MathF.PI * 5);
                break;
            }
            case "arms":
            case "airplane":
                p.ChildArmsOver = true;
                // The lift of 40 is taken off here because an x of 252 makes IsFixed true, and
                // DrawChild then leaves the hands where they are. The value must match ChildUp
                // below.
                p.ChildHandL = new SKPoint(252, 214 - (move == "airplane" ? 40 : 0));
                p.ChildHandR = new SKPoint(388, 214 - (move == "airplane" ? 40 : 0));
                p.HandL = new SKPoint(298, 234);
                p.HandR = new SKPoint(342, 234);
                if (move == "airplane")
                {
                    p.ChildUp = 40;
                    p.HandL = new SKPoint(300, 232 - p.ChildUp);
                    p.HandR = new SKPoint(340, 232 - p.ChildUp);
                    p.ChildTilt = 14 * MathF.Sin(t * MathF.PI * 0.8f);
                    p.ChildLaughs = true;
                }
                break;
            case "knead":
            {
                // Gentle pressing on the tummy, one hand then the other.
                var a = MathF.Sin(t * MathF.PI * 2.2f);
                // Opposite signs make one hand press down while the other comes up.
                p.HandL = new SKPoint(306, 232 + 5 * a);
                p.HandR = new SKPoint(334, 232 - 5 * a);
                p.ChildLaughs = true;
                break;
            }
            case "rain":
            {
                var a = MathF.Sin(t * MathF.PI * 6);
                p.HandL = new SKPoint(306, 160 + 4 * a);
                p.HandR = new SKPoint(334, 160 - 4 * a);
                p.Rain = true;
                break;
            }
            default:
                // The finger moves are read from their number: "finger1" gives Finger 0 and
                // "finger5" gives 4. Anything else that reaches this point, such as "finger6",
                // falls through to the throw.
                if (move.StartsWith("finger", StringComparison.Ordinal) && int.TryParse(move["finger".Length..], out var n) && n is >= 1 and <= 5)
                {
                    // The child's hand held in the grown-up's, one finger at a time.
                    p.Finger = n - 1;
                    p.ChildHandR = new SKPoint(352, 214);
                    p.HandR = new SKPoint(360, 220);
                    p.HandL = new SKPoint(346, 206);
                    break;
                }
                throw new BuildError($"unknown lap move '{move}' ({string.Join(", ", Moves)})");
        }
        return p;
    }

    /// <summary>
    /// Fill and Stroke make a new paint on every call, and the caller disposes it.
    /// </summary>
    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    static SKPaint Stroke(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Fills first and outlines second, so the inner half of the stroke stays visible over the
    /// fill. The path still belongs to the caller.
    /// </summary>
    static void Shape(SKCanvas c, SKPath path, SKColor fill)
    {
        using var f = Fill(fill);
        using var s = Stroke(Ink, Line);
        c.DrawPath(path, f);
        c.DrawPath(path, s);
    }

    static void Oval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor fill)
    {
        using var path = new PathMaker();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(c, path.Path, fill);
    }

    static void Box(SKCanvas c, SKRect r, float radius, SKColor fill)
    {
        using var path = new PathMaker();
        path.AddRoundRect(r, radius, radius);
        Shape(c, path.Path, fill);
    }

    /// <summary>A limb: a thick line in its colour with a dark edge, from a to b bending through bend.</summary>
    static void Limb(SKCanvas c, SKPoint a, SKPoint bend, SKPoint b, float width, SKColor color)
    {
        using var path = new PathMaker();
        path.MoveTo(a);
        path.QuadTo(bend, b);
        // The wider dark line goes down first and shows 3 on each side of the coloured one: a limb
        // of width 14 has an edge of width 20. The bend is a control point, so the curve is pulled
        // only halfway towards it.
        using var edge = Stroke(Ink, width + Line * 2);
        using var body = Stroke(color, width);
        c.DrawPath(path.Path, edge);
        c.DrawPath(path.Path, body);
    }

    static void DrawStool(SKCanvas c)
    {
        using var legs = Stroke(Ink, Line);
        Box(c, new SKRect(262, 296, 378, 308), 4, Wood);
        foreach (var x in new[] { 272f, 368f })
        {
            Box(c, new SKRect(x - 4, 308, x + 4, 346), 2, Wood);
        }
        // A see-through shadow laid over the ends of the legs. It is drawn inside the tilt, so it
        // rocks with the stool.
        using var ground = Fill(new SKColor(0, 0, 0, 30));
        c.DrawOval(new SKRect(236, 340, 404, 352), ground);
    }

    static void DrawAdultBody(SKCanvas c, Pose p)
    {
        // Knees come towards us: two rounded knees, shins down to the feet.
        float kl = 262 - p.KneeUp - p.KneeLeftUp, kr = 262 - p.KneeUp - p.KneeRightUp;
        float xl = 292 - p.KneeSpread, xr = 348 + p.KneeSpread;
        Box(c, new SKRect(xl - 12, kl, xl + 12, 334), 8, Trousers);
        Box(c, new SKRect(xr - 12, kr, xr + 12, 334), 8, Trousers);
        Oval(c, xl - 4, 338, 17, 7, Ink);
        Oval(c, xr + 4, 338, 17, 7, Ink);
        Oval(c, xl, kl, 21, 15, Trousers);
        Oval(c, xr, kr, 21, 15, Trousers);
        // Torso, leaning forward when the grown-up bends over the child.
        using var torso = new PathMaker();
        // The shoulders take 0.6 of the lean and the head all of it, so the figure bends instead
        // of sliding down: a lean of 18 lowers the shoulders by 10.8. DrawAdultArms repeats this
        // formula, and the two must agree or the arms come loose from the torso.
        var top = 150 + p.Lean * 0.6f;
        torso.MoveTo(266, 262);
        torso.LineTo(270, top + 14);
        torso.QuadTo(320, top - 6, 370, top + 14);
        torso.LineTo(374, 262);
        torso.Close();
        Shape(c, torso.Path, Shirt);
    }

    static void DrawAdultHead(SKCanvas c, Pose p)
    {
        var cy = 112 + p.Lean;
        // The neck has no outline and goes down before the head, which hides its upper part.
        using (var neck = Fill(Skin)) c.DrawRect(312, cy + 22, 16, 14, neck);
        Oval(c, 320, cy, 27, 30, Skin);
        using (var hair = new PathMaker())
        {
            hair.MoveTo(293, cy + 2);
            hair.CubicTo(290, cy - 40, 350, cy - 40, 347, cy + 2);
            hair.QuadTo(340, cy - 16, 322, cy - 14);
            hair.QuadTo(304, cy - 12, 293, cy + 2);
            hair.Close();
            Shape(c, hair.Path, Hair);
        }
        // Leaves out the mouth as well as the eyes.
        if (p.EyesCovered) return;
        using var ink = Fill(Ink);
        c.DrawCircle(310, cy + 2, 3, ink);
        c.DrawCircle(330, cy + 2, 3, ink);
        using var smile = Stroke(Ink, Line);
        using var mouth = new PathMaker();
        mouth.MoveTo(311, cy + 14);
        mouth.QuadTo(320, cy + 21, 329, cy + 14);
        c.DrawPath(mouth.Path, smile);
    }

    static void DrawChild(SKCanvas c, Pose p)
    {
        c.Save();
        // The whole child hangs from this height, so changing it moves legs, body and head
        // together. At the top of "lift" it is 250 - 58 - 2 = 190, and the head centre lies 66
        // above that.
        var seat = 250 - p.ChildUp - p.KneeUp * 0.2f;
        c.RotateDegrees(p.ChildTilt, 320, seat);
        // Legs dangle over the grown-up's knees, feet in front.
        Limb(c, new SKPoint(308, seat), new SKPoint(300, seat + 22), new SKPoint(304, seat + 44), 14, ChildTrousers);
        Limb(c, new SKPoint(332, seat), new SKPoint(340, seat + 22), new SKPoint(336, seat + 44), 14, ChildTrousers);
        Oval(c, 302, seat + 48, 10, 6, new SKColor(0xD2, 0x2F, 0x27));
        Oval(c, 338, seat + 48, 10, 6, new SKColor(0xD2, 0x2F, 0x27));
        // Body and arms.
        using (var body = new PathMaker())
        {
            body.MoveTo(298, seat + 4);
            body.LineTo(300, seat - 38);
            body.QuadTo(320, seat - 46, 340, seat - 38);
            body.LineTo(342, seat + 4);
            body.Close();
            Shape(c, body.Path, ChildShirt);
        }
        var shoulderL = new SKPoint(302, seat - 36);
        var shoulderR = new SKPoint(338, seat - 36);
        // The seat's distance from its resting height of 250, so carried hands move exactly as far
        // as the body. At the peak of "trot" it is -14.3.
        var up = -p.ChildUp - p.KneeUp * 0.2f;
        var handL = new SKPoint(p.ChildHandL.X, p.ChildHandL.Y + (p.Finger < 0 && !IsFixed(p) ? up : 0));
        var handR = new SKPoint(p.ChildHandR.X, p.ChildHandR.Y + (p.Finger < 0 && !IsFixed(p) ? up : 0));
        if (!p.ChildArmsOver) DrawChildArms(c, shoulderL, shoulderR, handL, handR);
        // Head.
        var hy = seat - 66;
        Oval(c, 320, hy, 22, 22, ChildSkin);
        using (var hair = new PathMaker())
        {
            hair.MoveTo(298, hy - 2);
            hair.CubicTo(298, hy - 30, 342, hy - 30, 342, hy - 2);
            hair.QuadTo(330, hy - 14, 320, hy - 12);
            hair.QuadTo(306, hy - 12, 298, hy - 2);
            hair.Close();
            Shape(c, hair.Path, ChildHair);
        }
        if (p.ChildArmsOver)
        {
            // Drawn last, in front of the grown-up's arms; the child's tilt and lift carried on.
            c.Restore();
            // The Restore before this drops the child's own tilt, because the grown-up's hands are
            // placed in the frame. Save and rotate then put the tilt back for the child's arms and
            // face, and also keep the last Restore of this method in balance.
            DrawAdultArms(c, p);
            c.Save();
            c.RotateDegrees(p.ChildTilt, 320, seat);
            DrawChildArms(c, shoulderL, shoulderR, handL, handR);
        }
        using var ink = Fill(Ink);
        c.DrawCircle(312, hy + 2, 2.6f, ink);
        c.DrawCircle(328, hy + 2, 2.6f, ink);
        using var cheek = Fill(new SKColor(0xF2, 0x8B, 0x8B, 0x90));
        c.DrawCircle(307, hy + 9, 4, cheek);
        c.DrawCircle(333, hy + 9, 4, cheek);
        using var mouth = new PathMaker();
        // A laugh is a closed, filled shape; the quiet smile is only an open line.
        if (p.ChildLaughs)
        {
            mouth.MoveTo(313, hy + 9);
            mouth.QuadTo(320, hy + 19, 327, hy + 9);
            mouth.Close();
            Shape(c, mouth.Path, new SKColor(0xB5, 0x37, 0x4A));
        }
        else
        {
            mouth.MoveTo(314, hy + 10);
            mouth.QuadTo(320, hy + 15, 326, hy + 10);
            using var s = Stroke(Ink, Line);
            c.DrawPath(mouth.Path, s);
        }
        c.Restore();
    }

    static void DrawChildArms(SKCanvas c, SKPoint shoulderL, SKPoint shoulderR, SKPoint handL, SKPoint handR)
    {
        // The elbow is the middle of the arm pushed 8 outward and 6 down, so the arm keeps a
        // slight bend even when held out straight.
        Limb(c, shoulderL, new SKPoint((shoulderL.X + handL.X) / 2 - 8, (shoulderL.Y + handL.Y) / 2 + 6), handL, 10, ChildShirt);
        Limb(c, shoulderR, new SKPoint((shoulderR.X + handR.X) / 2 + 8, (shoulderR.Y + handR.Y) / 2 + 6), handR, 10, ChildShirt);
        Oval(c, handL.X, handL.Y, 7, 7, ChildSkin);
        Oval(c, handR.X, handR.Y, 7, 7, ChildSkin);
    }

    /// <summary>Poses whose child's hands are placed in the frame (not carried with the child as it moves).</summary>
    static bool IsFixed(Pose p) => p.Tickle != null || p.Stars || p.ChildHandL.X < 260;

    static void DrawAdultArms(SKCanvas c, Pose p)
    {
        var top = 150 + p.Lean * 0.6f;
        var shoulderL = new SKPoint(274, top + 16);
        var shoulderR = new SKPoint(366, top + 16);
        // Elbows out to the side, so the arms read as arms around the child.
        var elbowL = new SKPoint(Math.Min(shoulderL.X, p.HandL.X) - 26, (shoulderL.Y + p.HandL.Y) / 2 + 18);
        var elbowR = new SKPoint(Math.Max(shoulderR.X, p.HandR.X) + 26, (shoulderR.Y + p.HandR.Y) / 2 + 18);
        Limb(c, shoulderL, elbowL, p.HandL, 14, Shirt);
        Limb(c, shoulderR, elbowR, p.HandR, 14, Shirt);
        Oval(c, p.HandL.X, p.HandL.Y, 10, 9, Skin);
        Oval(c, p.HandR.X, p.HandR.Y, 10, 9, Skin);
    }

    static void DrawEffects(SKCanvas c, Pose p, float t, Func<string, SKRect, bool> emoji)
    {
        using var ink = Stroke(Ink, 2.5f);
        if (p.Tickle is SKPoint at)
        {
            using var wiggly = Stroke(new SKColor(0xD2, 0x2F, 0x27), 3.5f);
            // Little wiggly lines round the tickled spot.
            for (int i = 0; i < 3; i++)
            {
                // Three lines at about -0.9, 0 and 0.9 radians, each shaken out of step by i.
                // Their inner ends stay 16 from the spot while the outer ends move between 26 and
                // 34.
                var a = -0.9f + i * 0.9f + 0.2f * MathF.Sin(t * 12 + i);
                var r0 = 16f;
                var r1 = 30f + 4 * MathF.Sin(t * 10 + i * 2);
                c.DrawLine(at.X - MathF.Cos(a) * r0, at.Y - MathF.Sin(a) * r0, at.X - MathF.Cos(a) * r1, at.Y - MathF.Sin(a) * r1, wiggly);
            }
        }
        if (p.Stars)
        {
            using var star = Fill(new SKColor(0xFC, 0xEA, 0x2B));
            foreach (var (x, y) in new[] { (250f, 120f), (392f, 112f), (320f, 62f) })
            {
                using var path = StarPath(x, y, 11, 5);
                c.DrawPath(path.Path, star);
                c.DrawPath(path.Path, ink);
            }
        }
        if (p.Rain)
        {
            using var drop = Fill(new SKColor(0x92, 0xD3, 0xF5));
            for (int i = 0; i < 6; i++)
            {
                var x = 262 + i * 23;
                // Each drop falls 90 a second and starts again at the top after 80, about every
                // 0.9 s. The step of 37 spreads them out: at t = 0 the second drop is at 62 + 37 =
                // 99 and the fourth at 62 + 111 % 80 = 93.
                var y = 62 + (t * 90 + i * 37) % 80;
                using var path = new PathMaker();
                path.MoveTo(x, y);
                path.QuadTo(x + 6, y + 9, x, y + 12);
                path.QuadTo(x - 6, y + 9, x, y);
                c.DrawPath(path.Path, drop);
                c.DrawPath(path.Path, ink);
            }
        }
        if (p.Sun)
        {
            using var sun = Fill(new SKColor(0xFC, 0xEA, 0x2B));
            const float sx = 410, sy = 96;
            c.DrawCircle(sx, sy, 16, sun);
            c.DrawCircle(sx, sy, 16, ink);
            for (int i = 0; i < 8; i++)
            {
                // Eight rays 45 degrees apart, turning by one radian a second. They begin at 22,
                // leaving a gap round the disc of radius 16.
                var a = i * MathF.PI / 4 + t;
                c.DrawLine(sx + MathF.Cos(a) * 22, sy + MathF.Sin(a) * 22, sx + MathF.Cos(a) * 30, sy + MathF.Sin(a) * 30, ink);
            }
        }
        if (p.Hearts)
        {
            // One heart adds the bob and the other subtracts it, so they move in opposite
            // directions.
            var bob = 4 * MathF.Sin(t * 3);
            emoji("2764", SKRect.Create(372, 92 + bob, 30, 30));
            emoji("2764", SKRect.Create(244, 108 - bob, 24, 24));
        }
        if (p.Feather) emoji("1FAB6", SKRect.Create(p.HandR.X + 4, p.HandR.Y - 34, 34, 34));
    }

    /// <summary>
    /// Goes round the centre alternating outer and inner corners, so five points take ten corners
    /// 36 degrees apart. The first angle, -90 degrees, points up because y grows downward. The
    /// caller owns the returned PathMaker and must keep it alive until the path is drawn.
    /// </summary>
    static PathMaker StarPath(float cx, float cy, float r, int points)
    {
        var path = new PathMaker();
        for (int i = 0; i < points * 2; i++)
        {
            var rr = i % 2 == 0 ? r : r * 0.45f;
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var pt = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>A round close-up of the child's hand with one finger pointed at and wiggling.</summary>
    static void DrawFingerCloseUp(SKCanvas c, int finger, float t)
    {
        const float cx = 478, cy = 150, r = 74;
        using (var disc = Fill(SKColors.White)) c.DrawCircle(cx, cy, r, disc);
        using (var rim = Stroke(Ink, Line)) c.DrawCircle(cx, cy, r, rim);
        using (var link = Stroke(new SKColor(0x1E, 0x1E, 0x1E, 0x60), 2))
        {
            link.PathEffect = SKPathEffect.CreateDash([6, 5], 0);
            // A dashed link from beside the held hand to the rim of the disc: its end is 68 left
            // of and 30 below the centre, about 74 away.
            c.DrawLine(362, 212, cx - r + 6, cy + 30, link);
        }
        c.Save();
        // The clip is the square round the disc, not the circle itself.
        c.ClipRect(new SKRect(cx - r, cy - r, cx + r, cy + r));
        // Palm and fingers: little finger on the left, thumb on the right.
        Oval(c, cx, cy + 34, 34, 30, ChildSkin);
        for (int i = 0; i < 5; i++)
        {
            var isThumb = i == 4;
            // Fingers stand 15 apart from x 448, and the thumb moves 10 further out to 518.
            var x = cx - 30 + i * 15 + (isThumb ? 10 : 0);
            var len = isThumb ? 26f : i switch { 0 => 30f, 1 => 40f, 2 => 44f, _ => 40f };
            // Length is measured up from cy + 14, so the longest finger starts at 150 + 14 - 44 =
            // 120. The thumb is set 26 lower.
            var y = cy + 14 - len + (isThumb ? 26 : 0);
            var wiggle = i == finger ? 3 * MathF.Sin(t * MathF.PI * 5) : 0;
            c.Save();
            // The fingers fan out by 6 degrees each from the upright one at index 2, and the thumb
            // leans 40. The pivot is near the base, so the wiggle of up to 6 degrees swings the
            // tip.
            c.RotateDegrees((isThumb ? 40 : (i - 2) * 6) + wiggle * 2, x, cy + 20);
            if (i == finger)
            {
                // A warm glow round the finger of the moment.
                using var glow = Stroke(new SKColor(0xF4, 0xA4, 0x3C), 6);
                // Drawn before the finger, which then covers the inside and leaves a ring of
                // colour around it.
                c.DrawRoundRect(new SKRect(x - 10, y - 4, x + 10, cy + 28), 10, 10, glow);
            }
            Box(c, new SKRect(x - 6.5f, y, x + 6.5f, cy + 26), 6.5f, i == finger ? new SKColor(0xFF, 0xB8, 0x8C) : ChildSkin);
            c.Restore();
        }
        Oval(c, cx, cy + 42, 20, 12, ChildSkin);
        c.Restore();
        // A star on the finger of the moment.
        using var star = Fill(new SKColor(0xFC, 0xEA, 0x2B));
        using var ink = Stroke(Ink, 2.5f);
        // The place is the same for every finger: on the upper right of the rim.
        using var path = StarPath(cx + 50, cy - 52, 12, 5);
        c.DrawPath(path.Path, star);
        c.DrawPath(path.Path, ink);
    }

    /// <summary>Builds a path step by step and hands it over once, for drawing.</summary>
    sealed class PathMaker : IDisposable
    {
        readonly SKPathBuilder builder = new();
        SKPath? path;
        /// <summary>
        /// The first read detaches the path from the builder and keeps it, so later reads return
        /// the same object. Finish every step before reading: what is added afterwards does not
        /// reach the path already handed over.
        /// </summary>
        public SKPath Path => path ??= builder.Detach();
        public void MoveTo(float x, float y) => builder.MoveTo(x, y);
        public void MoveTo(SKPoint p) => builder.MoveTo(p.X, p.Y);
        public void LineTo(float x, float y) => builder.LineTo(x, y);
        public void LineTo(SKPoint p) => builder.LineTo(p.X, p.Y);
        public void QuadTo(float x1, float y1, float x2, float y2) => builder.QuadTo(x1, y1, x2, y2);
        public void QuadTo(SKPoint a, SKPoint b) => builder.QuadTo(a.X, a.Y, b.X, b.Y);
        public void CubicTo(float x1, float y1, float x2, float y2, float x3, float y3) => builder.CubicTo(x1, y1, x2, y2, x3, y3);
        public void Close() => builder.Close();
        public void AddOval(SKRect r) => builder.AddOval(r);
        public void AddRoundRect(SKRect r, float rx, float ry) => builder.AddRoundRect(new SKRoundRect(r, rx, ry));
        public void Dispose()
        {
            // The path is owned here, so one taken from Path must not be used after this. It is
            // null when Path was never read.
            path?.Dispose();
            builder.Dispose();
        }
    }
}
