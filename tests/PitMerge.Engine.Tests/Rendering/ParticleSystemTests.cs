/*
 * Steps particle systems through simulated time and checks how many particles live, when Stopped
 * is raised and what state the particles carry. Most tests get a configured system from Make, then
 * mix Play, Stop or Emit with host frames and compare counts against lifetimes worked out by hand.
 * No entity is handed to a host explicitly: the host made beforehand is the one whose frames
 * advance it. Play lets a burst at time 0 out at once, so settings and position must be in place
 * before it is called.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so no test shares this host with
    /// another.
    /// </summary>
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    /// <summary>
    /// Twenty steps make one simulated second; the frame counts below depend on it.
    /// </summary>
    const float Dt = 0.05f;

    /// <summary>
    /// With playOnAwake the system is started by Play after setup has run, so its first particles
    /// use the configured values. The component's own PlayOnAwake flag stays false unless setup
    /// changes it.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem> setup, bool playOnAwake = false)
    {
        var e = new Entity("fx");
        var ps = e.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        setup(ps);
        if (playOnAwake) ps.Play();
        return ps;
    }

    [Fact]
    public void ASeededRunsSparksComeOutTheSameWhateverRanBeforeItInTheProcess()
    {
        // Returns the speeds of six particles from a new host with this seed, after systemsBefore
        // other systems have started and run two frames in it. StartSpeed spans 0 to 10, so the
        // speeds expose the random numbers drawn.
        static float[] Burst(int? seed, int systemsBefore)
        {
            var host = new Host(new HostOptions { Seed = seed, RethrowExceptions = true });
            for (int i = 0; i < systemsBefore; i++) new Entity("other").AddComponent<ParticleSystem>().Play();
            host.Run(2, Dt);
            var ps = new Entity("fx").AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false; ps.EmissionRate = 0; ps.StartSpeed = new MinMax(0f, 10f); ps.Bursts = [new ParticleBurst(0, 6)];
            ps.Play();
            return ps.Particles.ToArray().Select(p => p.Velocity.Length()).ToArray();
        }
        var alone = Burst(7, 0);
        // Other hosts with effects of their own in between, as test classes side by side make them.
        Burst(7, 3);
        // The results of these two runs are dropped; only runs with the same number of earlier
        // systems are compared.
        Burst(null, 5);
        Assert.Equal(alone, Burst(7, 0));
        // Another seed has to change the speeds, or the equality above could pass with speeds that
        // never vary.
        Assert.NotEqual(alone, Burst(8, 0));
    }

    [Fact]
    public void BurstLivesItsLifetimeThenStopsOnceWithoutLooping()
    {
        var ps = Make(p =>
        {
            p.Loop = false; p.Duration = 0.5f; p.EmissionRate = 0;
            p.StartLifetime = 1f; p.Bursts = [new ParticleBurst(0, 10), new ParticleBurst(0.2f, 5)];
        });
        int stops = 0;
        // Emission ends at 0.5 s, but the event is due only when the last particle dies at 0.2 + 1
        // = 1.2 s.
        ps.Stopped += _ => stops++;
        ps.Play();
        Assert.Equal(10, ps.ParticleCount); // the burst at 0 comes out at once
        _host.Run(5, Dt); // 0.25 s
        Assert.Equal(15, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        _host.Run(6, Dt); // 0.55 s: past the duration, still alive
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, stops);
        _host.Run(10, Dt); // 1.05 s: first burst gone, second alive until 1.2 s
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(0, stops);
        _host.Run(4, Dt); // 1.25 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.Equal(1, stops);
        _host.Run(20, Dt);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void StopEndsEmissionAndNotifiesWhenTheLastParticleDies()
    {
        var ps = Make(p => { p.EmissionRate = 20; p.StartLifetime = new MinMax(0.5f, 0.8f); }, playOnAwake: true);
        int stops = 0;
        ps.Stopped += _ => stops++;
        _host.Run(40, Dt); // 2 s of a looping system: about 20 per second, each alive up to 0.8 s
        // At 20 per second, lifetimes of 0.5 to 0.8 s give between 20 x 0.5 = 10 and 20 x 0.8 = 16
        // living particles; the bounds leave a little room for frame steps.
        Assert.InRange(ps.ParticleCount, 8, 17);
        ps.Stop();
        Assert.True(ps.IsPlaying);
        int before = ps.ParticleCount;
        _host.Run(1, Dt);
        Assert.True(ps.ParticleCount <= before); // nothing new
        // Sixteen frames since Stop make 0.8 s, the longest lifetime, so even a particle born just
        // before the stop is gone.
        _host.Run(15, Dt); // 0.8 s after the stop
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, stops);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void StopWithClearNotifiesOnTheNextFrameAndPlayRestarts()
    {
        var ps = Make(p => { p.EmissionRate = 50; }, playOnAwake: true);
        int stops = 0;
        ps.Stopped += _ => stops++;
        _host.Run(4, Dt);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        // Clearing empties the system inside the call, but the event waits for the next frame.
        Assert.Equal(0, stops);
        _host.Run(1, Dt);
        Assert.Equal(1, stops);
        ps.Play();
        _host.Run(2, Dt);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void PlayOnAwakeReplaysWhenTheEntityIsActivatedAgain()
    {
        var e = new Entity("fx");
        var ps = e.AddComponent<ParticleSystem>();
        ps.Bursts = [new ParticleBurst(0, 3)];
        ps.EmissionRate = 0;
        Assert.True(ps.IsPlaying);
        _host.Frame(Dt); // the settings made after AddComponent apply to the first particles
        Assert.Equal(3, ps.ParticleCount);
        // Deactivating clears the particles at once, without a frame. That is why the count after
        // reactivation is 3 again and not 6.
        e.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        e.SetActive(true);
        _host.Frame(Dt);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingEmitterAndFallUnderGravity()
    {
        var ps = Make(p =>
        {
            p.SimulationSpace = ParticleSpace.World; p.EmissionRate = 0; p.StartSpeed = 0f; p.StartLifetime = 10f;
            p.GravityModifier = 1f; p.MaxParticles = 4; p.Bursts = [new ParticleBurst(0, 10)];
            p.SizeAtStart = 1; p.SizeAtEnd = 0; p.StartSize = 2f; p.ColorAtEnd = Color.White.WithAlpha(0);
        });
        // Set before Play, because the burst leaves inside Play and world-space particles keep the
        // place where they were born.
        ps.Transform.Position = new Vector3(5, 10, 0);
        ps.Play();
        Assert.Equal(4, ps.ParticleCount); // the pool is the limit
        ps.Transform.Position = new Vector3(-50, 0, 0);
        _host.Run(20, Dt); // 1 s
        foreach (var p in ps.Particles)
        {
            Assert.Equal(5f, p.Position.X, 3);
            // After 1 s the exact fall is 0.5 x 9.81. Adding up 20 steps gives a factor of 0.475
            // or 0.525, depending on whether position or velocity is updated first, and the range
            // admits both.
            Assert.InRange(p.Position.Y, 10f - 9.81f * 0.6f, 10f - 9.81f * 0.45f); // about g t^2 / 2
            // One second of a 10 s life is a tenth of the way: size 2 x 0.9 = 1.8 and alpha 0.9.
            Assert.Equal(1.8f, ps.SizeOf(p), 3);
            Assert.Equal(0.9f, ps.ColorOf(p).A, 3);
        }
    }

    [Fact]
    public void StartColourIsTakenByNewParticlesOnly()
    {
        var ps = Make(p => { p.EmissionRate = 0; p.Bursts = [new ParticleBurst(0, 2)]; p.StartLifetime = 5f; });
        ps.Play();
        // The two burst particles left inside Play with the default white; only the emitted one
        // comes after this change.
        ps.StartColor = Color.Red;
        ps.Emit(1);
        var colours = ps.Particles.ToArray().Select(p => p.StartColor).ToList();
        Assert.Equal(new[] { Color.White, Color.White, Color.Red }, colours);
    }

    [Fact]
    public void RunningSystemAllocatesNothing()
    {
        var ps = Make(p => { p.EmissionRate = 200; p.MaxParticles = 300; p.GravityModifier = 0.5f; }, playOnAwake: true);
        _host.Run(30, Dt);
        // Warms up before measuring, so first-time compilation and buffer growth are not counted.
        for (int i = 0; i < 200; i++) ps.Simulate(Dt);
        // The runtime may allocate on this thread while it recompiles a hot method (more likely on
        // a busy machine); a system that allocates does so in every round, so the best round counts.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            // The counter covers this thread only, so tests running on other threads do not
            // disturb it. Calling Simulate directly keeps the host's own work out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) ps.Simulate(Dt);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
