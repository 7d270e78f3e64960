using System.Collections;
using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The tap games' answers: a tap judged once, the right answer's step, the wrong answer's shake.</summary>
public abstract partial class ParentFichasHelper
{
    /// <summary>
    /// One tap on an answer button: ignored while blocked; otherwise the order clip stops, taps
    /// block, the value is logged and, a frame later, the game judges it. Right keeps the block
    /// until the next question's loading clears it.
    /// </summary>
    protected IEnumerator tapPattern(int opcionPulsada, string logLine, Func<IEnumerator> right, Action wrong)
    {
        if (blockBtn) yield break;
        orden?.Stop();
        blockBtn = true;
        Log.Info(logLine);
        yield return null;
        if (opcionPulsada != opcionCorrecta)
        {
            fallos++;
            fallo?.Play();
            wrong();
            blockBtn = false;
            yield break;
        }
        yield return right();
    }

    /// <summary>
    /// A tap game's right answer: the right sound; after the last question the end sequence,
    /// otherwise the button's tick and, after <paramref name="pause"/> seconds, the next question.
    /// </summary>
    protected IEnumerator rightTap(BtnPlaceholder boton, Func<float, IEnumerator> nextQuestion, float pause)
    {
        acirto?.Play();
        if (addSolved())
        {
            yield return endSequence();
            yield break;
        }
        boton.activoBtn?.SetActive(true);
        StartTask(nextQuestion(pause));
    }

    /// <summary>How far a wrong answer's shake throws the button at its start, in design units.</summary>
    public static readonly Vector3 kShakeIntensity = new(28, 28, 0);

    /// <summary>
    /// The wrong-answer shake: 0.2 s around the button's place moved by a small random step. The
    /// strength is a fixed few units: one taken from the button's own position would leave a
    /// centred button still and throw one at the edge across the screen.
    /// </summary>
    public static void wrongShake(SceneObject button)
    {
        var p = button.LocalPosition;
        int a = Rng.Range(-3, 4), b = Rng.Range(-3, 4);
        var rest = p + new Vector3(2 * a, 2 * b, 0);
        Tweens.Shake(button, 0.2f, kShakeIntensity, rest);
    }

    /// <summary>Starts the tap on the controller for a button (bound by the answer buttons).</summary>
    public virtual void clickedAnswer(BtnPlaceholder boton, int opcionPulsada) { }
}
