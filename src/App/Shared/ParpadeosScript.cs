using System.Collections;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>Makes a character blink at random intervals for as long as it lives.</summary>
public sealed class ParpadeosScript : Behaviour
{
    public Image? ojos;

    protected override void Start() => StartCoroutine(Blink());

    private IEnumerator Blink()
    {
        while (true)
        {
            ojos?.Owner.SetActive(true);
            yield return Wait.Seconds(Rng.Range(0.1f, 0.5f));
            ojos?.Owner.SetActive(false);
            yield return Wait.Seconds(Rng.Range(0.5f, 2.5f));
        }
    }
}
