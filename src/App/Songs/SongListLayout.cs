using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>What the karaoke and habits lists share: the song-item template and the player's accent colour.</summary>
public static class SongListLayout
{
    /// <summary>The player's colour for the level on show.</summary>
    public static Color Accent() => GameState.Instance.ActiveUserAge == 2 ? Style.Blue : Style.Plum;

    /// <summary>A hidden song item: a rounded background tinted by selection and its title.</summary>
    public static SceneObject SongItemTemplate(SceneObject root, string name, Vector2 size, float textSize)
    {
        var o = new SceneObject(name, root) { Size = size };
        var background = new SceneObject("sprBackground", o) { Size = size };
        var bg = background.AddComponent<Image>();
        bg.CornerRadius = size.Y / 2;
        bg.ShadowOffset = 3;
        bg.ShadowColor = Style.Shadow;
        var title = Style.Text("lblSongTitle", o, "", textSize, Style.Ink, size - new Vector2(size.Y, 6));
        title.ShrinkToFit = true;
        var button = o.AddComponent<Button>();
        ButtonUIScript.Attach(button, title.Owner);
        var item = o.AddComponent<SongItemController>();
        item.sprBackground = bg;
        item.lblSongTitle = title;
        o.AddComponent<SongItemInk>().label = title;
        o.SetActive(false);
        return o;
    }
}

/// <summary>
/// A song item's title in whichever of white and ink reads on its colour, chosen or not: the
/// karaoke's chosen colour is the level's strong font colour, where ink would not read.
/// </summary>
public sealed class SongItemInk : Behaviour
{
    public Label? label;
    private SongItemController? _item;
    private bool? _shownSelected;

    protected override void Awake() => _item = Owner.GetComponent<SongItemController>();

    protected override void Update()
    {
        if (_item == null || label == null || _shownSelected == _item.selected) return;
        _shownSelected = _item.selected;
        label.Color = Style.OnColour(_item.selected ? _item.colorSelected : _item.colorUnselected, label.FontSize);
    }
}
