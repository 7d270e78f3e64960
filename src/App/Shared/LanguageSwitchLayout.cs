/*
 * Builds the language switch as one wide button whose click calls clickChangeLanguage, and hands
 * the switch the knobs, words and backdrop it redraws. The switch's own Start and Update then
 * bring the picture in line with the session.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The language switch as a scene places it: the app language on the left, English on the right, a knob on the chosen side.</summary>
public static class LanguageSwitchLayout
{
    public static LanguageSwitch Build(SceneObject parent, Vector3 at, string name = "languageSwitchController")
    {
        var o = Style.Panel(name, parent, new Vector2(600, 130), Color.White, 65);
        o.LocalPosition = at;
        var button = o.AddComponent<Button>();
        ButtonUIScript.Attach(button);
        var s = o.AddComponent<LanguageSwitch>();
        var track = Style.Panel("track", o, new Vector2(150, 76), Color.FromHex("#E6E1EA"), 38, shadow: false);
        track.GetComponent<Image>()!.RaycastTarget = false;
        // A knob is 66 wide in a track of 150, so a centre at 37 puts its outer edge at 70 and
        // leaves 5 units of track, the same as above and below it.
        s.bolaIdiomaApp = Knob(track, "bolaIdiomaApp", -37);
        s.bolaIngles = Knob(track, "bolaIngles", 37);
        // Matches englishOn, which starts false; Start moves the switch only when English is the
        // stored language.
        s.bolaIngles.SetActive(false);
        s.lblIdiomaApp = Style.Text("lblIdiomaApp", o, "", 44, s.kColorLabelActivated, new Vector2(200, 90));
        s.lblIdiomaApp.ShrinkToFit = true;
        s.lblIdiomaApp.Owner.LocalPosition = new Vector3(-190, 0, 0);
        s.lblIngles = Style.Text("lblIngles", o, "English", 44, s.kColorLabelDeactivated, new Vector2(200, 90));
        s.lblIngles.ShrinkToFit = true;
        s.lblIngles.Owner.LocalPosition = new Vector3(190, 0, 0);
        button.OnClick += s.clickChangeLanguage;
        s.backdrop = o.GetComponent<Image>();
        return s;
    }

    private static SceneObject Knob(SceneObject track, string name, float x)
    {
        var knob = Style.Panel(name, track, new Vector2(66, 66), Style.Blue, 33, shadow: false);
        knob.LocalPosition = new Vector3(x, 0, 0);
        knob.GetComponent<Image>()!.RaycastTarget = false;
        return knob;
    }
}
