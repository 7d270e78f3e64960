using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>A home-screen character that hops and sings a little when a child touches it.</summary>
public sealed class CharacterTouch : Behaviour
{
    public string happySound = "";

    public void touched(SceneObject? _)
    {
        Log.Info("Sonido: " + happySound);
        Engine.Audio.PlayOneShot(happySound);
        // From a squashed start back to rest with a bounce, so repeated touches always end at rest.
        Tweens.Scale(Owner, new Vector3(1.12f, 0.88f, 1), Vector3.One, 0.6f).SetEase(Ease.OutBounce);
    }
}
