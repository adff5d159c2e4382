/*
 * Drives the pooled crash effects with a scripted random source, so that each draw's influence on
 * the chosen system, its particle settings and its driver can be checked exactly. A test first
 * calls Scene, which builds the pool and a wagon at x 50, then Crash, which queues the draws and
 * triggers one effect on that wagon. Tests that go on to run frames with an effect playing often
 * set the scripted source back to null first. The systems are addressed by index: 0 to 9 are
 * fires, 10 to 19 explosions and 20 to 29 dust.
 */
using Blockline.Content.Effects;
using Blockline.Engine;
using Blockline.Game.Tests.SoundFakes;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>The crash effect pool: the random draws, the kinds, the drivers' fade and the return to the pool.</summary>
public class EffectCrashTests : AudioSceneTest
{
    private Crash_FX pool = null!;
    private GameObject wagon = null!;
    /// <summary>
    /// Values are handed out first in, first out. Whatever an effect leaves undrawn stays queued
    /// and would be served to the next one.
    /// </summary>
    private readonly Queue<float> draws = new();
    /// <summary>
    /// Counts the scripted draws taken since the test began or since the test last zeroed it; a new
    /// crash does not reset it.
    /// </summary>
    private int drawn;

    /// <summary>
    /// Loads a scene holding the pool and the wagon, and must run before Crash. The suffix is set
    /// before the pool is built because the dust colour depends on it, and extra runs last, when a
    /// pool already exists.
    /// </summary>
    private void Scene(string sufix = "", Action? extra = null)
    {
        SceneManager.RegisterScene("fx_test", () =>
        {
            new GameObject("objects").AddComponent<SoundFakes.ObjectsGenerator>().Material_sufix = sufix;
            pool = CrashEffects.Build();
            wagon = new GameObject("wagon");
            wagon.transform.position = new Vector3(50f, 0f, 0f);
            extra?.Invoke();
        });
        SceneManager.LoadNow("fx_test");
        Frame();
        Frame(); // the start's own return routines have run
    }

    private static void Frame() => EngineLoop.Frame(1f / 60f);

    /// <summary>
    /// Appends to the queue without clearing it. A draw beyond the queued values throws, because
    /// Dequeue fails on an empty queue, so a test that supplies too few values fails loudly.
    /// </summary>
    private void Script(params float[] values)
    {
        foreach (var v in values) draws.Enqueue(v);
        Random.ScriptedValue = () => { drawn++; return draws.Dequeue(); };
    }

    /// <summary>
    /// The contact point is in world space, one unit beyond the wagon's own position, so a mix-up
    /// of local and world coordinates would show in the position check.
    /// </summary>
    private void Crash(float explosiable, params float[] values)
    {
        Script(values);
        pool.set_to_gamobject(wagon, new Vector3(51f, 2f, 0f), explosiable);
    }

    [Fact]
    public void The_pool_takes_its_thirty_systems_stopped_with_their_drivers_off_and_kinds_by_name()
    {
        Scene();
        Assert.Same(pool, Crash_FX.FX);
        Assert.Equal(30, pool.particles.Length);
        for (int i = 0; i < 30; i++)
        {
            Assert.False(pool.particles[i]!.isPlaying);
            Assert.False(pool.smoke_crash[i]!.enabled);
            Assert.Equal(i, pool.smoke_crash[i]!.index);
            // Integer division gives the kind: 0 for systems 0 to 9, 1 for 10 to 19, 2 for 20 to
            // 29.
            Assert.Equal(i / 10, pool.smoke_crash[i]!.type);
        }
        Assert.NotNull(TrainLinks.crash_effect);
    }

    [Theory]
    // draws: show?, kind, v, lifetime, driver life → system, size, speed, lifetime, rate, draws taken
    [InlineData(new[] { 0.5f, 0.1f, 0.5f, 0.2f }, 0, 6f, 1.15f, 3f, 17.5f, 4)]
    [InlineData(new[] { 0.5f, 0.4f, 0.25f, 0.75f, 0.5f }, 10, 10f, 5.75f, 2.275f, 13.5f, 5)]
    [InlineData(new[] { 0.5f, 0.9f, 1f, 0f, 0f }, 20, 12f, 8f, 2f, 20f, 5)]
    public void The_draws_in_their_order_set_kind_size_speed_lifetime_and_rate(float[] values, int system, float size, float speed,
        float lifetime, float rate, int taken)
    {
        Scene();
        Crash(2f, values);
        Assert.Equal(taken, drawn);
        var ps = pool.particles[system]!;
        Assert.True(ps.isPlaying);
        Assert.Same(wagon.transform, ps.transform.parent);
        Assert.Equal(new Vector3(51f, 2f, 0f), ps.transform.position);
        Assert.Equal(size, ps.main.startSize, 4);
        Assert.Equal(speed, ps.main.startSpeed, 4);
        Assert.Equal(lifetime, ps.main.startLifetime, 4);
        Assert.Equal(rate, ps.emission.rateOverTime, 4);
        var driver = pool.smoke_crash[system]!;
        if (system == 0)
        {
            Assert.False(driver.enabled); // a fire has no driver
            // The third draw, 0.5 here, also sets a fire's opacity: halfway from 0.2 to 0.03 is
            // 0.115.
            Assert.Equal(Mathf.Lerp(0.2f, 0.03f, 0.5f), ps.main.startColor.a, 5);
        }
        else
        {
            Assert.True(driver.enabled);
            Assert.Equal(0f, driver.time);
            Assert.False(driver.return_to_pool_called);
        }
        if (system == 10)
        {
            // The fifth draw of 0.5 gives 2 s, and the explosiveness of 2 passed to Crash doubles
            // it to 4 s.
            Assert.Equal(Mathf.Lerp(1f, 3f, 0.5f) * 2f, driver.life, 4); // times the wagon's explosiveness
            Assert.Equal(5.75f, driver.startSpeed, 4);
        }
        if (system == 20) Assert.Equal(1f, driver.life, 4);
    }

    [Fact]
    public void A_first_draw_at_or_below_a_tenth_shows_nothing_and_draws_no_more()
    {
        Scene();
        Crash(2f, 0.1f, 0.5f, 0.5f);
        Assert.Equal(1, drawn);
        Assert.All(pool.particles, p => Assert.False(p!.isPlaying));
    }

    [Fact]
    public void A_wagon_that_cannot_explode_raises_dust_instead()
    {
        Scene();
        // The kind draw of 0.4 would pick an explosion on a wagon of explosiveness 2; at 0.05 the
        // same draw ends in dust.
        Crash(0.05f, 0.5f, 0.4f, 0.5f, 0.5f, 0.5f);
        Assert.True(pool.particles[20]!.isPlaying);
        Assert.All(pool.particles.Skip(10).Take(10), p => Assert.False(p!.isPlaying));
    }

    [Fact]
    public void An_eleventh_effect_of_one_kind_shows_nothing()
    {
        Scene();
        // Ten dust effects take up systems 20 to 29, using all five queued values each time, so
        // the queue is empty before the eleventh.
        for (int i = 0; i < 10; i++) Crash(1f, 0.5f, 0.9f, 0.5f, 0.5f, 0.5f);
        Assert.All(pool.particles.Skip(20), p => Assert.True(p!.isPlaying));
        drawn = 0;
        Crash(1f, 0.5f, 0.9f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(2, drawn); // found no free dust system after the kind
        Assert.All(pool.particles.Take(20), p => Assert.False(p!.isPlaying));
    }

    [Fact]
    public void A_fire_on_a_wagon_that_was_hidden_frees_its_system()
    {
        Scene();
        for (int i = 0; i < 10; i++) Crash(1f, 0.5f, 0.1f, 0.5f, 0.5f);
        Assert.All(pool.particles.Take(10), p => Assert.Same(wagon.transform, p!.transform.parent));
        // The queue is empty by now, so any draw made while the frames run would throw if the
        // script were still in place.
        Random.ScriptedValue = null;
        // Half a second of running moves the systems' clocks off zero, which gives the later check
        // for a new cycle its meaning.
        for (int i = 0; i < 30; i++) Frame();
        wagon.SetActive(false); // a crashed train is hidden with its fires still "burning"
        var other = new GameObject("other wagon");
        Script(0.5f, 0.1f, 0.5f, 0.5f);
        pool.set_to_gamobject(other, Vector3.zero, 1f);
        // All ten fires were taken, so this one can only appear if a system on the hidden wagon is
        // reclaimed; system 0 is the one reused.
        Assert.Same(other.transform, pool.particles[0]!.transform.parent);
        Assert.True(pool.particles[0]!.isPlaying);
        Assert.Equal(0f, pool.particles[0]!.time); // a new cycle
    }

    [Fact]
    public void An_explosion_fades_slows_stops_emitting_after_nine_tenths_of_its_life_and_returns_a_frame_after_it_asks()
    {
        Scene();
        Crash(2f, 0.5f, 0.4f, 0.25f, 0.0f, 0.5f); // life 4 s, particles live 0.7 s
        var ps = pool.particles[10]!;
        var driver = pool.smoke_crash[10]!;
        Random.ScriptedValue = null;
        // The frame cap keeps the loop from hanging should the driver's clock stop; 200 frames are
        // about 3.3 s, enough to reach 2 s.
        for (int g = 0; g < 200 && driver.time < 2f; g++) Frame();
        Assert.Equal(Mathf.Lerp(0.2f, 0f, driver.time / 4f), ps.main.startColor.a, 4);
        Assert.Equal(Mathf.Lerp(5.75f, 5f, driver.time / 4f), ps.main.startSpeed, 4);
        // Nine tenths of the 4 s life is 3.6 s, so the checks at 3.55 s and 3.65 s bracket the
        // moment emission stops.
        for (int g = 0; g < 600 && driver.time < 3.55f; g++) Frame();
        Assert.True(ps.emission.rateOverTime > 0f);
        for (int g = 0; g < 600 && driver.time < 3.65f; g++) Frame();
        Assert.Equal(0f, ps.emission.rateOverTime);

        for (int g = 0; g < 600 && !driver.return_to_pool_called; g++) Frame();
        Assert.True(driver.return_to_pool_called);
        // The driver asks to be returned only once its last particles have died, some time after
        // emission has stopped.
        Assert.Equal(0, ps.particleCount);
        Assert.Same(wagon.transform, ps.transform.parent); // not in the same frame
        Frame();
        Assert.Same(pool.transform, ps.transform.parent);
        Assert.Equal(Vector3.zero, ps.transform.position);
        Assert.False(ps.isPlaying);
        Assert.False(driver.enabled);
        Assert.True(Log.Errors.Count == 0, string.Join(" | ", Log.Errors));
    }

    [Fact]
    public void Quick_restart_returns_every_system_at_once()
    {
        Scene();
        Crash(1f, 0.5f, 0.1f, 0.5f, 0.5f);
        Crash(1f, 0.5f, 0.4f, 0.5f, 0.5f, 0.5f);
        Crash(1f, 0.5f, 0.9f, 0.5f, 0.5f, 0.5f);
        Random.ScriptedValue = null;
        for (int i = 0; i < 20; i++) Frame();
        // No frame runs between the restart and the checks, so the return must be immediate,
        // unlike the one-frame delay after a driver's own request.
        pool.restart();
        foreach (var i in new[] { 0, 10, 20 })
        {
            var ps = pool.particles[i]!;
            Assert.Same(pool.transform, ps.transform.parent);
            Assert.Equal(Vector3.zero, ps.transform.position);
            Assert.False(ps.isPlaying);
            Assert.Equal(0, ps.particleCount);
            Assert.False(pool.smoke_crash[i]!.enabled);
        }
        // One more frame shows that nothing left over from the restart moves the explosion out of
        // the pool again.
        Frame();
        Assert.Same(pool.transform, pool.particles[10]!.transform.parent);
    }

    [Theory]
    [InlineData("_winter", true)]
    [InlineData("_winter_", false)]
    [InlineData("", false)]
    public void Winter_levels_raise_snow_coloured_dust(string sufix, bool winter)
    {
        Scene(sufix);
        // Only the exact suffix "_winter" counts; a trailing underscore leaves the ordinary dust
        // colour.
        var expected = winter ? pool.dust_color_winter : CrashEffects.dust_colour;
        for (int i = 20; i < 30; i++) Assert.Equal(expected, pool.particles[i]!.main.startColor);
        Assert.Equal(new Color(201f / 255f, 239f / 255f, 1f, 117f / 255f), pool.dust_color_winter);
        Crash(1f, 0.5f, 0.9f, 0.5f, 0.5f, 0.5f);
        Frame();
        Assert.Equal(expected.r, pool.smoke_crash[20]!.color.r, 5);
        Assert.Equal(expected.g, pool.particles[20]!.main.startColor.g, 5);
    }

    [Fact]
    public void A_second_pool_in_a_scene_removes_itself_and_the_next_scene_brings_its_own()
    {
        Crash_FX? second = null;
        // The extra step runs inside the scene's builder after the first pool is made, so this one
        // is the duplicate.
        Scene(extra: () => second = CrashEffects.Build());
        Frame();
        Assert.True(second == null);
        Assert.Same(pool, Crash_FX.FX);

        // leave the scene with effects running: the drivers switching off find no pool and stay quiet
        Crash(2f, 0.5f, 0.4f, 0.5f, 0.5f, 0.5f);
        Crash(2f, 0.5f, 0.9f, 0.5f, 0.5f, 0.5f);
        Random.ScriptedValue = null;
        Frame();
        var first = pool;
        SceneManager.RegisterScene("fx_next", () => CrashEffects.Build());
        SceneManager.LoadNow("fx_next");
        Frame();
        // The variable still holds its reference; the comparison is true because a destroyed
        // engine object equals null.
        Assert.True(first == null);
        Assert.NotNull(Crash_FX.FX);
        // a driver switched off with no pool at all asks nobody
        var driver = Crash_FX.FX!.smoke_crash[12]!;
        Crash_FX.FX = null;
        // Switched on first, so that the next line is a real change of state.
        driver.enabled = true;
        driver.enabled = false;
        Assert.True(Log.Errors.Count == 0, string.Join(" | ", Log.Errors));
    }
}
