using System.Collections;
using PitMerge.Game.State;

namespace PitMerge.Game.Core;

// Replacing the player's progress (a backup restored, a save code imported) while the game runs.
public sealed partial class GameMgr
{
    /// <summary>
    /// Lets <paramref name="replaceStore"/> replace the progress in the store, then starts over from
    /// the start-up scene with the progress read afresh, as a new launch would. From the moment the
    /// store is replaced until the start-up scene is up, nothing of the running state is saved: it
    /// would write the old progress over the new. When <paramref name="replaceStore"/> throws, the
    /// game plays on unchanged and the exception propagates. <paramref name="whenBack"/> runs once the
    /// game scene is up again (to tell the player what happened).
    /// </summary>
    public void ReloadProgress(Action replaceStore, Action? whenBack = null)
    {
        var run = GameContext.Of(Entity.Host);
        _gameInfo.SaveData();
        // What is kept aside first must hold that save, and nothing older may land after the new progress.
        if (!Entity.Host.Prefs.Flush() && Entity.Host.Prefs.WriteFailure is { } failure) throw failure;
        run.SavesHeld = true;
        try { replaceStore(); }
        catch
        {
            run.SavesHeld = false;
            throw;
        }
        StartLeavingFade();
        ForceHidePopups();
        UninitMember();
        _gameInfo = new GameInfo();
        _gameInfo.FirstSetting();
        StopAllCoroutines();
        StartCoroutine(ReloadSequence(run, whenBack));
    }

    IEnumerator ReloadSequence(GameContext run, Action? whenBack)
    {
        var op = Host.Current.Scenes.LoadSceneAsync(ConstHelper.kPregameScene);
        while (!op.IsDone) yield return null;
        run.SavesHeld = false;
        // The start-up scene has put the manager back before the game scene: wait for it as at launch.
        while (!_isInGameUi) yield return null;
        _gameInfo.OnApplicationFocus();
        whenBack?.Invoke();
    }
}

// A new season: the same path as a replaced progress, the new season's records written in one transaction.
public sealed partial class GameMgr
{
    /// <summary>
    /// Ends the season and starts the next one as a new launch would, once the store holds it.
    /// False when the season cannot end yet (no title in it). A store that cannot take the change
    /// throws <see cref="PreferenceStoreException"/> and the game plays on unchanged.
    /// </summary>
    public bool StartNewSeason(Action? whenBack = null)
    {
        var records = NewSeason.Records(_gameInfo, WallMoment.Now(Entity.Host.WallClock));
        if (records == null) return false;
        int next = _gameInfo.seasonInfo.season + 1;
        ReloadProgress(() => NewSeason.Apply(records), whenBack);
        Log.Info($"Season {next} started.");
        return true;
    }
}
