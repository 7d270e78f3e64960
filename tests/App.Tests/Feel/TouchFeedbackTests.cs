/*
 * Drives touches through the headless host and checks what follows in three places: the object's
 * scale, the sounds the silent backend reports as playing, and the "Sonido: " lines in the log.
 * OnMain gives the home screen tests a settled start, while the card test opens Bits itself and
 * waits for its pictures. Timing carries much of the meaning here, since several checks must fall
 * during a hop or a spoken name and others after it.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>Every touch answers at once: a squeeze and a sound, and the pictures that can talk do.</summary>
public class TouchFeedbackTests
{
    private static SilentAudioBackend Audio(AppRun run) => (SilentAudioBackend)run.Engine.Audio.Backend;

    private static AppRun OnMain()
    {
        var run = new AppRun();
        run.Wait(1.2f);
        Assert.Equal("Main", run.SceneName);
        return run;
    }

    [Theory]
    [InlineData("character1", "Audios/feliz_oso")]
    [InlineData("character2", "Audios/feliz_gato")]
    public void A_home_character_hops_and_sings_when_touched_and_comes_back_to_rest(string character, string sound)
    {
        using var run = OnMain();
        var body = run.Find(character);
        run.Host.Down(character);
        Assert.Contains(run.Log.Entries, e => e.Message == "Sonido: " + sound);
        Assert.Contains(sound, Audio(run).Playing);
        run.Host.Up(character);
        run.Host.Frames(3);
        // Three frames after the release the hop must still be under way, so the scale is not yet
        // one.
        Assert.NotEqual(Vector3.One, body.LocalScale);
        // Touched again mid-hop, it still ends at rest.
        run.Host.Tap(character);
        run.Wait(0.7f);
        // The comparison is exact: the hop has to end by setting the scale to one, not merely by
        // coming near it, even when a second touch restarted it.
        Assert.Equal(Vector3.One, body.LocalScale);
        Assert.Equal("Main", run.SceneName);
    }

    [Fact]
    public void A_plain_button_squeezes_and_pops_the_moment_it_is_pressed()
    {
        using var run = OnMain();
        var b = new SceneObject("plain", run.Engine.Scenes.ActiveScene!.Root) { Size = new Vector2(300, 300) };
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        run.Host.Frames(1);
        run.Host.Down("plain");
        // The test steps no frame of its own between the press and this check, so the squeeze has
        // to come from the press itself.
        Assert.True(b.LocalScale.X < 1f);
        Assert.Contains(TouchFeedback.kSound, Audio(run).Playing);
        run.Host.Up("plain");
        Assert.Equal(Vector3.One, b.LocalScale);
    }

    [Fact]
    public void Touching_the_card_picture_says_its_name_in_the_lit_language_without_cutting_a_name_short()
    {
        using var run = new AppRun();
        run.Wait(0.6f);
        run.Open("Bits", 2);
        // The loop is capped at 400 frames, so a loading message that never comes cannot hang the
        // run.
        for (int i = 0; i < 400 && !run.Log.Contains("He terminado de cargar los sprites."); i++) run.Host.StepFrame();
        run.Wait(0.6f);
        var browser = run.Find("bitsBrowserController").GetComponent<BitsBrowserController>()!;
        browser.showBitInfoWithIndex(3);
        run.Wait(0.2f);
        run.Host.Tap("sprRenderer");
        // The name may start some frames after the tap; if it has not within 60, the assertion
        // below fails.
        for (int i = 0; i < 60 && !browser.audioSource!.IsPlaying; i++) run.Host.StepFrame();
        // File names count cards from 1: index 3 at age 2 is bits_audio_2_4.
        Assert.Contains(run.Log.Entries, e => e.Message == "Sonido: Bits/2/bits_audio_2_4_VAL");

        // A touch while the name is being said does not cut it short or start it again.
        Assert.True(browser.audioSource!.Length > 0.4f);
        run.Host.Tap("sprRenderer");
        run.Wait(0.35f);
        // The count covers the log since the run began, so a restarted name would show up as a
        // second line.
        Assert.Single(run.Log.Entries, e => e.Message.StartsWith("Sonido: "));

        // With English lit, the picture speaks English.
        run.Wait(3f);
        run.Host.Tap("sprButtonAudioEnglish");
        run.Wait(3f);
        run.Host.Tap("sprRenderer");
        run.Wait(0.4f);
        // One line comes from the English button and one from the picture. The three-second wait
        // between them lets the first finish, as a touch during speech starts nothing.
        Assert.Equal(2, run.Log.Entries.Count(e => e.Message == "Sonido: Bits/2/bits_audio_2_4_EN"));
    }
}
