using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>The projectile and its hit effect, both taken from the object pool.</summary>
internal static class Effects
{
    public static JObject Projectile() => new()
    {
        // A launch sets the projectile's own scale (1, or larger with power), so its size lives in the
        // collider's radius and in the scale of the ball it shows.
        ["object"] = new Obj("Projectile") { Tag = "Projectile", Layer = "Projectile" }
            .With("Rigidbody", new JObject { ["Mass"] = 0.25, ["UseGravity"] = false })
            .With("SphereCollider", new JObject { ["Radius"] = 0.13 })
            .Child(new Obj("Ball").Scaled(0.3f).With("MeshRenderer", new JObject { ["Mesh"] = "Sphere", ["Color"] = Hex(0xFFF1A8), ["CastShadows"] = false, ["Glow"] = 1 }))
            // A short streak behind the ball: a glowing capsule lying along the flight, fading into the air.
            .Child(new Obj("Trail").At(0, 0, -0.42f).Rot(90, 0, 0).Scaled(0.17f, 0.34f, 0.17f)
                .With("MeshRenderer", new JObject { ["Mesh"] = "Capsule", ["Color"] = Hex(0xFFB703, 0x80), ["CastShadows"] = false, ["Glow"] = 1 })
                .With("ProjectileTrail", new JObject { ["Ball"] = Ref("Projectile/Ball", "MeshRenderer") }))
            .With("ProjectileController", new JObject
            {
                ["DestroyVFX"] = Template("Effects/ProjectileHit"),
                ["BulletHitSFX"] = Asset("Sounds/ProjectileHit"),
            }).ToJson(),
    };

    public static JObject ProjectileHit() => new()
    {
        ["object"] = new Obj("ProjectileHit")
            .With("ParticleEmitter", new JObject
            {
                ["Burst"] = 10,
                ["Lifetime"] = 0.35,
                ["Speed"] = 3.5,
                ["SpeedVariation"] = 1.5,
                ["Spread"] = 180,
                ["Colors"] = new JArray(Hex(0xFFF3B0), Hex(0xFFB703), Hex(0xFFFFFF)),
                ["StartSize"] = 0.12,
                ["EndSize"] = 0,
                ["Gravity"] = 4,
                ["PlayOnEnable"] = true,
                ["MaxParticles"] = 20,
            })
            .With("AutoDestroyer", new JObject { ["DisableOnly"] = true, ["LifeTime"] = 0.6 }).ToJson(),
    };
}
