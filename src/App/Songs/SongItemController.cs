using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>One entry of a song list (songs, karaoke and habits scenes): its title, what it plays, its selection.</summary>
public sealed class SongItemController : Behaviour
{
    /// <summary>The list shows this shortened title; the panel shows the whole one.</summary>
    public const string kShortTitle = "Els colors de l'arc...";
    public const string kFullTitle = "Els colors de l'arc de Sant Martí";

    public Image? sprBackground;
    public Label? lblSongTitle;
    public Color colorSelected;
    public Color colorUnselected;
    public bool selected;
    public string songTitle = "";
    public string songFileName = "";
    public string songLyrics = "";
    public string songSpriteName = "";

    /// <summary>Raised with the item's object when a song is chosen. One list of listeners for every item.</summary>
    public static event Action<SceneObject>? onSongChanged;

    private bool _bound;

    // Bound when the object wakes, so a copy of the template answers its own button.
    protected override void Awake()
    {
        if (_bound) return;
        var button = Owner.GetComponent<Button>();
        if (button == null) return;
        _bound = true;
        button.OnClick += clickStatic;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _bound = false;
    }

    public void setItem(string title, string songFileName, string songSpriteName, Color colorSelected, Color colorUnselected)
    {
        setSongTitle(title);
        if (title == kShortTitle) songTitle = kFullTitle;
        this.colorSelected = colorSelected;
        this.colorUnselected = colorUnselected;
        this.songFileName = songFileName;
        this.songSpriteName = songSpriteName;
        unSelectItem();
    }

    public void setSongItem(string title, string songFileName, string lyrics, Color colorSelected, Color colorUnselected)
    {
        songLyrics = lyrics;
        songTitle = title;
        setItem(title, songFileName, "", colorSelected, colorUnselected);
    }

    public void setSongItemWitSpriteName(string title, string songFileName, string spriteName, string lyrics, Color colorSelected, Color colorUnselected)
    {
        songLyrics = lyrics;
        setItem(title, songFileName, spriteName, colorSelected, colorUnselected);
    }

    public void setHabitoItem(string title, string songFileName, Color colorSelected, Color colorUnselected) =>
        setItem(title, songFileName, "", colorSelected, colorUnselected);

    public void setSongTitle(string title)
    {
        songTitle = title;
        if (lblSongTitle != null) lblSongTitle.Text = title;
    }

    public void setSongLyrics(string lyrics) => songLyrics = lyrics;
    public void setSongFileName(string fileName) => songFileName = fileName;
    public string getSongTitle() => songTitle;
    public string getSongFileName() => songFileName;
    public string getSongLyrics() => songLyrics;
    public string getSongSpriteName() => songSpriteName;
    public bool isSelected() => selected;

    public void selectItem()
    {
        if (sprBackground != null) sprBackground.Color = colorSelected;
        selected = true;
    }

    public void unSelectItem()
    {
        if (sprBackground != null) sprBackground.Color = colorUnselected;
        selected = false;
    }

    public void clickStatic() => StartCoroutine(Click());

    private IEnumerator Click()
    {
        if (selected) yield break;
        selectItem();
        // The habits scene follows its pictures frame by frame, so it hears of the choice at once.
        if (Engine.Scenes.ActiveSceneName == Utils.kSceneHabitos) yield return null;
        else yield return Wait.Seconds(0.3f);
        onSongChanged?.Invoke(Owner);
    }

    /// <summary>Forgets every listener (a new run in tests).</summary>
    internal static void ResetForTests() => onSongChanged = null;
}
