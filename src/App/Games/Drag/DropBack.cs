using System.Numerics;
using Menuts.Platform;

namespace Menuts.App;

/// <summary>
/// A piece dropped wrong flies back from where the finger let go to its own place, so the child
/// sees where it belongs; a new grab or a new board settles it at once.
/// </summary>
public sealed class DropBack : Behaviour
{
    public const float kSeconds = 0.3f;
    private Tween? _tween;
    private Vector3 _rest;

    /// <summary>Starts the flight from a canvas point to the piece's resting local position.</summary>
    public static void Fly(SceneObject piece, Vector2 from, Vector3 rest)
    {
        var d = piece.GetComponent<DropBack>() ?? piece.AddComponent<DropBack>();
        d.Settle();
        d._rest = rest;
        var p = piece.Position;
        piece.Position = new Vector3(from.X, from.Y, p.Z);
        d._tween = Tweens.MoveLocal(piece, piece.LocalPosition, rest, kSeconds).SetEase(Ease.OutQuad);
    }

    /// <summary>Ends a flight at its place.</summary>
    public static void Settle(SceneObject piece) => piece.GetComponent<DropBack>()?.Settle();

    private void Settle()
    {
        if (_tween is { IsDone: false })
        {
            _tween.Kill();
            Owner.LocalPosition = _rest;
        }
        _tween = null;
    }
}
