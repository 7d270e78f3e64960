/*
 * Checks how FadeScript.goToScene covers the screen, waits and then loads the next scene. The
 * coroutine is started on a separate Caller, so the load depends on that object staying active
 * while the cover fades by itself. Tests read the scene name, the cover's Alpha and the log just
 * before and after the half-second mark. The last one checks that a SceneController picks its
 * colours from GameState.ActiveUserAge.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

public class TransitionTests
{
    /// <summary>
    /// Adds nothing to Behaviour; it exists to own the coroutine, so that a test can switch its
    /// owner off.
    /// </summary>
    private sealed class Caller : Behaviour { }

    /// <summary>
    /// Gives a run resting on Main with the arrival fade over and a bare Menu scene registered. The
    /// log is cleared last, so the transition lines from booting are not counted. The test that
    /// calls this must dispose the run.
    /// </summary>
    private static (AppRun run, FadeScript fade, Caller caller) OnMain()
    {
        var run = new AppRun();
        run.Engine.Scenes.Register("Menu", s => { Style.FadeCover(s); });
        run.Wait(1.2f);
        var fade = run.Find("FadeScene").GetComponent<FadeScript>()!;
        var caller = new SceneObject("caller", run.Engine.Scenes.ActiveScene!.Root).AddComponent<Caller>();
        run.Log.ClearCapture();
        return (run, fade, caller);
    }

    // The home screen's own lines (its download check) may land in between.
    private static IEnumerable<string> Transition(AppRun run) =>
        run.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Cambio de escena") || m.StartsWith("Cargando la siguiente"));

    [Fact]
    public void Go_to_scene_logs_in_order_waits_with_the_cover_opaque_then_loads()
    {
        var (run, fade, caller) = OnMain();
        using var _ = run;
        caller.StartCoroutine(fade.goToScene("Menu"));
        // StartCoroutine runs up to the first wait at once, so this line is logged before any
        // frame has passed.
        Assert.Equal(new[] { "Cambio de escena. Fade In..." }, Transition(run));
        run.Wait(0.48f);
        Assert.Equal("Main", run.SceneName);
        Assert.True(fade.canvasGroup!.Alpha > 0.9f);
        // 0.48 + 0.03 = 0.51 s, just past the half-second wait.
        run.Wait(0.03f);
        Assert.Equal("Menu", run.SceneName);
        Assert.Equal(new[] { "Cambio de escena. Fade In...", "Cambio de escena...Menu", "Cargando la siguiente escena..." }, Transition(run));
    }

    [Fact]
    public void A_transition_whose_caller_goes_away_during_the_wait_loads_nothing()
    {
        var (run, fade, caller) = OnMain();
        using var _ = run;
        caller.StartCoroutine(fade.goToScene("Menu"));
        run.Wait(0.2f);
        // Deactivating the object stops its coroutine 0.2 s in, before the load. The fade is not
        // tied to the caller and still runs to full.
        caller.Owner.SetActive(false);
        run.Wait(1f);
        Assert.Equal("Main", run.SceneName);
        Assert.Equal(1f, fade.canvasGroup!.Alpha); // the cover stays as the fade-in left it
    }

    [Fact]
    public void A_transition_begun_during_the_arrival_fade_turns_the_cover_back_from_where_it_stands()
    {
        using var run = new AppRun();
        run.Engine.Scenes.Register("Menu", s => Style.FadeCover(s));
        run.Wait(0.5f + 0.25f); // half way through the arrival on Main
        var fade = run.Find("FadeScene").GetComponent<FadeScript>()!;
        float mid = fade.canvasGroup!.Alpha;
        Assert.InRange(mid, 0.3f, 0.7f);
        var caller = new SceneObject("caller", run.Engine.Scenes.ActiveScene!.Root).AddComponent<Caller>();
        caller.StartCoroutine(fade.goToScene("Menu"));
        run.Wait(0.1f);
        // If the arrival fade were still running, Alpha would have dropped below mid by now.
        Assert.True(fade.canvasGroup.Alpha > mid);
        // 0.1 + 0.45 = 0.55 s since the call, so the full wait applies even though the cover began
        // half opaque.
        run.Wait(0.45f);
        Assert.Equal("Menu", run.SceneName);
    }

    [Fact]
    public void An_unknown_scene_name_leaves_the_scene_and_the_opaque_cover()
    {
        var (run, fade, caller) = OnMain();
        using var _ = run;
        caller.StartCoroutine(fade.goToScene("Nowhere"));
        // The name is looked up after the wait, so the cover is already opaque when the load
        // fails, and it stays so.
        run.Wait(0.6f);
        Assert.Equal("Main", run.SceneName);
        Assert.Equal(1f, fade.canvasGroup!.Alpha);
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
    }

    private sealed class Probe : SceneController
    {
        public Utils.ColorScheme Seen;
        /// <summary>
        /// The scheme is copied after base.Start, so the probe records what the controller set up
        /// there.
        /// </summary>
        protected override void Start() { base.Start(); Seen = colorScheme; }
    }

    /// <summary>
    /// Ages 1 and 2 give the Level1 and Level2 top bars; 0 and 3 have no scheme and give
    /// transparent black.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 245, 228, 78)]
    [InlineData(2, 153, 216, 249)]
    [InlineData(3, 0, 0, 0)]
    public void A_scene_controller_takes_the_colours_of_the_activity_age(int age, int r, int g, int b)
    {
        var (run, _, _) = OnMain();
        using var __ = run;
        // The age must be set before the probe is added, because the controller reads it when it
        // starts.
        GameState.Instance.ActiveUserAge = age;
        var probe = new SceneObject("probe", run.Engine.Scenes.ActiveScene!.Root).AddComponent<Probe>();
        run.Wait(0.05f);
        Assert.NotNull(probe.FadeController);
        // A red of 0 marks the rows without a scheme, which works because the two real colours
        // have reds of 245 and 153.
        var expected = r == 0 ? new Color(0, 0, 0, 0) : Color.FromBytes(r, g, b);
        Assert.Equal(expected, probe.Seen.colorTopBar);
        _ = Vector3.Zero;
    }
}
