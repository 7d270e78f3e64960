/*
 * Builds the song player's object tree in code and hands back its controller, already wired to it.
 * Build makes the root with its audio source and controller, then adds the buttons, progress bar,
 * loading caption and disc, storing in the controller the parts it will drive later. Clicks and
 * bar presses go straight to the controller's methods; nothing here keeps state after Build
 * returns. Positions are offsets from the centre of the root, so x runs from -590 to 590 across
 * the 1180 width.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The player's look, shared by every scene that plays songs: play and pause in one place, stop, the
/// progress bar with its fill, the loading caption, and the disc that is the continuous-mode button.
/// </summary>
public static class KaraokePlayerLayout
{
    public const float Width = 1180, Height = 220;
    public const string kPicturePlay = "UI/player_play";
    public const string kPicturePause = "UI/player_pause";
    public const string kPictureStop = "UI/player_stop";
    public const string kPictureCD = "UI/player_cd";

    /// <summary>Builds the player as a child "audioPlayer" of <paramref name="parent"/>, centred at <paramref name="at"/>.</summary>
    public static KaraokePlayerController Build(SceneObject parent, Vector3 at, Color accent, string name = "audioPlayer")
    {
        var o = new SceneObject(name, parent) { Size = new Vector2(Width, Height), LocalPosition = at };
        o.AddComponent<AudioSource>().Kind = SoundKind.Music;
        // Created before the widgets because their handlers are its methods. Its fields are filled
        // only further down, so code that runs while the component is being added cannot count on
        // them.
        var player = o.AddComponent<KaraokePlayerController>();

        // Works out to -590 + 90 = -500, the centre of play and pause; stop and the bar are placed
        // from it, so changing it moves them too.
        float x = -Width / 2 + 90;
        player.btnPlay = IconButton(o, "btnPlay", new Vector3(x, 0, 0), accent, kPicturePlay, player.clickPlayStatic);
        player.btnPause = IconButton(o, "btnPause", new Vector3(x, 0, 0), accent, kPicturePause, player.clickPauseStatic);
        // Play and pause share one position, so just one of them may be active; the player starts
        // with play showing.
        player.btnPause.SetActive(false);
        player.btnStop = IconButton(o, "btnStop", new Vector3(x + 190, 0, 0), accent, kPictureStop, player.clickStopStatic);
        player.btnPlayBlockedSprite = Overlay(player.btnPlay, "btnPlayBlockedSprite");
        player.btnPauseBlockedSprite = Overlay(player.btnPause, "btnPauseBlockedSprite");
        player.btnStopBlockedSprite = Overlay(player.btnStop, "btnStopBlockedSprite");

        // The bar runs between stop and the disc.
        float barLeft = x + 300, barRight = Width / 2 - 250;
        var bar = new SceneObject("songProgressBar", o)
        {
            Size = new Vector2(barRight - barLeft, 56),
            LocalPosition = new Vector3((barLeft + barRight) / 2, 0, 0),
        };
        var track = bar.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.08f);
        track.CornerRadius = 28;
        var fill = new SceneObject("scrollImage", bar) { Size = bar.Size };
        var fillImg = fill.AddComponent<Image>();
        fillImg.Color = accent.WithAlpha(0.55f);
        fillImg.CornerRadius = 28;
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillAmount = 0;
        // Neither the fill nor the knob takes pointer hits, so a press on them is left to the bar
        // beneath.
        fillImg.RaycastTarget = false;
        player.scrollImage = fillImg;
        var handle = new SceneObject("handle", bar);
        var knob = handle.AddComponent<Image>();
        knob.Color = accent;
        knob.CornerRadius = 28;
        knob.ShadowOffset = 4;
        knob.ShadowColor = Style.Shadow;
        knob.RaycastTarget = false;
        var scroll = bar.AddComponent<ScrollBar>();
        scroll.Direction = ScrollDirection.LeftToRight;
        scroll.Handle = handle;
        // A fraction of the bar, not a length: the bar runs from -200 to 340, so 72 / 540 is about
        // 0.13.
        scroll.HandleSize = 72 / bar.Size.X;
        // Sets the start position without raising a change, so building the player is not taken
        // for a seek.
        scroll.SetValueWithoutNotify(0);
        scroll.PointerDown += _ => player.downSongProgressBar();
        scroll.PointerUp += _ => player.upSongProgressBar();
        player.songProgressBar = scroll;

        var loading = Style.Text("lblLoading", o, "", 40, Style.Ink, new Vector2(barRight - barLeft, 60));
        loading.Owner.LocalPosition = new Vector3((barLeft + barRight) / 2, 70, 0);
        loading.Owner.SetActive(false);
        player.lblLoading = loading;

        // The continuous-mode button: the disc and its caption.
        var cd = new SceneObject("btnCD", o) { Size = new Vector2(220, Height), LocalPosition = new Vector3(Width / 2 - 120, 0, 0) };
        var cdHit = cd.AddComponent<Image>();
        // Fully transparent: it gives the button a hit area of the whole 220 by 220 object,
        // caption included, without drawing anything.
        cdHit.Color = new Color(1, 1, 1, 0);
        var cdButton = cd.AddComponent<Button>();
        ButtonUIScript.Attach(cdButton);
        cdButton.OnClick += player.clickCDStatic;
        var disc = Style.Picture("CDImage", cd, new Vector2(140, 140));
        disc.Owner.LocalPosition = new Vector3(0, 30, 0);
        SpriteLoader.Attach(disc, kPictureCD);
        player.CDImage = disc.Owner;
        var caption = Style.Text("lblCDMode", cd, "", 30, Style.Ink, new Vector2(220, 70));
        caption.Owner.LocalPosition = new Vector3(0, -78, 0);
        caption.ShrinkToFit = true;
        player.lblCDMode = caption;
        return player;
    }

    /// <summary>
    /// Returns the button's object rather than the button, because Build switches it on and off as
    /// a whole and hangs the overlay under it.
    /// </summary>
    private static SceneObject IconButton(SceneObject parent, string name, Vector3 at, Color colour, string picture, Action onClick)
    {
        var button = Style.RoundButton(name, parent, new Vector2(160, 160), colour, 80);
        button.Owner.LocalPosition = at;
        var icon = Style.Picture("icon", button.Owner, new Vector2(96, 96));
        SpriteLoader.Attach(icon, picture);
        ButtonUIScript.Attach(button, icon.Owner);
        button.OnClick += onClick;
        return button.Owner;
    }

    /// <summary>
    /// A hidden white veil over a button, for the controller to show. Half the width as corner
    /// radius makes it round on a square button (160 gives 80). It takes no pointer hits, so
    /// showing it does not by itself stop clicks.
    /// </summary>
    private static SceneObject Overlay(SceneObject button, string name)
    {
        var o = new SceneObject(name, button) { Size = button.Size };
        var img = o.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.6f);
        img.CornerRadius = button.Size.X / 2;
        img.RaycastTarget = false;
        o.SetActive(false);
        return o;
    }
}
