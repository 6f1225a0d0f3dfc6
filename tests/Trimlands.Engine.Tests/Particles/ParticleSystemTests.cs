/*
 * Checks particle bursts on a stepped test runtime: how many particles are emitted, where and in
 * which direction, how they age and die, and what is allocated or shared between copies. MakeBurst
 * builds the system on an inactive object and then activates it, so its settings hold before it
 * wakes. From there a test either calls Play, which emits at once, or relies on PlayOnAwake, which
 * emits on the next frame. Ages and motion change only as the runtime advances, so values read
 * right after Play are those at emission.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private static ParticleSystem MakeBurst(int count = 20, float lifetime = 0.5f, bool playOnAwake = false)
    {
        var go = new GameObject("CutEffect");
        // Inactive while it is being configured: on an active object, play-on-awake would already
        // be pending before the caller's value was set.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Count = count;
        ps.Lifetime = lifetime;
        ps.PlayOnAwake = playOnAwake;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_and_stops_playing_when_the_last_particle_dies()
    {
        using var rt = new TestRuntime();
        var ps = MakeBurst(count: 20, lifetime: 0.5f);
        ps.transform.Position = new Vector3(3, 1, 2);
        Assert.False(ps.IsPlaying);

        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(20, ps.ParticleCount);
        foreach (var p in ps.Particles) Assert.Equal(new Vector3(3, 1, 2), p.Position);

        // Half of the 0.5 lifetime: the particles are all alive but have begun to shrink and fade.
        rt.Advance(0.25f);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.Particles[0].Size < ps.StartSize);
        Assert.True(ps.Particles[0].Color.A < 1f);

        // Total time is now 0.55, just past the lifetime.
        rt.Advance(0.3f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Particles_fly_into_the_cone_around_the_turned_axis_and_fall()
    {
        using var rt = new TestRuntime();
        var ps = MakeBurst(count: 30, lifetime: 2f);
        ps.transform.Rotation = Mathx.Euler(90, 0, 0); // local up now points along world +Z
        ps.Spread = 10f;
        ps.Gravity = 0f;
        ps.Play();
        // Spread is the largest angle from the axis, so the dot product with +Z may not drop below
        // cos 10°, about 0.985. The small margin absorbs rounding.
        float cos = MathF.Cos(10f * Mathx.Deg2Rad) - 1e-4f;
        foreach (var p in ps.Particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= cos);

        ps.Gravity = 9.81f;
        float before = ps.Particles[0].Velocity.Y;
        rt.Advance(0.5f);
        // Half a second at 9.81 takes about 4.9 off the vertical speed; asking for 4 leaves room
        // for the step size.
        Assert.True(ps.Particles[0].Velocity.Y < before - 4f);
        Assert.True(ps.Bounds.Contains(ps.Particles[0].Position));
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_object_is_activated_unless_switched_off_that_frame()
    {
        using var rt = new TestRuntime();
        var pooled = MakeBurst(count: 8, playOnAwake: true);
        Assert.True(pooled.IsPlaying);      // about to emit
        rt.Frame();
        Assert.Equal(8, pooled.ParticleCount);

        pooled.gameObject.SetActive(false);
        // Deactivating drops the live particles, so the next activation starts from none.
        Assert.Equal(0, pooled.ParticleCount);
        pooled.gameObject.SetActive(true);
        pooled.transform.Position = new Vector3(0, 0, 5); // the pool places it after activating
        rt.Frame();
        Assert.Equal(8, pooled.ParticleCount);
        // Emission waits for the frame, so the burst appears at the place set after activation and
        // not at the old one.
        Assert.Equal(new Vector3(0, 0, 5), pooled.Particles[0].Position);

        var built = new GameObject("Template").AddComponent<ParticleSystem>();
        // The object was active when the component was added, so a play is already pending;
        // clearing the flag before the frame cancels it.
        built.PlayOnAwake = false;
        rt.Frame();
        Assert.Equal(0, built.ParticleCount);
        Assert.False(built.IsPlaying);
    }

    [Fact]
    public void Repeated_bursts_reuse_the_array_and_allocate_nothing()
    {
        using var rt = new TestRuntime();
        var ps = MakeBurst(count: 25, lifetime: 0.3f);
        for (int i = 0; i < 3; i++) { ps.Play(); rt.Frames(5); }  // warm up
        rt.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            ps.Play();
            rt.Frames(3);                   // overlapping bursts: the oldest make room
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each burst asks for as many particles as the array holds, so overlapping bursts replace
        // particles and the array does not grow. Raising Count takes effect at the next Play,
        // which enlarges it to 40.
        Assert.Equal(25, ps.Capacity);
        Assert.Equal(25, ps.ParticleCount);
        ps.Count = 40;
        ps.Play();
        Assert.Equal(40, ps.Capacity);
    }

    [Fact]
    public void Tinting_a_copy_through_its_material_leaves_the_template_and_other_copies_alone()
    {
        using var rt = new TestRuntime();
        var template = MakeBurst();
        template.SharedMaterial = new Material("CutParticle");
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);

        // Reading Material gives this copy a material of its own, so the colour does not reach the
        // shared one that the template and the other copy still use.
        a.Material!.SetColor("_EmisColor", Color.Green);

        Assert.Equal(Color.Green, a.Tint);
        Assert.Equal(Color.White, b.Tint);
        Assert.Equal(Color.White, template.Tint);
        Assert.Same(template.SharedMaterial, b.SharedMaterial);
    }
}
