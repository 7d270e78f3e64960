/*
 * Drives the engine's pointer input and checks which objects hear of it, in what order, and how
 * Button and ScrollBar react. Tests either call the host's Tap and Drag, or set the pointer by
 * hand and step one frame after each state so that every change is handled on its own. Target
 * places a picture with a Probe, and the probes of a test write to one shared list, so the order
 * of events across objects can be compared.
 */
using System.Numerics;

namespace Menuts.Platform.Tests;

public class InputTests
{
    private sealed class Probe : PointerEvents
    {
        /// <summary>
        /// Target replaces this list by reflection, looking the field up by its name as a string:
        /// the field must stay public and keep that name, or the lookup returns null.
        /// </summary>
        public readonly List<string> Log;
        public Probe() => Log = new();
        /// <summary>
        /// Each override logs before calling the base, so the entry stands ahead of anything the
        /// base handler sets off.
        /// </summary>
        public override void OnPointerDown(PointerEvent e) { Log.Add(Owner.Name + ":down"); base.OnPointerDown(e); }
        public override void OnPointerUp(PointerEvent e) { Log.Add(Owner.Name + ":up"); base.OnPointerUp(e); }
        public override void OnPointerEnter(PointerEvent e) { Log.Add(Owner.Name + ":enter"); base.OnPointerEnter(e); }
        public override void OnPointerExit(PointerEvent e) { Log.Add(Owner.Name + ":exit"); base.OnPointerExit(e); }
        public override void OnPointerClick(PointerEvent e) { Log.Add(Owner.Name + ":click"); base.OnPointerClick(e); }
    }

    private static (SceneObject obj, List<string> log) Target(TestEngine t, string name, Vector2 pos, Vector2 size, List<string> shared, SceneObject? parent = null)
    {
        var o = t.Add(name, parent, size);
        o.LocalPosition = new Vector3(pos, 0);
        o.AddComponent<Image>();
        var p = o.AddComponent<Probe>();
        p.Log.Clear();
        // The field is readonly and AddComponent takes no arguments, so the shared list can only
        // be put in after the probe exists. Events from then on go to the test's list.
        typeof(Probe).GetField("Log")!.SetValue(p, shared);
        return (o, shared);
    }

    [Fact]
    public void The_top_most_target_gets_the_press_and_a_click_needs_down_and_up_over_it()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        Target(t, "back", Vector2.Zero, new Vector2(400, 400), log);
        var (front, _) = Target(t, "front", Vector2.Zero, new Vector2(200, 200), log);
        t.Host.Tap("front");
        Assert.Equal(new[] { "front:enter", "front:down", "front:up", "front:click" }, log);

        // A press that slides off before release is no click.
        log.Clear();
        // There is no second front:enter below because the tap left the pointer over front. At x =
        // 150 it is past front's edge (100) but inside back's (200), so back is entered. The up
        // still goes to front, where the press began, and neither object gets a click.
        t.Engine.Input.SetPointer(Vector2.Zero, true); t.Frames(1);
        t.Engine.Input.SetPointer(new Vector2(150, 0), true); t.Frames(1);
        t.Engine.Input.SetPointer(new Vector2(150, 0), false); t.Frames(1);
        Assert.Equal(new[] { "front:down", "front:exit", "back:enter", "front:up" }, log);
        _ = front;
    }

    [Fact]
    public void A_picture_that_takes_no_pointer_events_does_not_hide_the_target_under_it()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        Target(t, "slot", Vector2.Zero, new Vector2(300, 300), log);
        var dragged = t.Add("dragged", null, new Vector2(300, 300));
        // The dragged picture is added after the slot and has its size and place, so it would take
        // the tap if this flag were left on.
        dragged.AddComponent<Image>().RaycastTarget = false;
        var label = t.Add("caption", null, new Vector2(300, 100));
        label.AddComponent<Label>().Text = "hola"; // labels take no events by default
        t.Host.Tap("slot");
        Assert.Contains("slot:click", log);
    }

    [Fact]
    public void Hidden_objects_and_groups_that_let_events_through_are_skipped()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        Target(t, "under", Vector2.Zero, new Vector2(300, 300), log);
        var cover = t.Add("cover", null, new Vector2(2048, 1536));
        cover.AddComponent<Image>();
        var group = cover.AddComponent<CanvasGroup>();
        // The cover spans the canvas above the target, so only this flag lets the first tap
        // through. The popup, on top of both, is inactive and must not catch it either.
        group.BlocksRaycasts = false;
        var (popup, _) = Target(t, "popup", Vector2.Zero, new Vector2(100, 100), log);
        popup.SetActive(false);
        t.Host.Pointer.Tap(t.Scene.Find("under")!);
        Assert.Contains("under:click", log);
        group.BlocksRaycasts = true;
        log.Clear();
        t.Host.Pointer.Tap(t.Scene.Find("under")!);
        Assert.DoesNotContain("under:down", log);
        Assert.DoesNotContain("under:click", log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_across_targets()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        Target(t, "a", new Vector2(-300, 0), new Vector2(200, 200), log);
        Target(t, "b", new Vector2(300, 0), new Vector2(200, 200), log);
        t.Engine.Input.SetPointer(new Vector2(-300, 0), false); t.Frames(1);
        // Target a spans x -400 to -200 and b 200 to 400, so 0 lies in the gap: a is left before b
        // is entered.
        t.Engine.Input.SetPointer(new Vector2(0, 0), false); t.Frames(1);
        t.Engine.Input.SetPointer(new Vector2(300, 0), false); t.Frames(1);
        // The position is unchanged and still over b; the pointer no longer being present is what
        // causes the exit.
        t.Engine.Input.SetPointer(new Vector2(300, 0), false, present: false); t.Frames(1);
        Assert.Equal(new[] { "a:enter", "a:exit", "b:enter", "b:exit" }, log);
    }

    [Fact]
    public void Scaled_and_nested_objects_are_hit_where_they_are_drawn()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        var parent = t.Add("parent");
        parent.LocalPosition = new Vector3(500, 200, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        Target(t, "child", new Vector2(50, 0), new Vector2(100, 100), log, parent);
        // Child centre: 500 + 2·50 = 600; half size 100.
        t.Engine.Input.SetPointer(new Vector2(690, 290), true); t.Frames(1);
        t.Engine.Input.SetPointer(new Vector2(690, 290), false); t.Frames(1);
        Assert.Contains("child:click", log);
        log.Clear();
        t.Engine.Input.SetPointer(new Vector2(710, 200), true); t.Frames(1);
        Assert.DoesNotContain("child:down", log);
    }

    [Fact]
    public void A_pressed_button_stands_up_again_when_the_finger_slides_off_before_lifting()
    {
        using var t = new TestEngine();
        var b = t.Add("b", null, new Vector2(200, 200));
        // A resting scale other than one shows that the squeeze multiplies the object's own scale
        // and that release restores it, rather than setting it to one.
        b.LocalScale = new Vector3(1.5f, 1.5f, 1);
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;
        var input = t.Engine.Input;
        input.SetPointer(Vector2.Zero, true); t.Frames(1);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1) * button.PressedScale, b.LocalScale);

        // Held, the finger slides off: the button comes back while the finger is still down, and
        // lifting it elsewhere is no click and squeezes nothing.
        for (int x = 30; x <= 600; x += 30) { input.SetPointer(new Vector2(x, 0), true); t.Frames(1); }
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), b.LocalScale);
        input.SetPointer(new Vector2(600, 0), false); t.Frames(1);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), b.LocalScale);
        Assert.Equal(0, clicks);

        // The next press squeezes from its true size, not from a squeezed one.
        t.Host.Tap("b");
        // Had the button taken a squeezed scale for its resting one, it would end this tap smaller
        // than 1.5.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), b.LocalScale);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_ignores_presses_while_not_interactable_and_a_scroll_bar_follows_a_drag()
    {
        using var t = new TestEngine();
        var b = t.Add("b", null, new Vector2(200, 200));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;
        t.Host.Tap("b");
        button.Interactable = false;
        t.Host.Tap("b");
        Assert.Equal(1, clicks);
        Assert.Equal(Vector3.One, b.LocalScale); // the press squeeze is undone

        var bar = t.Add("bar", null, new Vector2(60, 1000));
        bar.LocalPosition = new Vector3(800, 0, 0);
        bar.AddComponent<Image>();
        var sb = bar.AddComponent<ScrollBar>();
        // These two markers have no picture and only name the ends of the drag. The bar runs from
        // y -500 to 500, so the drag stops 20 short of its top and must still give the full value
        // of 1.
        var bottom = t.Add("bottom"); bottom.LocalPosition = new Vector3(800, -480, 0);
        var top = t.Add("top"); top.LocalPosition = new Vector3(800, 480, 0);
        // Starting at -1, a value the assertion cannot accept, shows that ValueChanged fired and
        // carried the final value.
        float last = -1;
        sb.ValueChanged += v => last = v;
        t.Host.Drag("bottom", "top");
        Assert.Equal(1f, sb.Value);
        Assert.Equal(1f, last);
    }
}
