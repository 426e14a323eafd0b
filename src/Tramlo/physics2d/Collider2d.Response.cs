using System.Numerics;

namespace KovrinPhysics;

public partial class Collider2d
{
    /// <summary>
    /// The push-out and bounce an owner that moves itself can apply over its contacts: for each solid
    /// contact, the overlap not yet resolved along its normal is added to deltaPos, and an approaching
    /// relative velocity is cancelled along the normal (times 1 + bounce on a contact's first step) with
    /// friction along the surface limited to friction times that impulse. The owner adds deltaPos to
    /// its position and deltaVel to its velocity. The collider's own trigger flag is not consulted.
    /// </summary>
    public void DoSimpleCollisionResponse(float bounce, float friction, out Vector2 deltaPos, out Vector2 deltaVel)
    {
        deltaPos = Vector2.Zero;
        deltaVel = Vector2.Zero;
        Vector2 v = Velocity;
        float k = bounce + 1f;
        for (var node = _contactList.First; node != null; node = node.Next)
        {
            Contact2d contact = node.Value;
            Collider2d? other = contact.GetOtherCollider(this);
            if (other == null || other.IsTrigger) continue;
            Vector2 u = other.Velocity;
            Vector2 n = contact.GetNormal(this);
            float g = contact.Penetration - Vector2.Dot(deltaPos, n);
            if (!(g > 0f)) continue;
            deltaPos += g * n;
            Vector2 r = v + deltaVel - u;
            float vn = Vector2.Dot(r, n);
            // Separating or resting (or a velocity that is not a number): no impulse.
            if (!(vn < 0f)) continue;
            var t = new Vector2(n.Y, -n.X);
            float vt = Vector2.Dot(r, t);
            float jn = -vn;
            if (contact.State == ContactState.New) jn *= k;
            float limit = jn * friction;
            float jt = Math.Clamp(-vt, -MathF.Abs(limit), MathF.Abs(limit));
            deltaVel += jn * n + jt * t;
        }
    }
}
