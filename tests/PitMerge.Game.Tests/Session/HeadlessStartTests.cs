using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Fx;
using PitMerge.Testing;

namespace PitMerge.Game.Tests.Session;

/// <summary>Without a window and an audio device the game makes nothing that only a window or a device could show.</summary>
public class HeadlessStartTests
{
    [Fact]
    public void A_headless_game_paints_no_icon_and_makes_no_music_yet_its_music_plays_on()
    {
        using var data = new TempFolder("pitmerge-headless-");
        var host = new Host(new HostOptions { RethrowExceptions = true, Seed = 3 });
        host.App.DataPath = data.Path;
        GameBoot.Register(host);
        GameBoot.Start(host);
        host.Run(120);
        Assert.Equal(ConstHelper.kGameScene, host.Scenes.ActiveScene.Name);

        var atlas = UIModule.Of(host).Atlas;
        Assert.True(atlas.Count > 100);
        Assert.DoesNotContain(atlas.Sprites, s => s.HasPixels);

        var bgm = SoundMgr.Instance!.bgmSource;
        Assert.True(bgm.IsPlaying);
        Assert.True(bgm.Clip!.IsStreamed);
        Assert.InRange(bgm.Time, 0.5f, 3f); // it keeps time by its length alone
        Assert.False(Directory.Exists(Path.Combine(data.Path, "cache")) && Directory.GetFiles(Path.Combine(data.Path, "cache"), "music-*").Length > 0);
    }

    [Fact]
    public void The_warm_start_rehearsal_reaches_the_garage_without_a_word_or_a_file()
    {
        var heard = new List<string>();
        void Hear(LogLevel _, string message) => heard.Add(message);
        Log.AddSink(Hear);
        try
        {
            Assert.True(WarmStart.Rehearse(seed: 3));
            Assert.Empty(heard);   // its start says what a real start says ("Attribution started ..."), to no one
            Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), "pitmerge-warm-start-*"));
            Log.Info("heard again");
            Assert.Equal(["heard again"], heard);
        }
        finally { Log.RemoveSink(Hear); }
    }
}
