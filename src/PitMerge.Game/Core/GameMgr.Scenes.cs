using System.Collections;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Data;
using PitMerge.Game.Fx;
using PitMerge.Game.Services;

namespace PitMerge.Game.Core;

// Scene moves and the display language.
public sealed partial class GameMgr
{
    LangType _langType = LangType.Kr;
    AttributionSdk? _attribution;
    readonly BuildSettings _buildSettings = BuildSettings.Load();

    public LangType langType => _langType;
    public BuildSettings buildSettings => _buildSettings;

    /// <summary>Leaves the current scene (saving everything) and loads another.</summary>
    public void MoveScene(string targetSceneName)
    {
        StartLeavingFade();
        _gameInfo.SaveData();
        ForceHidePopups();
        UninitMember();
        StartCoroutine(LoadSceneSequence(targetSceneName));
    }

    IEnumerator LoadSceneSequence(string targetSceneName)
    {
        var op = Host.Current.Scenes.LoadSceneAsync(targetSceneName);
        while (!op.IsDone) yield return null;
    }

    public void UninitMember()
    {
        _eventHandler?.Clear();
        UninitUi();
        if (SoundMgr.HasInstance) SoundMgr.Instance!.UnlinckTmpSnd();
    }

    /// <summary>
    /// Chooses the language at start: English when the settings force it, else the one the player
    /// picked in the game (a desktop's language is not always the player's), else the device's.
    /// A language the player picked stays stored whatever this run shows (one named on the command
    /// line, or English for want of a Hangul font).
    /// </summary>
    public void SetInitLangType()
    {
        var app = Host.Current.App;
        var lang = ResourceMgrUtil.SettingLoader._forcedEng ? LangType.En
            : !app.SystemLanguageGiven && SaveMgr.LanguageChosen() ? LangCodes.GetLangType(SaveMgr.LoadLanguage())
            : LangCodes.GetSystemLangType(app.SystemLanguage);
        if (lang == LangType.Kr && !Engine.UI.UIModule.Current.HangulAvailable)
        {
            Log.Warning("No font with Hangul glyphs was found: showing the game in English (see --font).");
            lang = LangType.En;
        }
        SetLangType(lang, store: !SaveMgr.LanguageChosen());
    }

    /// <summary>Switches the captions to <paramref name="langType"/>; <paramref name="store"/> also keeps it under "language".</summary>
    public void SetLangType(LangType langType, bool store = true)
    {
        _langType = langType;
        var res = ResourceMgr.Instance!;
        res.captLoader.LoadAllData();
        res.imgLoader.LoadAllData();
        if (store) SaveMgr.SaveLanguage(LangCodes.GetLangString(langType));
    }

    /// <summary>Configures and starts the install-attribution service (pre-game start-up).</summary>
    void StartAttribution()
    {
        var config = new AttributionConfig(_buildSettings.AttributionAppToken, _buildSettings.AttributionEnvironment, allowSuppressLogLevel: true)
        {
            LogLevel = "info",
            EventBufferingEnabled = true,
        };
        _attribution = Entity.GetComponent<AttributionSdk>() ?? Entity.AddComponent<AttributionSdk>();
        _attribution.StartSdk(config);
    }

    public AttributionSdk? attribution => _attribution;

    // Hooks the scene UI fills in.
    partial void StartLeavingFade();
    partial void ForceHidePopups();
    partial void UninitUi();
}
