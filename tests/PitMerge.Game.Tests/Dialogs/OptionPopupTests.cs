/*
 * Drives the settings, pause, language and player information dialogs through a DialogFixture,
 * which xUnit builds anew for each test case and disposes afterwards. A typical test opens a
 * dialog, taps a control or calls its handler, and then reads three places: the live state, the
 * stored preferences and the fixture's table of open dialogs. Events pile up in the fixture until
 * TakeEvents removes them, so tests empty it before the action they watch. Several checks run a
 * frame or more first.
 */
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Data;
using PitMerge.Game.Fx;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class OptionPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    EtcInfo Etc => _f.Info.etcInfo;

    /// <summary>
    /// Loads a separate EtcInfo from the local store, so a check on it sees what was saved and not
    /// the flags the running game holds in memory.
    /// </summary>
    static EtcData Stored()
    {
        var etc = new EtcInfo();
        etc.LoadDataFromLocal();
        return etc.data;
    }

    [Theory]
    [InlineData(PopupType.OptionLobbyPopup)]
    [InlineData(PopupType.OptionPopup)]
    public void SoundSwitchMutesEverythingAtOnceAndIsKept(PopupType type)
    {
        // Both cases ask for OptionLobbyPopup, so the pause dialog must stay usable as that type
        // and share its sound switch and close handler.
        var p = _f.Open<OptionLobbyPopup>(type);
        var snd = SoundMgr.Instance!;
        Assert.False(p._soundToggle!.Value);
        p._soundToggle.Click();                                  // a tap flips it once
        Assert.True(Etc.SoundOff);
        Assert.True(p._soundToggle.Value);
        Assert.True(snd.bgmSource.Mute);
        // The music source and a source handed out for effects are checked apart, since the one
        // flag has to reach both.
        Assert.True(snd.GetFreeAudioSource()!.Mute);
        p.OnClickSoundBt();                                      // and so does the handler
        Assert.False(Etc.SoundOff);
        Assert.False(p._soundToggle.Value);
        Assert.False(snd.bgmSource.Mute);

        // The third flip leaves the sound off before closing. Off differs from the starting value,
        // so the stored flag can be true only if it was really written.
        p.OnClickSoundBt();
        p.OnClickCloseBt();
        Assert.True(Stored()._soundOff);
    }

    [Fact]
    public void EffectSwitchTellsTheScreensAndIsKept()
    {
        var p = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup);
        // Drops the events raised while opening, so what is taken later comes from the tap.
        _f.TakeEvents();
        p._effectToggle!.Click();
        Assert.True(Etc.EffectOff);
        Assert.True(p._effectToggle.Value);
        // Other events may come along, but the refresh must be raised exactly once.
        Assert.Equal(new[] { GameEventType.RefreshEffectOnOff }, _f.TakeEvents().Where(e => e == GameEventType.RefreshEffectOnOff));
        _f.Back();
        Assert.True(Stored()._effectOff);
    }

    [Fact]
    public void NotationAndBackgroundSoundSwitchesAreKeptAndTakeEffectAtOnce()
    {
        var p = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup);
        var audio = AudioSystem.Of(_f.Host);
        var desk = p._desktop!;
        Assert.False(desk._notationToggle!.Value);
        Assert.False(desk._muteToggle!.Value);
        _f.TakeEvents();

        desk._notationToggle.Click();
        // The text changes with the tap itself, before any frame has run: 1.5e6 reads 1.50e6 here
        // and 1.50M again once the switch is turned back below.
        Assert.Equal("1.50e6", CommonUtil.BigNumberText(1.5e6));
        _f.Frame();
        Assert.Contains(GameEventType.UpdateUi, _f.TakeEvents());        // the screens write their amounts again
        desk._muteToggle.Click();
        Assert.True(audio.MuteInBackground);
        _f.Back();

        // Both are in the store: a new run (a fresh manager over the same store) starts with them.
        Assert.Equal((int)NumberNotation.Scientific, _f.Host.Prefs.GetInt(SaveMgr.kNotation));
        Assert.Equal(1, _f.Host.Prefs.GetInt(SaveMgr.kMuteInBackground));
        // The first dialog was closed by Back, so this one has to set its switches from the kept
        // values.
        var again = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup);
        Assert.True(again._desktop!._notationToggle!.Value);
        Assert.True(again._desktop._muteToggle!.Value);
        again._desktop.OnClickNotationBt();
        Assert.Equal("1.50M", CommonUtil.BigNumberText(1.5e6));
    }

    /// <summary>
    /// The flag is set before the dialog exists, and only the sound one, so a dialog that ignored
    /// the stored state or mixed up the two switches would fail.
    /// </summary>
    [Fact]
    public void SwitchesShowTheStoredFlagsWhenOpened()
    {
        Etc.SoundOff = true;
        var p = _f.Open<OptionPopup>(PopupType.OptionPopup);
        Assert.True(p._soundToggle!.Value);
        Assert.False(p._effectToggle!.Value);
        Assert.Equal(ResourceMgr.GetCapt("pause"), p._nameLb!.Text);
    }

    /// <summary>
    /// Each press of Back is spent on the top dialog: the first cancels the message and leaves the
    /// settings open with no result, the second cancels the settings.
    /// </summary>
    [Fact]
    public void BackKeyWaitsWhileAnotherDialogIsAbove()
    {
        var log = new CloseLog();
        var settings = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup, null, log.On);
        var msgLog = new CloseLog();
        _f.Open<MsgPopup>(PopupType.MsgPopup, new MsgPopupData("hi", null, false), msgLog.On);
        _f.Back();
        Assert.Equal(BtResultType.kCancel, msgLog.Last);
        Assert.Empty(log.Calls);
        Assert.True(settings.Entity.ActiveSelf);
        _f.Back();
        Assert.Equal(BtResultType.kCancel, log.Last);
    }

    [Fact]
    public void TheBackupsListClosesByItsButtonAndByBackLeavingTheSettingsOpen()
    {
        var log = new CloseLog();
        var settings = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup, null, log.On);
        // Runs both ways out of the list over the same settings dialog. After each, the settings
        // must be the one entry left in the table and must not have reported a close.
        foreach (bool byButton in new[] { true, false })
        {
            var list = _f.Open<BackupsPopup>(PopupType.BackupsPopup);
            if (byButton) list.OnClickCloseBt(); else _f.Back();
            _f.Frame();
            Assert.Same(settings, Assert.Single(_f.Pm.popupIdxTable.Values));
            Assert.Empty(log.Calls);
        }
        _f.Back();
        Assert.Equal(BtResultType.kCancel, log.Last);
    }

    /// <summary>
    /// Order under test: the pause dialog closes with kOk, then the advertisement is shown, and the
    /// restart or lobby event comes only from the advertisement's own close callback.
    /// </summary>
    [Theory]
    [InlineData(true, GameEventType.Restart)]
    [InlineData(false, GameEventType.GoToLobby)]
    public void RestartAndHomeCloseThePauseBeforeTheAdvertisement(bool restart, GameEventType expected)
    {
        var log = new CloseLog();
        // Starts as true so that the test also fails when Show is never called.
        bool openDuringAd = true;
        VoidCallback? adClosed = null;
        // The fake keeps the callback instead of calling it, which holds the advertisement open
        // until the test closes it. It also notes whether a dialog was still open at that moment.
        GameContext.Of(_f.Host).Interstitials = new FakeInterstitials { Show = cb => { openDuringAd = _f.Pm.ExistPopup(); adClosed = cb; } };
        _f.Info.battle.Play();                                   // a race was played: an advertisement is due
        var p = _f.Open<OptionPopup>(PopupType.OptionPopup, null, log.On);
        _f.TakeEvents();
        if (restart) p.OnClickRestartBt(); else p.OnClickHomeBt();
        Assert.Equal(BtResultType.kOk, log.Last);
        Assert.False(openDuringAd);
        Assert.DoesNotContain(expected, _f.TakeEvents());
        adClosed!();
        Assert.Contains(expected, _f.TakeEvents());
    }

    /// <summary>
    /// Resuming reports kCancel, whereas restart and home report kOk, so the caller can tell
    /// staying in the race from leaving it.
    /// </summary>
    [Fact]
    public void ResumeCancels()
    {
        var log = new CloseLog();
        _f.Open<OptionPopup>(PopupType.OptionPopup, null, log.On).OnClickPlayBt();
        Assert.Equal(BtResultType.kCancel, log.Last);
    }
}

public sealed class LanguageAndInfoPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void ChoosingEnglishStoresItAndReloadsTheGameScene()
    {
        // Choosing a language loads the game scene, so a minimal one is registered first: a UI
        // root with the PopupParent node.
        _f.Host.Scenes.Register(ConstHelper.kGameScene, _ => UiBuild.Node(UIRoot.Create().Transform, "PopupParent"));
        // Starts in Korean so that choosing English is a real change; the title shows that the
        // dialog opened in Korean.
        GameMgr.Instance!.SetLangType(LangType.Kr);
        var p = _f.Open<LanguagePopup>(PopupType.LanguagePopup);
        Assert.Equal("언어", p._titleLb!.Text);
        // Each language is listed under its own name whatever language is set; the test below
        // finds the same two texts while English is active.
        Assert.Equal(new[] { "English", "한국어" }, p._langLbs.Select(l => l!.Text));
        p.OnClickEnBt();
        // The stored value and the captions are read after a few frames, which give the scene load
        // time to finish.
        _f.Frame(5);
        Assert.Equal(LangType.En, GameMgr.Instance.langType);
        Assert.Equal("en", _f.Host.Prefs.GetString("language"));
        Assert.Equal("Language", ResourceMgr.GetCapt("language"));
        Assert.Equal(ConstHelper.kGameScene, _f.Host.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(GamePageType.Lobby, true)]
    [InlineData(GamePageType.Stage, false)]   // a race would be lost to the scene reload
    public void TheGaragesSettingsOfferTheLanguageListAndComeBackFromIt(GamePageType page, bool offered)
    {
        // The page decides whether the language button is enabled, so it is set before the dialog
        // opens.
        _f.Info.SetGamePageType(page);
        var settings = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup);
        Assert.True(settings._langRow!.ActiveSelf);   // the row stays in a race: no hole in the dialog
        Assert.Equal(offered, settings._langBt!.IsEnabled);
        Assert.Equal("English", settings._langLb!.Text);
        // A disabled button still answers a pointer click, with a message in place of the list.
        // The Stage case ends here; the rest is for the lobby.
        if (!offered)
        {
            ((PitMerge.Engine.UI.IUIPointerHandler)settings._langBt).OnPointerClick();
            _f.Frame();
            var msg = (MsgPopup)_f.Pm.popupIdxTable.Values.Single(p => p is MsgPopup);
            Assert.Equal("The language can be changed in the garage, not during a race.", msg._contentLb!.Text);
            Assert.DoesNotContain(_f.Pm.popupIdxTable.Values, p => p is LanguagePopup);
            return;
        }
        settings.OnClickLanguageBt();
        _f.Frame();
        var list = (LanguagePopup)_f.Pm.popupIdxTable.Values.Single(p => p is LanguagePopup);
        Assert.Equal(new[] { "English", "한국어" }, list._langLbs.Select(l => l!.Text));
        _f.Back();
        _f.Frame();
        Assert.Same(settings, Assert.Single(_f.Pm.popupIdxTable.Values));   // back to the settings, not the pause dialog

        // Registered only now because leaving the list by Back loads no scene, while the choice
        // below does.
        _f.Host.Scenes.Register(ConstHelper.kGameScene, _ => UiBuild.Node(UIRoot.Create().Transform, "PopupParent"));
        settings.OnClickLanguageBt();
        _f.Frame();
        ((LanguagePopup)_f.Pm.popupIdxTable.Values.Single(p => p is LanguagePopup)).OnClickKrBt();
        _f.Frame(5);
        Assert.Equal(LangType.Kr, GameMgr.Instance!.langType);
        Assert.Equal("kr", _f.Host.Prefs.GetString("language"));
        Assert.Equal(1, _f.Host.Prefs.GetInt(SaveMgr.kLanguageChosen, 0));   // the next start keeps it
        // The reload leaves no dialog behind, neither the list nor the settings under it.
        Assert.Empty(_f.Pm.popupIdxTable);
    }

    /// <summary>
    /// Here the list is opened with no settings dialog beneath it, and either way out brings up the
    /// pause dialog. The arrow reports kOk, the Back key kCancel.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingTheLanguageListGoesBackToThePauseDialog(bool arrow)
    {
        var log = new CloseLog();
        var p = _f.Open<LanguagePopup>(PopupType.LanguagePopup, null, log.On);
        if (arrow) p.OnClickBackArrowBt(); else _f.Back();
        _f.Frame();
        Assert.Equal(arrow ? BtResultType.kOk : BtResultType.kCancel, log.Last);
        Assert.IsType<OptionPopup>(Assert.Single(_f.Pm.popupIdxTable.Values));
    }

    /// <summary>
    /// The rate is written as given and not scaled by the length: 3 at length 1000 stays 3, and
    /// 50000 at length 10 becomes 50K. A fraction gets two decimals. With a length of zero or less
    /// the line is a plain 0GOLD without colour tags.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1, "[78B4FF]0.50[-][000000]GOLD")]
    [InlineData(3, 1000, "[78B4FF]3[-][000000]GOLD")]
    [InlineData(50000, 10, "[78B4FF]50K[-][000000]GOLD")]
    [InlineData(3, 0, "0GOLD")]
    [InlineData(3, -5, "0GOLD")]
    public void GoldPerSecondLine(double perSecond, double length, string expected)
    {
        Assert.Equal(expected, PlayerInfoPopup.GoldPerSecText(perSecond, length));
    }

    [Fact]
    public void PlayerStatisticsAreShownWithTheirColours()
    {
        var info = _f.Info;
        // Two merges against one advertisement, so labels that were swapped would show.
        info.accountInfo.IncreaseMergeCount();
        info.accountInfo.IncreaseMergeCount();
        info.accountInfo.WatchAdFinished();
        info.invenInfo.data._exp = 3;
        // A track of length zero gives the plain 0GOLD line checked below.
        GameContext.Of(_f.Host).RaceField = new FakeRaceField { TrackLength = 0 };
        var p = _f.Open<PlayerInfoPopup>(PopupType.PlayerInfoPopup);
        Assert.Equal($"[000000]LEVEL[-] [78B4FF]{info.invenInfo.Level()}[-]", p._levelLb!.Text);
        Assert.Equal($"[78B4FF]3[-][000000]/{info.invenInfo.GetMaxExp()}[-]", p._expLb!.Text);
        Assert.Equal("Sunny Valley Cup Rookie", p._gpLb!.Text);
        Assert.Equal("icon_gp_1", p._gpSp!.SpriteName);
        Assert.Equal("0GOLD", p._goldLb!.Text);
        Assert.Equal(("2", "1"), (p._mergeLb!.Text, p._adsLb!.Text));
        Assert.Equal(ResourceMgr.GetCapt("gold_loot_sec"), p._goldTitleLb!.Text);

        // Levels count from 1, so the number of ids is the last level. There the experience label
        // turns from a fraction into MAX.
        info.invenInfo.data._level = ResourceMgr.Instance!.levelLoader._ids.Count;   // the last level
        GameContext.Of(_f.Host).RaceField = new FakeRaceField { TrackLength = 1000 };
        var last = _f.Open<PlayerInfoPopup>(PopupType.PlayerInfoPopup);
        Assert.Equal("MAX", last._expLb!.Text);
        Assert.EndsWith("GOLD", last._goldLb!.Text);
        Assert.StartsWith("[78B4FF]", last._goldLb.Text);
    }

    [Fact]
    public void TheEarningsChartShowsTheLastHourOrDayAndKeepsUpWhileOpen()
    {
        var clock = new ManualWallClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        _f.Host.WallClock = clock;
        var p = _f.Open<PlayerInfoPopup>(PopupType.PlayerInfoPopup);
        var chart = p._chart!;
        // One value for each minute of the hour, the current minute last.
        Assert.Equal(60, chart._chart.Values.Count);
        Assert.True(chart._emptyLb.Entity.ActiveSelf);              // nothing earned yet: said so
        Assert.Equal(ResourceMgr.GetCapt("ui_earnings_hour"), chart._titleLb.Text);

        _f.Inven.AddBalance(1500);                                  // this minute
        clock.Advance(TimeSpan.FromMinutes(20));
        _f.Inven.AddBalance(300);
        // Enough frames at 60 per second to pass one refresh period, with two to spare.
        _f.Frame((int)(EarningsChart.RefreshSeconds * 60) + 2);    // the open chart reads the history again
        Assert.False(chart._emptyLb.Entity.ActiveSelf);
        Assert.Equal(1500, chart._chart.Peak);
        Assert.Equal("1.50K", chart._peakLb.Text);
        // The 300 fell in the current minute, the last value. The 1500 was earned 20 minutes
        // earlier, so it stands 20 places before it, at ^21.
        Assert.Equal((300f, 1500f), (chart._chart.Values[^1], chart._chart.Values[^21]));

        chart._dayBt.Click();
        Assert.True(chart.ShowsDay);
        // A day in quarter hours: 24 * 4 = 96 values.
        Assert.Equal(96, chart._chart.Values.Count);
        Assert.Equal(ResourceMgr.GetCapt("ui_earnings_day"), chart._titleLb.Text);
        // The earnings at 12:00 and 12:20 fall into neighbouring quarter hours, hence ^2 and ^1.
        // Divided by 15 minutes they read 100 and 20.
        Assert.Equal(1500 / 15f, chart._chart.Values[^2], 3);       // per minute of its quarter hour
        Assert.Equal(300 / 15f, chart._chart.Values[^1], 3);
        // The notation is changed behind the open chart, and the switch back to the hour writes
        // the peak anew: 1500 becomes 1.50e3.
        GameContext.Of(_f.Host).Notation = NumberNotation.Scientific;
        chart._hourBt.Click();
        Assert.Equal("1.50e3", chart._peakLb.Text);
    }
}
