using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Layout of the vocabulary game "Vocabulary": one large picture filling the game's area, with its invisible hot-spots.</summary>
public static class VocabularyScene
{
    public static readonly Activity Record = Activity.Game(Utils.kSceneVocabulary, Build, LocalizedMessages.kMenuJuegosVocabulario, "CardsMenu/vocabulario");


    public static void Build(Scene scene)
    {
        var frame = GameSceneLayout.Build<VocabularySceneScript>(scene, "Vocabulary", Record.Tile);
        var c = frame.controller;
        var card = Style.Panel("sprFrame", frame.content, new Vector2(1640, 1040), Color.White, 40);
        card.GetComponent<Image>()!.RaycastTarget = false;
        c.opcion = Style.Picture("opcion", card, new Vector2(1600, 1000));

        // The hot-spot: invisible, it takes the taps over one thing; its marker pops in when found.
        var spot = new SceneObject("objetivoTemplate", frame.root) { Size = new Vector2(160, 160) };
        var hit = spot.AddComponent<Image>();
        hit.Color = Color.Clear;
        spot.AddComponent<Button>().PressedScale = 1f;
        var marker = Style.Picture("activoBtn", spot, new Vector2(110, 110));
        SpriteLoader.Attach(marker, "Games/UI/tick");
        marker.Owner.LocalScale = Vector3.Zero;
        c.objetivoTemplate = spot.AddComponent<BtnPlaceholderVocabularyScript>();
        spot.SetActive(false);
    }
}
