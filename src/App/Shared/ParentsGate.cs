/*
 * Holds back a web page until a button has been pressed for kHoldSeconds without a break. A call
 * to ask stores the address and shows the card, the button's events start and stop the hold, and
 * Update counts the time, fills the ring and opens the page. A page that opens closes the gate;
 * one that does not leaves the card up with the address written on it.
 */
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Stands between a child and anything that leaves the app: a grown-up holds the button for three
/// seconds; a tap, or letting go early, opens nothing.
/// </summary>
public sealed class ParentsGate : Behaviour
{
    public const float kHoldSeconds = 3f;

    public SceneObject? containerGate;
    public Label? lblGate;
    public Image? sprHoldFill;

    /// <summary>
    /// The address being asked for; null means that no request is open, and then neither holdDown
    /// nor Update does anything.
    /// </summary>
    private string? pendingUrl;
    private bool holding;
    private float held;

    public bool IsOpen => containerGate is { ActiveSelf: true };

    /// <summary>
    /// A language other than "VAL" counts as Spanish, so the gate has words even before the app
    /// language is set.
    /// </summary>
    private static bool SpanishBuild => GameState.Instance.Language != Utils.kIdiomaValenciano;
    private static string HoldText => SpanishBuild
        ? "Para mamá o papá:\nmantén pulsado el botón 3 segundos para abrir la página."
        : "Per a la mare o el pare:\nmantín premut el botó 3 segons per a obrir la pàgina.";
    private static string NoBrowserText => SpanishBuild
        ? "No se ha podido abrir el navegador.\nLa dirección es:\n"
        : "No s'ha pogut obrir el navegador.\nL'adreça és:\n";

    /// <summary>Shows the gate for <paramref name="url"/>; the page opens only after a full hold.</summary>
    public void ask(string url)
    {
        // Clears what an earlier request may have left, so a new address starts with an empty ring
        // and a full hold to go.
        pendingUrl = url;
        holding = false;
        held = 0;
        if (sprHoldFill != null) sprHoldFill.FillAmount = 0;
        if (lblGate != null) lblGate.Text = HoldText;
        containerGate?.SetActive(true);
        Log.Info("Puerta de padres: " + url);
    }

    public void holdDown(SceneObject? _)
    {
        if (pendingUrl == null) return;
        holding = true;
        held = 0;
    }

    /// <summary>
    /// Time is not saved between presses: two holds of 2 seconds open nothing, because the second
    /// starts again from 0.
    /// </summary>
    public void holdUp(SceneObject? _)
    {
        holding = false;
        held = 0;
        if (sprHoldFill != null) sprHoldFill.FillAmount = 0;
    }

    public void close()
    {
        holding = false;
        pendingUrl = null;
        containerGate?.SetActive(false);
    }

    protected override void Update()
    {
        if (!holding || pendingUrl == null) return;
        // Real seconds: a grown-up's three seconds do not stretch with the game's time scale.
        held += Time.unscaledDeltaTime;
        // Half the time, 1.5 seconds, fills half the ring; the clamp keeps a long last frame from
        // passing 1.
        if (sprHoldFill != null) sprHoldFill.FillAmount = Math.Clamp(held / kHoldSeconds, 0f, 1f);
        if (held < kHoldSeconds) return;
        // Ended before the page is opened, so a failure with the finger still down is not tried
        // again on the next frame. The address stays pending, and a new full hold tries once more.
        holding = false;
        var url = pendingUrl;
        if (Engine.System.OpenUrl(url)) close();
        else if (lblGate != null) lblGate.Text = NoBrowserText + url;
    }

    /// <summary>The gate's layout: a dimmed screen, a card with the words, the hold button with its ring, and close.</summary>
    public static ParentsGate Build(SceneObject root)
    {
        var dim = Style.FullScreen("containerGate", root, new Color(0.2f, 0.15f, 0.25f, 0.55f));
        var container = dim.Owner;
        var gate = container.AddComponent<ParentsGate>();
        // The gate sits on the very object it shows and hides, so IsOpen reads the state of its
        // own container.
        gate.containerGate = container;

        var card = Style.Panel("sprGateCard", container, new Vector2(1300, 900), Color.White, 60);
        gate.lblGate = Style.Text("lblGate", card, "", 56, Style.Ink, new Vector2(1140, 300));
        gate.lblGate.Owner.LocalPosition = new Vector3(0, 240, 0);
        gate.lblGate.ShrinkToFit = true;

        var ring = new SceneObject("sprHoldRing", card) { Size = new Vector2(420, 420), LocalPosition = new Vector3(0, -150, 0) };
        var ringImg = ring.AddComponent<Image>();
        ringImg.Color = Style.Mist;
        // A radius of half the size makes a circle. The button of 320 on this ring of 420 leaves a
        // band of 50 units where the filling shows.
        ringImg.CornerRadius = 210;
        ringImg.RaycastTarget = false;
        var fill = new SceneObject("sprHoldFill", ring) { Size = new Vector2(420, 420) };
        var fillImg = fill.AddComponent<Image>();
        fillImg.Color = Style.Blue;
        fillImg.CornerRadius = 210;
        fillImg.FillMethod = FillMethod.Radial360;
        fillImg.FillAmount = 0;
        fillImg.RaycastTarget = false;
        gate.sprHoldFill = fillImg;

        var hold = Style.RoundButton("btnGateHold", ring, new Vector2(320, 320), Style.Plum, 160);
        hold.Down += gate.holdDown;
        hold.Up += gate.holdUp;
        // Sliding off the button counts as letting go, so the finger has to stay on it for the
        // whole hold.
        hold.Exit += gate.holdUp;
        Style.Text("lblGateHold", hold.Owner, "3", 150, Color.White, new Vector2(320, 320));

        Style.CaptionButton("btnGateClose", card, new Vector3(560, 360, 0), new Vector2(130, 130), Style.Orange,
            "lblGateClose", "×", 90, gate.close, glyph: true, captionMoves: false, secondarySound: true);
        // Hidden until ask shows it.
        container.SetActive(false);
        return gate;
    }
}
