using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>One tile of the games menu: its title and picture, and the tap that opens its game (once).</summary>
public sealed class CardItemController : Behaviour
{
    /// <summary>The scenes the tiles open, by tile index. The shadows tile opens "SombrasNew".</summary>
    public static readonly string[] kScenesForCards = AppScenes.Games.Select(g => g.Scene).ToArray();

    public Label? name;
    public Image? cardSprite;
    public int index;
    public bool blocked;

    protected override void Awake()
    {
        var button = Owner.GetComponent<Button>();
        if (button != null) button.OnClick += clickCard;
    }

    public void setCardTitle(string title)
    {
        if (name != null) name.Text = title;
    }

    public void setCardSprite(string address)
    {
        if (cardSprite != null) SpriteLoader.Show(cardSprite, address);
    }

    public void clickCard()
    {
        if (blocked) return;
        blocked = true;
        Log.Info("Tocado: " + index);
        if (index < 0 || index >= kScenesForCards.Length) return;
        var fade = Engine.Scenes.Find("FadeScene")?.GetComponent<FadeScript>();
        if (fade != null) StartCoroutine(fade.goToScene(kScenesForCards[index]));
    }
}
