using System.Numerics;

namespace Menuts.Platform.Tests;

/// <summary>
/// A drag as the games use it: down on a piece, the pointer moves with the button held, up
/// somewhere else. Targets passed over see enter and exit; the up goes to the piece; a picture
/// that follows the finger and takes no events does not hide the targets under it.
/// </summary>
public class DragTests
{
    private sealed class Follower : Behaviour
    {
        protected override void Update() => Owner.LocalPosition = new Vector3(Input.PointerPosition, 0);
    }

    // piece at the left, a narrow target in the middle, a wide one at the right, and a drag image on top.
    private static (TestEngine t, List<string> log) Board()
    {
        var t = new TestEngine();
        var log = new List<string>();
        SceneObject Box(string name, float x, float w)
        {
            var o = t.Add(name, null, new Vector2(w, 200));
            o.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent<Image>();
            var ev = o.AddComponent<PointerEvents>();
            ev.Down += s => log.Add(s.Name + ":down");
            ev.Up += s => log.Add(s.Name + ":up");
            ev.Enter += s => log.Add(s.Name + ":enter");
            ev.Exit += s => log.Add(s.Name + ":exit");
            ev.Click += s => log.Add(s.Name + ":click");
            return o;
        }
        Box("piece", -700, 200);
        Box("narrow", 0, 40);
        Box("wide", 600, 300);
        var drag = t.Add("dragImage", null, new Vector2(300, 300));
        drag.AddComponent<Image>().RaycastTarget = false;
        drag.AddComponent<Follower>();
        return (t, log);
    }

    [Fact]
    public void A_drag_reports_enter_and_exit_on_every_target_it_crosses_and_the_up_goes_to_the_piece()
    {
        var (t, log) = Board();
        using var _ = t;
        t.Host.Drag("piece", "wide");
        Assert.Equal(new[] { "piece:enter", "piece:down", "piece:exit", "narrow:enter", "narrow:exit", "wide:enter", "piece:up" }, log);
        // No click: the finger left the piece. The drag image ended under the finger.
        Assert.Equal(t.Scene.Find("wide")!.Position.X, t.Scene.Find("dragImage")!.Position.X, 0.01);
    }

    [Fact]
    public void A_drag_through_a_target_to_an_empty_place_leaves_the_pointer_there()
    {
        var (t, log) = Board();
        using var _ = t;
        var empty = t.Add("empty");
        empty.LocalPosition = new Vector3(0, -600, 0);
        t.Host.Drag("piece", "wide", "empty");
        Assert.Equal(new[] { "wide:enter", "wide:exit", "piece:up" }, log.Skip(5));
        Assert.Equal(new Vector2(0, -600), t.Engine.Input.PointerPosition);
        Assert.False(t.Engine.Input.PointerHeld);
    }

    [Fact]
    public void The_pointer_moves_in_short_steps_one_frame_each()
    {
        var (t, _) = Board();
        using var __ = t;
        var seen = new List<Vector2>();
        t.Scene.Find("dragImage")!.AddComponent<Recorder>().Seen = seen;
        t.Host.Down("piece");
        seen.Clear();
        t.Host.Move("wide");
        Assert.True(t.Engine.Input.PointerHeld); // a move keeps the button down
        Assert.Equal(ScriptRunnerSteps(1300), seen.Count);
        for (int i = 1; i < seen.Count; i++) Assert.InRange(Vector2.Distance(seen[i - 1], seen[i]), 1, PointerDriver.StepLength + 0.01f);
        t.Host.Up("wide");
        Assert.False(t.Engine.Input.PointerHeld);
    }

    private static int ScriptRunnerSteps(float distance) => (int)MathF.Ceiling(distance / PointerDriver.StepLength);

    private sealed class Recorder : Behaviour
    {
        public List<Vector2> Seen = new();
        protected override void Update() => Seen.Add(Input.PointerPosition);
    }

    [Fact]
    public void A_switched_off_picture_takes_no_press_and_is_dumped_as_such()
    {
        var (t, log) = Board();
        using var _ = t;
        var img = t.Scene.Find("piece")!.GetComponent<Image>()!;
        img.Enabled = false;
        t.Host.Tap("piece");
        Assert.Empty(log);
        Assert.Contains("\"enabled\":false", SceneDump.Line(img.Owner));
        img.Enabled = true;
        t.Host.Tap("piece");
        Assert.Contains("piece:click", log);
    }

    [Fact]
    public void A_script_drags_through_several_objects_and_moves_with_the_button_held()
    {
        var (t, log) = Board();
        using var _ = t;
        var code = new ScriptRunner(t.Host, new StringWriter()).Run("drag piece narrow wide\ndown piece\nmove wide\nup wide\ndrag piece");
        Assert.Equal(2, code); // the last line lacks its end
        Assert.Equal(2, log.Count(l => l == "piece:up"));
        Assert.Equal(2, log.Count(l => l == "narrow:enter"));
        Assert.Contains(t.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("script line 5"));
    }
}
