using Apogee.Engine;

namespace Apogee.Game;

/// <summary>What the rocket's pieces and its equipment share about contacts with the rocket and with hazards.</summary>
internal static class RocketContacts
{
    /// <summary>Makes the physics ignore contacts between this object's shape and every active rocket piece's.</summary>
    public static void IgnoreRocketParts(SceneObject self, List<SceneObject> buffer)
    {
        var own = self.GetComponent<Collider>();
        if (own is null)
        {
            return;
        }

        SceneObject.FindAllWithTag("shipPart", buffer);
        foreach (var part in buffer)
        {
            if (part.GetComponent<Collider>() is { } theirs)
            {
                PhysicsWorld.IgnoreCollision(theirs, own);
            }
        }
    }

    /// <summary>Pulls a projectile towards every hazard closer than a distance, by force / distance^exponent each.</summary>
    public static void PullTowardsHazards(SceneObject projectile, List<SceneObject> buffer, float maxDistance, float force, float exponent)
    {
        var here = projectile.Position.XY;
        SceneObject.FindAllWithTag("physicalObject", buffer);
        foreach (var o in buffer)
        {
            if (!o.HasComponent<Asteroid>())
            {
                continue;
            }

            var delta = o.Position.XY - here;
            var distance = delta.Magnitude;

            // A hazard at the very centre has no direction to pull in.
            if (distance < maxDistance && distance > 0f)
            {
                projectile.Body!.AddForce(delta.Normalized * force / MathF.Pow(distance, exponent));
            }
        }
    }
}
