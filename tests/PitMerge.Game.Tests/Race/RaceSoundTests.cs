/*
 * Checks which sounds the cars and the race start, and how the listener hears them, in a booted
 * game whose silent backend counts the starts of each clip. The tests reach each car's three
 * sources through SourcesOf and compare them with the sound manager's registered list, its mute
 * switch and the listener on the main camera. Start counts add up over the whole game, so the race
 * test takes a copy of them before entering the race and looks only at the difference.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Fx;
using PitMerge.Game.Race;

namespace PitMerge.Game.Tests.Race;

/// <summary>The cars' and the race's sounds in a fully booted game, counted on the silent backend.</summary>
public sealed class RaceSoundTests
{
    /// <summary>
    /// The order is fixed and the tests index into it: 0 is the engine, 1 the skid, 2 the impact. A
    /// missing child or component gives a null entry, so the asserts can report it.
    /// </summary>
    static AudioSource?[] SourcesOf(CarCtrl car) =>
        new[] { "a_Engine", "a_Skid", "a_Impact" }.Select(n => car.Transform.FindDeep(n)?.Entity.GetComponent<AudioSource>()).ToArray();

    [Fact]
    public void InTheFirstGarageSessionEveryCarHasItsClipsPlaysItsEngineAndFollowsTheSoundSwitch()
    {
        using var game = new BootedGame();
        var snd = SoundMgr.Instance!;
        game.Run(0.5f);
        var cars = game.Cars.ToList();
        Assert.NotEmpty(cars);
        foreach (var car in cars)
        {
            var sources = SourcesOf(car);
            Assert.All(sources, s => Assert.NotNull(s?.Clip));
            Assert.All(sources, s => Assert.Contains(s!, snd.tmpInstSounds));
            Assert.True(sources[0]!.IsPlaying, "the engine runs");
        }
        Assert.Equal(cars.Count, game.Audio.StartsOf("engine"));

        // True means sound off here: the call mutes the sources.
        snd.SetSe(true);
        Assert.All(cars.SelectMany(SourcesOf), s => Assert.True(s!.Mute));
    }

    [Fact]
    public void WithTheSoundSwitchedOffTheCarsOfTheFirstSessionAreMutedAsTheyRegister()
    {
        // The switch is set in the player state before the game starts, so the cars meet it
        // already off when they register their sources.
        using var game = new BootedGame(beforeStart: info => info.etcInfo.SoundOff = true);
        Assert.All(game.Cars.SelectMany(SourcesOf), s => Assert.True(s!.Mute));
    }

    [Fact]
    public void TheCameraHearsTheCarsFartherOnesQuieterAndEachFromItsSide()
    {
        using var game = new BootedGame();
        game.Run(1f);
        var listener = AudioSystem.Of(game.Host).Listener;
        Assert.NotNull(listener);
        Assert.Same(Camera.Main!.Entity, listener!.Entity);
        var engines = game.Cars.Select(c => SourcesOf(c)[0]!).ToList();
        var cam = listener.Transform;
        foreach (var e in engines)
        {
            var to = e.Transform.Position - cam.Position;
            // This is the sine of the angle off the camera's middle plane: positive to the right,
            // negative to the left, 0 straight ahead.
            float side = Vector3.Dot(Vector3.Normalize(to), cam.Right);
            // Sources within 0.1 of the middle are left out, because there the sign of the pan
            // says little.
            if (MathF.Abs(side) > 0.1f) Assert.Equal(MathF.Sign(side), MathF.Sign(e.Effective.Pan));
            Assert.True(e.Effective.Volume < e.Volume, "a positional source is quieter than its own volume");
        }
        var near = engines.MinBy(e => Vector3.Distance(e.Transform.Position, cam.Position))!;
        var far = engines.MaxBy(e => Vector3.Distance(e.Transform.Position, cam.Position))!;
        // Each effective volume is divided by the source's own volume, so only the loss over
        // distance is compared.
        Assert.True(near.Effective.Volume / near.Volume > far.Effective.Volume / far.Volume);
        Assert.True(far.Effective.Volume > 0f, "a car across the track is still heard");
    }

    [Fact]
    public void ARaceStartsItsMusicCountdownAndEveryEngineClipByClip()
    {
        using var game = new BootedGame();
        // ToDictionary makes a separate copy, which later starts cannot change.
        var before = game.Audio.StartsByClip.ToDictionary(p => p.Key, p => p.Value);
        game.EnterRace();
        // A clip that had not played before counts from 0.
        int Started(string clip) => game.Audio.StartsOf(clip) - before.GetValueOrDefault(clip);
        game.Run(6f);
        int cars = game.Cars.Count();
        Assert.Equal(1, Started("bgm_2"));
        // One beep each for 3, 2 and 1; "GO!" has its own clip.
        Assert.Equal(3, Started("countdown"));
        Assert.Equal(1, Started("countdown_go"));
        Assert.Equal(cars, Started("engine"));
        // the pack touches off the grid (seeded): every contact skids and bangs
        Assert.True(game.Host.Stats.Get("race.contacts") > 0);
        Assert.True(Started("skid") > 0, "a contact skids");
        Assert.True(Started("impact") > 0, "a contact bangs");
        // A car whose impact is over must have stopped skidding, even if it skidded earlier.
        Assert.All(game.Cars.Where(c => !c.b_AccelerationImpact), c => Assert.False(SourcesOf(c)[1]!.IsPlaying));
    }
}
