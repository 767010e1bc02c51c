using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Progress brought into a running game (a backup restored, a save code pasted) carries on from
/// now: the game kept running, so the time since that progress was saved is not time away and pays
/// no offline gold.
/// </summary>
public static class ProgressTakeover
{
    public static void ContinueFromNow(IPreferenceStore store, IWallClock clock)
    {
        AccountData? account = null;
        if (store.HasKey(SaveMgr.kAccountData))
        {
            try { account = PrefsSerializer.Decode<AccountData>(store.GetString(SaveMgr.kAccountData, "")); }
            catch (RecordFormatException) { /* the load keeps it aside as usual */ }
        }
        store.Batch(w =>
        {
            if (account != null && account._afkTime != DateTime.MinValue)
            {
                account._afkTime = DateTime.MinValue;
                w.SetString(SaveMgr.kAccountData, PrefsSerializer.Encode(account));
            }
            if (store.HasKey(SaveMgr.kAfkMoment)) w.DeleteKey(SaveMgr.kAfkMoment);
            if (store.HasKey(SaveMgr.kAliveTime)) w.DeleteKey(SaveMgr.kAliveTime);
            w.SetString(SaveMgr.kAliveMoment, WallMoment.Now(clock).Encode());
        });
    }
}
