namespace PitMerge.Game.Core;

/// <summary>What a queued game event is about. The numbers are fixed: saved data and tools rely on them.</summary>
public enum GameEventType
{
    kInvalid = 0,
    kClickMainUiBackBtEvt = 1,
    UpdateUi = 2,
    UpdateEarnedMoneyUi = 3,
    OnAuthMerge = 4,
    UpdateNotificationUi = 5,
    ShowAfkPopup = 6,
    ShowRankPopup = 7,
    Countdown = 8,
    UpdateLap = 9,
    UpdateRank = 10,
    GoToLobby = 11,
    Restart = 12,
    PlayMergeEffect = 13,
    PlayBoosterEffect = 14,
    StopBoosterEffect = 15,
    PlayGoldEffect = 16,
    StopGoldEffect = 17,
    ActionNextTutorial = 18,
    DeactivatePauseBt = 19,
    RefreshEffectOnOff = 20,
    TutorialEvt = 21,
    SpawnEnemy = 22,
    TurorialEnd = 23,
}
