/*
 * Checks the language switch, the modal message, the blinking eyes and the button effects. xUnit
 * makes a new instance of the class for each test, so the constructor and Dispose run around every
 * one and clear the static state in GameState and LanguageSwitch. Most tests build a few objects
 * in the small TestEngine and advance it by frames; the button test needs a whole AppRun for its
 * pointer input. The _events list records what onSwitchTouched announces, true for English.
 */
using Menuts.Platform;

namespace Menuts.App.Tests;

public class SharedControlsTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<bool> _events = new();

    public SharedControlsTests()
    {
        GameState.Reset();
        LanguageSwitch.ResetForTests();
        LanguageSwitch.onSwitchTouched += _events.Add;
    }

    public void Dispose()
    {
        LanguageSwitch.ResetForTests();
        GameState.Reset();
        _t.Dispose();
    }

    /// <summary>
    /// Builds a switch with its labels and balls wired up, then runs one frame so that it starts
    /// and shows its state. Set the GameState languages before calling this, as the switch takes
    /// its first look from them.
    /// </summary>
    private LanguageSwitch Switch()
    {
        var o = _t.Add("languageSwitch");
        var sw = o.AddComponent<LanguageSwitch>();
        sw.lblIngles = _t.Add("lblIngles", o).AddComponent<Label>();
        sw.lblIdiomaApp = _t.Add("lblIdiomaApp", o).AddComponent<Label>();
        sw.bolaIngles = _t.Add("bolaIngles", o);
        sw.bolaIdiomaApp = _t.Add("bolaIdiomaApp", o);
        _t.Frames(1);
        return sw;
    }

    /// <summary>
    /// Reads the choice back from the file through a new Preferences object, so a value held just
    /// in memory would not count.
    /// </summary>
    private string Saved() => new Preferences(Path.Combine(_t.DataFolder, "preferences.json"), _t.Engine.Log).GetString("LanguageSelected");

    [Fact]
    public void Each_click_saves_the_choice_and_announces_it()
    {
        GameState.Instance.Language = "VAL";
        GameState.Instance.ActiveUserLanguaje = "VAL";
        var sw = Switch();
        // The label names the app language in that language: VAL gives "català" and ES gives
        // "español".
        Assert.Equal("català", sw.lblIdiomaApp!.Text);
        sw.clickChangeLanguage();
        Assert.Equal("EN", Saved());
        Assert.Equal("EN", GameState.Instance.ActiveUserLanguaje);
        Assert.True(sw.bolaIngles!.ActiveSelf);
        Assert.False(sw.bolaIdiomaApp!.ActiveSelf);
        Assert.Equal(sw.kColorLabelActivated, sw.lblIngles!.Color);
        sw.clickChangeLanguage();
        Assert.Equal("VAL", Saved());
        // Two clicks go from VAL to EN and back, announced as true and then false.
        Assert.Equal(new[] { true, false }, _events);
        Assert.Equal(sw.kColorLabelDeactivated, sw.lblIngles.Color);
    }

    [Fact]
    public void A_switch_that_starts_with_english_chosen_shows_it_without_announcing()
    {
        GameState.Instance.Language = "ES";
        GameState.Instance.ActiveUserLanguaje = "EN";
        var sw = Switch();
        Assert.True(sw.isEnglishSelected());
        Assert.Equal("español", sw.lblIdiomaApp!.Text);
        Assert.True(sw.bolaIngles!.ActiveSelf);
        // Taking on the stored language at start is not a touch, so listeners hear nothing.
        Assert.Empty(_events);
    }

    [Fact]
    public void A_disabled_switch_drops_clicks_and_a_destroyed_one_gives_way()
    {
        GameState.Instance.Language = "ES";
        var sw = Switch();
        Assert.Same(sw, LanguageSwitch.instance);
        // A disabled switch ignores the click entirely: the language stays as it was and no event
        // is raised.
        sw.setEnabled(false);
        sw.clickChangeLanguage();
        Assert.False(sw.isEnglishSelected());
        Assert.Empty(_events);
        // Destroying the owner clears the static instance, which lets the next switch take its
        // place.
        sw.Owner.Destroy();
        Assert.Null(LanguageSwitch.instance);
        var next = Switch();
        Assert.Same(next, LanguageSwitch.instance);
    }

    [Fact]
    public void The_modal_shows_the_latest_message_and_hides()
    {
        var bg = _t.Add("background");
        var modal = _t.Add("modal").AddComponent<ModalController>();
        modal.background = bg;
        modal.lblModal = _t.Add("lblModal", bg).AddComponent<Label>();
        // The background starts hidden, so showWithMessage has to activate it as well as set the
        // text.
        bg.SetActive(false);
        // No frame has run yet, so the instance is available as soon as the component has been
        // added.
        Assert.Same(modal, ModalController.instance);
        modal.showWithMessage("Sin conexión a Internet.");
        // A second message replaces the first at once; messages are not queued.
        modal.showWithMessage("Se ha perdido la conexión.");
        Assert.True(bg.ActiveSelf);
        Assert.Equal("Se ha perdido la conexión.", modal.lblModal.Text);
        modal.hideModal();
        Assert.False(bg.ActiveSelf);
    }

    [Fact]
    public void The_eyes_never_show_for_more_than_half_a_second_nor_hide_for_more_than_two_and_a_half()
    {
        var character = _t.Add("character");
        var eyes = _t.Add("eyes", character).AddComponent<Image>();
        character.AddComponent<ParpadeosScript>().ojos = eyes;
        var shown = new List<int>();
        var hidden = new List<int>();
        bool last = true;
        int run = 0;
        // 7200 frames are two minutes at 60 frames a second, long enough for more than 30 blinks.
        for (int f = 0; f < 60 * 120; f++)
        {
            _t.Frames(1);
            bool now = eyes.Owner.ActiveSelf;
            // Counts the frames in each unbroken stretch. With shown, shown, hidden, the third
            // frame adds 2 to the shown list and starts a hidden stretch at 1. The stretch still
            // open at the end is not added.
            if (now == last) { run++; continue; }
            (last ? shown : hidden).Add(run);
            last = now;
            run = 1;
        }
        Assert.True(shown.Count > 30 && hidden.Count > 30);
        // Skip(1) drops the opening stretch, which is counted from an assumed start and would be 0
        // if the eyes were hidden on the first frame. The top limit of 31 is 30 frames plus one
        // for rounding.
        Assert.InRange(shown.Skip(1).Max(), 6, 31);   // 0.1 to 0.5 s at 60 frames a second
        Assert.InRange(shown.Skip(1).Min(), 6, 31);
        Assert.InRange(hidden.Max(), 30, 151);        // 0.5 to 2.5 s
        Assert.InRange(hidden.Min(), 30, 151);
    }

    [Fact]
    public void A_button_keeps_the_sound_of_its_first_click_and_moves_its_caption_while_pressed()
    {
        using var run = new AppRun();
        // 1.2 s covers the half second on Loading and the half-second arrival fade on Main, so no
        // cover is in the way of the press.
        run.Wait(1.2f);
        var b = new SceneObject("b", run.Engine.Scenes.ActiveScene!.Root) { Size = new System.Numerics.Vector2(200, 200) };
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        var caption = new SceneObject("caption", b);
        var ui = ButtonUIScript.Attach(button, caption);
        run.Host.Down("b");
        Assert.Equal(new System.Numerics.Vector3(2, -2, 0), caption.LocalPosition);
        run.Host.Up("b");
        Assert.Equal(System.Numerics.Vector3.Zero, caption.LocalPosition);
        var source = b.GetComponent<AudioSource>()!;
        Assert.Equal("Audios/pop", source.Clip!.Address);
        Assert.True(source.IsPlaying);
        ui.playSoundClickSecondary();
        // The secondary sound does not replace the clip that the first click put in the source.
        Assert.Equal("Audios/pop", source.Clip!.Address);
        ui.effectScale(b, false);
        // The scale effect blocks the button at once and frees it within 7 frames, about 0.12 s.
        Assert.True(ui.getBlocked());
        run.Host.Frames(7);
        Assert.False(ui.getBlocked());
    }
}
