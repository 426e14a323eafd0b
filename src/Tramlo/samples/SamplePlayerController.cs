/*
 * Turns an attack input into damage by walking the registered actor ids and striking those alive,
 * non-neutral and of another allegiance that pass a range and facing test.
 */
using System.Numerics;
using Tramlo.Game;

namespace Tramlo.Samples;

/// <summary>The sample player's controller: the keys move and jump it, the first mouse button strikes every enemy actor close in front.</summary>
public class SamplePlayerController : SimpleCharacterController
{
    public float _strikeRange = 2.5f;
    public float _strikeDamage = 25f;

    public override void HandleInput(SimpleInputControl control)
    {
        if (control != SimpleInputControl.Attack || GetComponent<ActorBase>() is not { _pIsAlive: true } self) return;
        var forward = self._pForward;
        foreach (var id in ActorBase._pActorIds)
        {
            if (!ActorBase.FindActor(id, out var other) || other == self || !other!._pIsAlive) continue;
            if (other._pAllegiance is EAllegiance.NEUTRAL || other._pAllegiance == self._pAllegiance) continue;
            var toOther = other._pPosition - self._pPosition;
            toOther.Y = 0f;
            if (toOther.Length() > _strikeRange) continue;
            // An offset near zero has no direction to normalise, so an overlapping actor skips the
            // facing test; 0.3 admits about 72 degrees either side of a level unit forward.
            if (toOther.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(toOther), forward) < 0.3f) continue;
            // Adding UnitY keeps the vector non-zero when both actors share a spot.
            other.TakeDamage(_strikeDamage, other._pTargetPos, Vector3.Normalize(-toOther + Vector3.UnitY), self._pIdActor, false, 0);
        }
    }
}
