/*
 * Defines what passes between the code that opens a popup, PopupManager and the popup itself: the
 * kind of dialog, its buttons, its arguments and its result. An opener picks a PopupType and a
 * PopupBtType, wraps its arguments in a PopupData subclass and hands them to
 * PopupManager.ShowPopup, which passes the data on to the popup. On close, the popup's index,
 * result and close data come back through a PopupManagerCallback, and the manager relays the last
 * two to the opener's PopupFinishCallback. The data classes just hold values and check nothing.
 */
using System.Numerics;
using PitMerge.Game.Core;

namespace PitMerge.Game.Ui.Framework;

/// <summary>The kind of dialog; its name is also the template's file name under "Prefabs/Ui/Popup/".</summary>
public enum PopupType
{
    /// <summary>
    /// Has no template: GetPopupPath returns null for it, so ShowPopup opens nothing and calls the
    /// opener back at once with kNone.
    /// </summary>
    Invalid = -1,
    /// <summary>
    /// PopupManager treats ConnectingPopup apart: it gets the fixed kConnectingDepth and stays out
    /// of the index table, so closing by index does not find it.
    /// </summary>
    MsgPopup = 0, AdsMoneyPopup = 1, AfkMoneyPopup = 2, CarUpgradePopup = 3, CloudPopup = 4, ConnectingPopup = 5,
    FormationPopup = 6, GoldBuffPopup = 7, LanguagePopup = 8, LvUpMoneyPopup = 9, MsgEffectPopup = 10, MsgSlidingPopup = 11,
    OptionLobbyPopup = 12, OptionPopup = 13, PlayerInfoPopup = 14, QuestPopup = 15, RankPopup = 16, RankResultPopup = 17,
    ShopAllPartsPopup = 18, ShopPopup = 19, SpeedPopup = 20, TimerPopup = 21, TutorialDescPopup = 22, TutorialPopup = 23,
    BackupsPopup = 24, SeasonPopup = 25,
}

/// <summary>Which buttons a message dialog shows.</summary>
public enum PopupBtType { kInvalidDialogType = 0, kNoBtn = 1, kOk = 2, kOkCancel = 3 }

/// <summary>How a popup was closed.</summary>
public enum BtResultType { kNone = 0, kOk = 1, kCancel = 2 }

/// <summary>The opener's close handler: the result and whatever the popup hands back.</summary>
public delegate void PopupFinishCallback(BtResultType result, object? closeData);
/// <summary>The manager's close handler: popup index, result, close data.</summary>
public delegate void PopupManagerCallback(int popupIdx, BtResultType result, object? closeData);

/// <summary>Arguments of a popup (the base carries none).</summary>
public class PopupData { }

public class BoolPopupData(bool value) : PopupData { public bool _value = value; }
public class IntPopupData(int value) : PopupData { public int _value = value; }
public class LongPopupData(long value) : PopupData { public long _value = value; }
public class StrPopupData(string value) : PopupData { public string _value = value; }
public class DoublePopupData(double value) : PopupData { public double _value = value; }

public class ColorPopupData(Color value, string spName) : PopupData
{
    public Color _value = value;
    public string _spName = spName;
}

public class MsgPopupData : PopupData
{
    /// <summary>
    /// The finished text, not a caption id: ShowMsgPopup resolves the id with UiText.Capt before it
    /// builds this object.
    /// </summary>
    public string _content;
    public string? _titleCapt;
    /// <summary>
    /// True for the connecting popup, false for the dialogs of ShowMsgPopup and for the sliding
    /// message of ShortMessage.
    /// </summary>
    public bool _disableBackBt;
    public MsgPopupData(string content, string? titleCapt, bool disableBackBt)
    {
        _content = content; _titleCapt = titleCapt; _disableBackBt = disableBackBt;
    }
}

public class MsgEffectPopupData : MsgPopupData
{
    public string _spriteName;
    /// <summary>
    /// Passes null as the title, so an effect message carries none.
    /// </summary>
    public MsgEffectPopupData(string content, string spriteName, bool disableBackBt) : base(content, null, disableBackBt)
    {
        _spriteName = spriteName;
    }
}

public class HelpPopupData(string helpId) : PopupData { public string _helpId = helpId; }

public class EffectPopupData(string effectId, float durationSec) : PopupData
{
    public string _effectId = effectId;
    public float _durationSec = durationSec;
}

public class AdsMoneyPopupData(double money, MoneyType type, Vector3 targetPos) : PopupData
{
    public double _money = money;
    public MoneyType _type = type;
    public Vector3 _targetPos = targetPos;
}

public class LvUpPopupData(double gold, double gem, Vector3 goldPos, Vector3 gemPos) : PopupData
{
    public double _gold = gold;
    public double _gem = gem;
    public Vector3 _goldPos = goldPos;
    public Vector3 _gemPos = gemPos;
}

public class RankPopupData(List<int> ranks, double firstPrice, double myPrice, Vector3 targetPos) : PopupData
{
    /// <summary>
    /// Holds the caller's own list, not a copy, so later changes to that list show here too.
    /// </summary>
    public List<int> _ranks = ranks;
    public double _firstPrice = firstPrice;
    public double _myPrice = myPrice;
    public Vector3 _targetPos = targetPos;
}

public class RewardSelectPopupData(int rewardListIdx, List<int> candidateItems) : PopupData
{
    public int _rewardListIdx = rewardListIdx;
    /// <summary>
    /// Shared with the caller, like the list in RankPopupData.
    /// </summary>
    public List<int> _candidateItems = candidateItems;
}

public class TutorialPopupData(string tutorialId) : PopupData { public string _tutorialId = tutorialId; }
