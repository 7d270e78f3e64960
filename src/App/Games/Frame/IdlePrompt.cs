using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// Keeps a quiet child going: when nothing is touched for a while during a question, the
/// instruction is said again (twice at the most); the next quiet spell plays a soft twinkle and
/// the answer starts to breathe (grows a little and back; an invisible hot-spot also glows) until
/// it is given. Any touch
/// starts the count again; panels, the pause after a right answer and the success screen stop it.
/// </summary>
public abstract partial class ParentFichasHelper
{
    public const float kSegundosSinTocar = 8f;
    public const int kRepeticionesOrden = 2;
    public const string kSonidoPista = "Audios/pista";
    /// <summary>How much the answer grows at the top of its breath, and how long a breath in takes.</summary>
    public const float kPistaEscala = 1.12f;
    public const float kPistaSegundos = 0.7f;

    /// <summary>The hint's twinkle.</summary>
    public AudioSource? pista;
    /// <summary>Times the instruction was said again for the question in play.</summary>
    public int repeticionesOrden;
    /// <summary>The answer breathing as a hint, or none.</summary>
    public SceneObject? pistaObjeto;

    private float _sinTocar;
    private bool _preguntaAbierta;
    private Tween? _pistaTween;
    private Vector3 _pistaEscalaReposo;
    private Image? _pistaBrillo;
    private (Color colour, float radius) _pistaBrilloReposo;

    /// <summary>An answer that is an invisible hot-spot (the vocabulary game) glows this colour while hinted.</summary>
    public static readonly Color kPistaBrillo = new(1f, 0.85f, 0.3f, 0.35f);

    /// <summary>Whether a question waits for the child: asked, not yet answered, nothing over it.</summary>
    protected virtual bool esperandoRespuesta =>
        _preguntaAbierta && hasCurrentQuestion && index == preguntaEnCurso && !blockBtn && !dragging
        && !infoShowing && infoPanelColor is not { ActiveSelf: true } && exitoScreen is not { ActiveSelf: true };

    /// <summary>A new question or board: its own two repeats and hint.</summary>
    private void nuevaPreguntaSinTocar()
    {
        _preguntaAbierta = true;
        _sinTocar = 0;
        repeticionesOrden = 0;
        quitarPista();
    }

    private void contarSinTocar()
    {
        var input = Engine.Input;
        if (input.PointerWentDown || input.PointerHeld || !esperandoRespuesta)
        {
            _sinTocar = 0;
            return;
        }
        _sinTocar += Engine.Time.Delta;
        if (_sinTocar < kSegundosSinTocar) return;
        _sinTocar = 0;
        if (repeticionesOrden < kRepeticionesOrden)
        {
            repeticionesOrden++;
            Log.Info($"Sin tocar: repito la orden ({repeticionesOrden})");
            repetirOrden();
        }
        else if (pistaObjeto == null)
        {
            mostrarPista();
        }
    }

    /// <summary>Says the question's instruction again; a game with none repeats its description.</summary>
    protected virtual void repetirOrden()
    {
        if (orden?.Clip != null) reproduceOrdenIfNeeded();
        else if (sonidoInfo?.Clip != null)
        {
            sonidoInfo.Stop();
            sonidoInfo.Play();
        }
    }

    /// <summary>The thing to touch or drag for the question in play, or none.</summary>
    protected virtual SceneObject? objetoRespuesta()
    {
        var buttons = new List<BtnPlaceholder>();
        Owner.Scene?.Root.GetComponentsInChildren(buttons);
        return buttons.FirstOrDefault(b => ReferenceEquals(b.parent, this) && b.colorBtn == opcionCorrecta && b.Owner.ActiveInHierarchy)?.Owner;
    }

    private void mostrarPista()
    {
        var answer = objetoRespuesta();
        Log.Info("Sin tocar: pista" + (answer != null ? " en " + answer.Name : ""));
        pista?.Play();
        if (answer == null) return;
        pistaObjeto = answer;
        _pistaEscalaReposo = answer.LocalScale;
        if (answer.GetComponent<Image>() is { Sprite: null } spot && spot.Color.A == 0)
        {
            _pistaBrillo = spot;
            _pistaBrilloReposo = (spot.Color, spot.CornerRadius);
            spot.Color = kPistaBrillo;
            spot.CornerRadius = Math.Min(answer.Size.X, answer.Size.Y) / 2;
        }
        _pistaTween = Tweens.Scale(answer, _pistaEscalaReposo, _pistaEscalaReposo * kPistaEscala, kPistaSegundos)
            .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    private void quitarPista()
    {
        if (pistaObjeto == null) return;
        _pistaTween?.Kill();
        _pistaTween = null;
        if (!pistaObjeto.IsDestroyed) pistaObjeto.LocalScale = _pistaEscalaReposo;
        if (_pistaBrillo != null) (_pistaBrillo.Color, _pistaBrillo.CornerRadius) = _pistaBrilloReposo;
        _pistaBrillo = null;
        pistaObjeto = null;
    }
}
