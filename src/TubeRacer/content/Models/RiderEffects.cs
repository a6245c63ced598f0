/*
 * Builds the effect objects of a rider in code and hands them to the components that use them.
 * Attach stores its trail and emitters in the FxHandler, UpgradeFx returns its emitter to the
 * caller, and ContactShadow adds a component that is given the shadow patch. The emitters come
 * from ModelKit.Emitter, looping and in world space and not playing, so the settings here are
 * mostly departures from that. Nothing here starts an effect.
 */
using TubeRacer.Character;
using static TubeRacer.Content.ModelKit;

namespace TubeRacer.Content;

/// <summary>The effects every rider carries: the speed-up trail under it, the landing dust, the wind
/// round the body at speed, the storm of a knocked-out rider and the spray in slowing water.</summary>
public static class RiderEffects
{
    /// <summary>
    /// Trail, landing dust and water hang on the root, wind and storm on the pivot, so the latter
    /// two also follow any movement of the pivot itself.
    /// </summary>
    public static void Attach(Transform root, Transform pivot, FxHandler fx)
    {
        var trailNode = Node(root, "SpeedUpTrail", new Vector3(0f, 0.25f, -0.6f));
        var trail = trailNode.gameObject.AddComponent<TrailRenderer>();
        // At 20 units a second, 0.6 seconds leaves a trail about 12 units long, and a point every
        // 0.4 units makes that some 30 points.
        trail.time = 0.6f;
        trail.startWidth = 1.1f;
        trail.endWidth = 0.05f;
        trail.minVertexDistance = 0.4f;
        // The end colour has zero alpha, so the tail fades out instead of stopping at a visible
        // edge.
        trail.colorGradient.SetStartEnd(new Color(0.35f, 0.95f, 1f, 0.9f), new Color(0.4f, 0.5f, 1f, 0f));
        trail.sharedMaterial = Glow;
        fx.speedUpTrailRenderer = trail;

        var landing = Emitter(root, "LandingFx", new Vector3(0f, 0.1f, 0f), Smoke);
        // Emitter sets looping on; a single puff per landing needs it off. World space is kept, so
        // the dust stays where the rider came down.
        landing.main.loop = false;
        landing.main.duration = 0.3f;
        landing.main.startLifetime = new ParticleRange(0.3f, 0.6f);
        landing.main.startSpeed = new ParticleRange(2f, 4f);
        landing.main.startSize = new ParticleRange(0.3f, 0.6f);
        landing.main.startColor = new Color(0.95f, 0.95f, 1f, 0.7f);
        // No steady stream: the 18 particles come at once from the burst at time 0.
        landing.emission.rateOverTime = 0f;
        landing.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 18) });
        landing.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        landing.shape.radius = 0.6f;
        // Turns the hemisphere's z axis upwards, so the dust spreads above the track and not
        // forwards.
        landing.transform.localRotation = Mathf.Euler(-90f, 0f, 0f);
        landing.colorOverLifetime.enabled = true;
        landing.colorOverLifetime.color.SetStartEnd(Color.white, new Color(1f, 1f, 1f, 0f));
        fx.landingFx = landing;

        var wind = Emitter(pivot, "HighSpeedBodyFx", new Vector3(0f, 1f, 1.6f), Streak);
        // The emitter sits 1.6 ahead of the pivot and is turned round, so the narrow cone blows
        // back past the body.
        wind.transform.localRotation = Mathf.Euler(0f, 180f, 0f);
        // In world space a fast rider would outrun the streaks; in local space they keep their
        // place around the body.
        wind.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        wind.main.startLifetime = new ParticleRange(0.15f, 0.3f);
        wind.main.startSpeed = new ParticleRange(10f, 16f);
        wind.main.startSize = new ParticleRange(0.05f, 0.1f);
        wind.main.startColor = new Color(1f, 1f, 1f, 0.8f);
        // With lifetimes of at most 0.3 seconds, about 12 streaks are alive at a time.
        wind.emission.rateOverTime = 40f;
        wind.shape.angle = 5f;
        wind.shape.radius = 0.9f;
        fx.highSpeedBodyFx = wind;

        var storm = Emitter(pivot, "StormFx", new Vector3(0f, 0.8f, 0f), Flame);
        storm.main.loop = false;
        storm.main.duration = 0.5f;
        storm.main.startLifetime = new ParticleRange(0.4f, 0.8f);
        storm.main.startSpeed = new ParticleRange(3f, 7f);
        storm.main.startSize = new ParticleRange(0.3f, 0.7f);
        storm.main.startColor = new Color(1f, 0.8f, 0.3f, 1f);
        // Given together with startColor, this sets the second of two start colours, here from
        // yellow to red.
        storm.main.startColor2 = new Color(1f, 0.3f, 0.1f, 1f);
        storm.emission.rateOverTime = 0f;
        storm.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 40) });
        storm.shape.shapeType = ParticleSystemShapeType.Sphere;
        storm.shape.radius = 0.5f;
        storm.sizeOverLifetime.enabled = true;
        // The sparks shrink to a fifth of their size over their life.
        storm.sizeOverLifetime.endMultiplier = 0.2f;
        fx.stormFx = storm;

        var water = Emitter(root, "WaterFx", new Vector3(0f, 0.1f, -0.3f), Smoke);
        // Turned to face backwards and tilted 50 degrees up, so the spray leaves behind the rider
        // in an arc that the gravity below pulls down again.
        water.transform.localRotation = Mathf.Euler(-50f, 180f, 0f);
        water.main.startLifetime = new ParticleRange(0.3f, 0.6f);
        water.main.startSpeed = new ParticleRange(3f, 6f);
        water.main.startSize = new ParticleRange(0.15f, 0.35f);
        water.main.startColor = new Color(0.6f, 0.85f, 1f, 0.8f);
        water.main.gravityModifier = 1f;
        water.emission.rateOverTime = 50f;
        water.shape.angle = 35f;
        water.shape.radius = 0.5f;
        fx.waterFx = water;
    }

    /// <summary>The burst round a rider who has just put on new goods: gold sparks rising from a ring at
    /// its feet and a flash of sparks thrown out flat, both following the rider.</summary>
    public static ParticleSystem UpgradeFx(Transform pivot)
    {
        var rise = Emitter(pivot, "UpgradeFx", new Vector3(0f, -0.4f, 0f), Flame);
        // the cone's axis is the emitter's z: turned to point up
        rise.transform.localRotation = Mathf.Euler(-90f, 0f, 0f);
        rise.main.loop = false;
        rise.main.duration = 0.6f;
        // Local space makes the sparks travel with the rider; the default would leave them behind
        // on the track.
        rise.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        rise.main.startLifetime = new ParticleRange(0.7f, 1.3f);
        rise.main.startSpeed = new ParticleRange(2.5f, 5.5f);
        rise.main.startSize = new ParticleRange(0.14f, 0.32f);
        rise.main.startColor = new Color(1f, 0.85f, 0.25f, 1f);
        rise.main.startColor2 = new Color(1f, 1f, 0.85f, 1f);
        rise.main.gravityModifier = 0.25f;
        // The stream runs for the 0.6 seconds of the duration, about 30 sparks, on top of the 36
        // from the burst.
        rise.emission.rateOverTime = 50f;
        rise.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 36) });
        rise.shape.angle = 10f;
        rise.shape.radius = 0.9f;
        rise.colorOverLifetime.enabled = true;
        rise.colorOverLifetime.color.SetStartEnd(Color.white, new Color(1f, 1f, 1f, 0f));
        rise.sizeOverLifetime.enabled = true;
        rise.sizeOverLifetime.endMultiplier = 0.3f;

        // As a child of the rising emitter, the flash inherits its upward turn. Only the parent is
        // returned, so the flash is reached through it and goes when the parent is destroyed.
        var flash = Emitter(rise.transform, "UpgradeFlash", Vector3.Zero, Flame);
        flash.main.loop = false;
        flash.main.duration = 0.2f;
        flash.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        flash.main.startLifetime = new ParticleRange(0.35f, 0.6f);
        flash.main.startSpeed = new ParticleRange(4f, 7f);
        flash.main.startSize = new ParticleRange(0.2f, 0.4f);
        flash.main.startColor = new Color(0.55f, 0.9f, 1f, 1f);
        flash.main.startColor2 = new Color(1f, 1f, 1f, 1f);
        flash.emission.rateOverTime = 0f;
        flash.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 40) });
        // So wide a cone around the upward axis throws the sparks out almost level with the
        // ground.
        flash.shape.angle = 80f;
        flash.shape.radius = 0.5f;
        flash.colorOverLifetime.enabled = true;
        flash.colorOverLifetime.color.SetStartEnd(Color.white, new Color(1f, 1f, 1f, 0f));
        return rise;
    }

    static Material shadowMaterial;

    /// <summary>The soft patch on the track under a rider (see <see cref="ContactShadow"/>).</summary>
    public static ContactShadow ContactShadow(Transform root, Transform pivot)
    {
        // Made for the first rider and shared by later ones, so the texture is painted only once;
        // a change to this material shows under all riders.
        shadowMaterial ??= new Material("Transparent") { name = "ContactShadow", color = Color.black, mainTexture = ShadowTexture() };
        var node = Node(pivot, "ContactShadow", Vector3.Zero);
        var mesh = new Mesh { name = "ContactShadow" };
        // A flat square one unit wide, centred on its own origin, so its scale is directly its
        // width and length.
        mesh.vertices = new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f) };
        mesh.normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        mesh.uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        // clockwise seen from above
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var renderer = Part(node, "Patch", mesh, shadowMaterial);
        // The component sits on the root, while the patch it is given hangs below the pivot.
        var shadow = root.gameObject.AddComponent<ContactShadow>();
        shadow.shadowTrans = renderer.transform;
        shadow.shadowRenderer = renderer;
        return shadow;
    }

    /// <summary>Black, densest in the middle and gone at the rim.</summary>
    static Texture2D ShadowTexture()
    {
        const int size = 64;
        // Without repeat, filtering at the border does not blend in pixels from the opposite edge.
        var t = new Texture2D(size, size) { name = "ContactShadow", repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, mapped to -1 to 1: x = 0 gives about -0.98 and x = 63
                // about 0.98, so the patch is symmetrical.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // The limit matters in the corners, where the squared distance nears 2: without it
                // the square below would rise again and darken them to about 0.88.
                float r2 = Math.Min(1f, dx * dx + dy * dy);
                // Opacity is 1 in the middle, 0.56 at half the radius and 0 at the rim, and it
                // levels off there, so no edge shows.
                float a = (1f - r2) * (1f - r2);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }
        // SetPixel changes only the pixel data held in memory; Apply passes the finished picture
        // on for drawing, so it comes after the loops.
        t.Apply();
        return t;
    }
}
