/*
 * Builds the goodbye page and runs its timed ending. AdiosScene.Build lays out the sky, the bear,
 * the sounds, the dim and the parents' gate, and hands the parts that move or sound to an
 * AdiosController. The controller's Start runs Goodnight, which plays two yawns, the lullaby and
 * the dimming on fixed waits. The way on is clickPadres: the gate receives MoreTime as its
 * callback, which grants the extra time and goes to the main scene. The controller checks its
 * parts for null, so one left out of the layout is skipped.
 */
using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// The calm goodbye when the day's play time is over: a night page, the home bear with its eyes
/// shut yawning, a short lullaby, and the screen dimming until nothing moves. The back key does
/// nothing; only a grown-up, through the gate, gives ten more minutes.
/// </summary>
public sealed class AdiosController : Behaviour
{
    /// <summary>
    /// Sets both the length of the fade and the last wait in Goodnight, which subtracts 9 from it;
    /// keep it above 9.
    /// </summary>
    public const float kDimSeconds = 20f;
    public const float kDimAlpha = 0.55f;

    public SceneObject? sprOso, sprBostezo;
    public CanvasGroup? sprAdiosDim;
    public Label? lblZzz;
    public AudioSource? nana, bostezo;
    public ParentsGate? parentsGate;
    /// <summary>
    /// Set once extra time is granted, so a second call of MoreTime can't grant it again while the
    /// scene fades out.
    /// </summary>
    private bool _leaving;

    protected override void Start()
    {
        Engine.System.SetKeepScreenAwake(false);
        StartTask(Goodnight());
    }

    /// <summary>
    /// Each yawn lasts 1.9 seconds, so the lullaby and the dimming begin at 0.8 + 1.9 = 2.7
    /// seconds. The waits after that add up to 9 + 1.9 + 11 = 21.9 seconds, so the 20-second fade
    /// is over before the last label is hidden, at about 24.6 seconds.
    /// </summary>
    private IEnumerator Goodnight()
    {
        yield return Wait.Seconds(0.8f);
        yield return Yawn();
        nana?.Play();
        if (sprAdiosDim != null) Tweens.Fade(sprAdiosDim, kDimAlpha, kDimSeconds).SetEase(Ease.Linear);
        yield return Wait.Seconds(9f);
        yield return Yawn();
        yield return Wait.Seconds(kDimSeconds - 9f);
        // Still from here on: nothing left to draw until a grown-up comes.
        if (lblZzz != null) lblZzz.Owner.SetActive(false);
    }

    /// <summary>
    /// The tweens run beside the waits: opening takes 0.8 of the 1.2 seconds, which holds the yawn
    /// open for 0.4, and closing takes the full 0.7. The bear ends at scale one and the mouth at
    /// 0.15, the scale Build gives it, so a yawn can be played again.
    /// </summary>
    private IEnumerator Yawn()
    {
        bostezo?.Play();
        if (sprBostezo != null) Tweens.Scale(sprBostezo, new Vector3(0.2f, 0.2f, 1), Vector3.One, 0.8f).SetEase(Ease.Linear);
        if (sprOso != null) Tweens.Scale(sprOso, Vector3.One, new Vector3(0.96f, 1.06f, 1), 0.8f).SetEase(Ease.Linear);
        yield return Wait.Seconds(1.2f);
        if (sprBostezo != null) Tweens.Scale(sprBostezo, Vector3.One, new Vector3(0.15f, 0.15f, 1), 0.7f).SetEase(Ease.Linear);
        if (sprOso != null) Tweens.Scale(sprOso, new Vector3(0.96f, 1.06f, 1), Vector3.One, 0.7f).SetEase(Ease.Linear);
        yield return Wait.Seconds(0.7f);
    }

    protected override void Update()
    {
        // The child's back key is not a way out of bedtime.
        if (Input.BackKeyDown)
        {
            // Consumed whether or not the gate is open, so the key press is used up here; with the
            // gate open it also closes the gate.
            Input.ConsumeBackKey();
            if (parentsGate is { IsOpen: true }) parentsGate.close();
        }
    }

    public void clickPadres() => parentsGate?.askThen(MoreTime);

    private void MoreTime()
    {
        if (_leaving) return;
        _leaving = true;
        // The extra time is granted before the main scene is asked for, so it is already in place
        // when that scene starts. Without a FadeScript in the scene the change is made directly.
        PlayTime.GrantExtra();
        nana?.Stop();
        var fade = Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
        if (fade != null) StartTask(fade.goToScene(Utils.kSceneMain));
        else Engine.Scenes.LoadScene(Utils.kSceneMain);
    }
}

/// <summary>Layout of the goodbye "Adios".</summary>
public static class AdiosScene
{
    public const string Name = "Adios";
    public static readonly Activity Record = new(Name, Build);
    private static readonly Color kNight = Color.FromHex("#2E3566");
    private static readonly Color kMoon = Color.FromHex("#FFF1B5");

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Style.Background(scene, kNight);
        var c = new SceneObject("AdiosController", root).AddComponent<AdiosController>();

        // The fixed seed repeats the sky only while the draws keep their order: size, x and y
        // (drawn again after a rejected place), then alpha. An extra draw in between moves the
        // stars that follow.
        var rng = new Random(5); // the same sky every night
        for (int i = 0; i < 26; i++)
        {
            float size = 10 + rng.Next(0, 14);
            Vector3 at;
            // Draws again while the star falls within 820 of the centre and between y 340 and 640,
            // the band of the two texts: the title covers 480 to 640 and the line below it 370 to
            // 470.
            do at = new Vector3(rng.Next(-1000, 1000), rng.Next(150, 740), 0);
            while (Math.Abs(at.X) < 820 && at.Y > 340 && at.Y < 640); // none behind the words
            var star = new SceneObject("sprEstrella" + i, root) { Size = new Vector2(size, size), LocalPosition = at };
            var img = star.AddComponent<Image>();
            img.Color = kMoon.WithAlpha(0.5f + rng.Next(0, 50) / 100f);
            img.CornerRadius = size / 2;
            img.RaycastTarget = false;
        }
        var moon = new SceneObject("sprLuna", root) { Size = new Vector2(220, 220), LocalPosition = new Vector3(700, 520, 0) };
        var moonImg = moon.AddComponent<Image>();
        moonImg.Color = kMoon;
        moonImg.CornerRadius = 110;
        moonImg.RaycastTarget = false;
        // A disc in the night colour laid over the moon leaves a crescent. It is a child of the
        // moon, so its offset is counted from the moon's centre, and its colour has to match the
        // background.
        var bite = new SceneObject("sprLunaSombra", moon) { Size = new Vector2(190, 190), LocalPosition = new Vector3(-70, 40, 0) };
        var biteImg = bite.AddComponent<Image>();
        biteImg.Color = kNight;
        biteImg.CornerRadius = 95;
        biteImg.RaycastTarget = false;

        var title = Style.Text("lblAdiosTitulo", root, ParentsTexts.Get("kAdiosTitulo"), 110, kMoon, new Vector2(1600, 160));
        title.Owner.LocalPosition = new Vector3(0, 560, 0);
        var text = Style.Text("lblAdios", root, ParentsTexts.Get("kAdiosTexto"), 56, Color.White, new Vector2(1500, 100), FontFamily.Body);
        text.Owner.LocalPosition = new Vector3(0, 420, 0);
        text.ShrinkToFit = true;

        // The home bear asleep: its closed-eye layer always on, a mouth that opens in a yawn.
        var bear = Style.Picture("sprOso", root, new Vector2(620, 620));
        bear.Owner.LocalPosition = new Vector3(0, -140, 0);
        SpriteLoader.Attach(bear, "Home/character1");
        var eyes = Style.Picture("sprOsoOjos", bear.Owner, new Vector2(620, 620));
        SpriteLoader.Attach(eyes, "Home/character1_eyes");
        // Child of the bear, as the eyes are, so both follow the bear's stretch in a yawn. The
        // starting scale is the one Yawn closes to.
        var mouth = new SceneObject("sprBostezo", bear.Owner) { Size = new Vector2(76, 84), LocalPosition = new Vector3(0, -178, 0), LocalScale = new Vector3(0.15f, 0.15f, 1) };
        var mouthImg = mouth.AddComponent<Image>();
        mouthImg.Color = Color.FromHex("#5A2E2E");
        mouthImg.CornerRadius = 38;
        mouthImg.RaycastTarget = false;
        c.sprOso = bear.Owner;
        c.sprBostezo = mouth;
        var zzz = Style.Text("lblZzz", root, "z z Z", 90, kMoon, new Vector2(400, 140));
        zzz.Owner.LocalPosition = new Vector3(420, 180, 0);
        c.lblZzz = zzz;

        // The two sounds have different kinds because the parents' corner keeps volume and mute by
        // kind.
        c.nana = Sound(c.Owner, "nana", "Audios/nana", SoundKind.Music);
        c.bostezo = Sound(c.Owner, "bostezo", "Audios/bostezo", SoundKind.Effects);

        // Starts clear, and Goodnight raises its alpha to kDimAlpha. Neither the image nor the
        // group takes taps, so a cover over the full screen doesn't block the parents' button.
        // That button and the gate are created after it; if later siblings draw on top, moving the
        // dim below them would darken them too.
        var dim = Style.FullScreen("sprAdiosDim", root, Color.Black);
        dim.RaycastTarget = false;
        c.sprAdiosDim = dim.Owner.AddComponent<CanvasGroup>();
        c.sprAdiosDim.Alpha = 0;
        c.sprAdiosDim.BlocksRaycasts = false;

        Style.CaptionButton("btnAdiosPadres", root, new Vector3(720, -650, 0), new Vector2(460, 130), Choice.kLit,
            "lblAdiosPadres", ParentsTexts.Get("kGateTitulo"), 44, c.clickPadres, captionMoves: false);
        c.parentsGate = ParentsGate.Build(root);
        Style.FadeCover(scene);
    }

    private static AudioSource Sound(SceneObject parent, string name, string address, SoundKind kind)
    {
        var source = new SceneObject(name, parent).AddComponent<AudioSource>();
        source.Clip = Engine.Current.Audio.BuiltIn(address);
        source.Kind = kind;
        return source;
    }
}
