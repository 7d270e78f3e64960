using System.Numerics;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>A quiet child is helped: the instruction again at 8 s and 16 s, then a twinkle and the answer breathing.</summary>
public class IdlePromptTests
{
    private static int Repeats(DragGameRun g) => g.Log.Entries.Count(e => e.Message.StartsWith("Sin tocar: repito la orden", StringComparison.Ordinal));
    private static int Hints(DragGameRun g) => g.Log.Entries.Count(e => e.Message.StartsWith("Sin tocar: pista", StringComparison.Ordinal));

    // The count starts as the description closes (0.5 s after the tap; DragGameRun has waited 0.6 s).
    [Theory]
    [InlineData("Colores", "orden")]
    [InlineData("Situacion", "orden")]
    [InlineData("Vocabulary", "orden")] // the answer is an invisible hot-spot: it glows too
    [InlineData("Formas", "sonidoInfo")] // no instruction per board: the description is said again
    public void An_idle_question_is_said_again_at_8_and_16_seconds_then_hinted_and_never_a_third_time(string scene, string voice)
    {
        using var g = new DragGameRun(scene);
        var c = g.Run.Find("content").Parent!.Children.First(o => o.GetComponent<ParentFichasHelper>() != null).GetComponent<ParentFichasHelper>()!;
        var source = g.Run.Find(voice).GetComponent<AudioSource>()!;
        source.Stop();

        g.Run.Wait(7.4f); // 7.5 s
        Assert.Equal(0, Repeats(g));
        Assert.False(source.IsPlaying);
        g.Run.Wait(0.6f); // 8.1 s
        Assert.Equal(1, Repeats(g));
        Assert.True(source.IsPlaying);

        g.Run.Wait(7.6f); // 15.7 s
        Assert.Equal(1, Repeats(g));
        g.Run.Wait(0.4f); // 16.1 s
        Assert.Equal(2, Repeats(g));
        Assert.True(source.IsPlaying);

        // The third quiet spell brings the hint instead of a third repeat.
        g.Run.Wait(8f); // 24.1 s
        Assert.Equal(2, Repeats(g));
        Assert.Equal(1, Hints(g));
        Assert.True(g.Run.Find("pista").GetComponent<AudioSource>()!.IsPlaying);
        var answer = c.pistaObjeto;
        Assert.NotNull(answer);
        var sizes = new HashSet<float>();
        for (int i = 0; i < 30; i++) { g.Run.Wait(0.05f); sizes.Add(MathF.Round(answer!.LocalScale.X, 2)); }
        Assert.True(sizes.Max() > sizes.Min() + 0.05f, "the answer does not breathe");
        if (answer!.GetComponent<Image>() is { Sprite: null } spot) Assert.True(spot.Color.A > 0.2f, "an invisible answer shows no glow");

        g.Run.Wait(40f);
        Assert.Equal(2, Repeats(g));
        Assert.Equal(1, Hints(g));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_hint_is_the_right_crayon_and_a_touch_starts_the_count_again()
    {
        using var g = new DragGameRun("Colores");
        var c = g.Controller<ColoresSceneScript>();
        g.Run.Wait(6f);
        var buttons = new List<BtnPlaceholder>();
        g.Run.Engine.Scenes.ActiveScene!.Root.GetComponentsInChildren(buttons);
        g.Host.Tap(buttons.First(b => b.colorBtn != c.opcionCorrecta).Owner.PathName);
        g.Run.Wait(7f); // 13 s after the close, 7 s after the touch
        Assert.Equal(0, Repeats(g));
        g.Run.Wait(1.2f);
        Assert.Equal(1, Repeats(g));

        g.Run.Wait(16f);
        Assert.Equal(2, Repeats(g));
        Assert.Equal(1, Hints(g));
        var hinted = c.pistaObjeto!.GetComponent<BtnPlaceholder>()!;
        Assert.Equal(c.opcionCorrecta, hinted.colorBtn);
        var rest = Vector3.One;

        // The right answer ends the hint and the next question starts its own count.
        g.Host.Tap(hinted.Owner.PathName);
        g.Run.Wait(0.1f);
        Assert.Null(c.pistaObjeto);
        Assert.Equal(rest, hinted.Owner.LocalScale);
        g.Run.Wait(3.5f + 8f);
        Assert.Equal(3, Repeats(g));
    }

    [Fact]
    public void The_back_control_works_while_the_description_is_up()
    {
        using var g = new DragGameRun("Colores", closeInfo: false);
        Assert.True(g.Shown("infoPanel"));
        g.Host.Tap("btnAtras");
        g.Run.Wait(1.2f);
        Assert.Equal("CardsMenu", g.Run.SceneName);
    }

    [Theory]
    [InlineData("Formas", "ES", "pieza0")]
    [InlineData("Sombras", "EN", "SombrasNew/content/parentArrastrable/0")]
    public void Picking_up_a_piece_says_its_name(string game, string content, string piece)
    {
        using var g = new DragGameRun(game == "Sombras" ? "SombrasNew" : game, contentLanguage: content);
        var picture = g.Picture(piece).Sprite!.Address;
        g.Host.Down(piece);
        g.Run.Wait(0.2f);
        var voice = g.Run.Find("nombrePieza").GetComponent<AudioSource>()!;
        Assert.True(voice.IsPlaying);
        Assert.Equal(ParentFichasHelper.nombreDePieza(picture, english: content == "EN"), voice.Clip?.Address);
        Assert.Empty(g.Errors);
    }
}
