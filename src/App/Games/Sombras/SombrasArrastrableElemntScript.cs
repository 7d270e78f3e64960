using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>The shadows game's drag image: it floats 50 units above the finger, so the child sees what it carries.</summary>
public sealed class SombrasArrastrableElemntScript : Behaviour
{
    public const float kLift = 50f;
    public string id = "";

    protected override void Update()
    {
        var p = Input.PointerPosition;
        var origin = Owner.Parent?.Position ?? Vector3.Zero;
        Owner.LocalPosition = new Vector3(p.X - origin.X, p.Y + kLift - origin.Y, 0);
    }
}
