/*
 * Tells the player how the grand prix ended, with one layout for a win and one for a loss over
 * shared icon, name and text elements. Show keeps the flag, and SetupDialog switches the layouts,
 * lets SetGpInfo fill the shared elements and then adds what belongs to the outcome. It only reads
 * the progress and pays nothing itself. It counts on the inventory still pointing at the grand
 * prix just raced and on a new title not being counted yet.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;
using PitMerge.Game.State;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The grand-prix result. A win announces the next grand prix and the car that comes with it; a
/// loss names the grand prix that was lost. Closing leads back to the garage (the opener's callback).
/// </summary>
public sealed class RankResultPopup : GamePopup
{
    /// <summary>0: the victory layout, 1: the defeat layout.</summary>
    public Entity?[] _uis = new Entity?[2];
    public UILabel? _titleLb;
    public UILabel? _gpLb;
    public UILabel? _descLb;
    public UILabel? _closeLb;
    public UISprite? _gpSp;
    public UISprite? _carSp;
    /// <summary>The defeat layout's line with the consolation gold.</summary>
    public UILabel? _consolationLb;
    BoolPopupData? _popupData;

    public BoolPopupData? popupData => _popupData;
    /// <summary>
    /// Missing data, or data of another type, counts as a loss.
    /// </summary>
    bool Won => _popupData?._value ?? false;

    /// <summary>
    /// The data is kept before base.Show, so that anything the base class runs from there sees the
    /// right outcome.
    /// </summary>
    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as BoolPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        var res = ResourceMgr.Instance!;
        // The grand prix just raced, as the inventory still names it. Were the inventory moved on
        // before this dialog is set up, a win would announce the grand prix after the next one.
        var current = res.grandPrixLoader.GetData(GameMgrUtil.info.invenInfo.gpData._id);
        bool win = Won;
        SetActive(_uis[0], win);
        SetActive(_uis[1], !win);
        if (win)
        {
            PopupKit.PlaySound("new-record");
            // The last grand prix has no next one: announce the one just won.
            var next = current == null || string.IsNullOrEmpty(current._nextGp) ? null : res.grandPrixLoader.GetData(current._nextGp);
            // Also falls back to the one just won when the next id leads to no row.
            var shown = next ?? current;
            SetGpInfo(shown, "desc_victory", "victory");
            if (_carSp != null && shown != null) _carSp.SpriteName = res.carLoader.GetData(shown._myCar)?._iconName;
            // A championship title brings no new car: the dialog tells what the title pays.
            bool title = Championship.IsChampionship(current);
            // Found by the name given in Build; with another name there the caption would simply
            // stay visible for a title.
            SetActive(_uis[0]?.Transform.Find("NewCar")?.Entity, !title);
            // Must follow SetGpInfo, which has already written the ordinary victory text into the
            // same label.
            if (title && _descLb != null)
            {
                var info = GameMgrUtil.info;
                var (gold, gem) = Championship.NextReward(info);
                // The season's first title opens the next season: say where it starts.
                string capt = info.seasonInfo.seasonTitles == 0 ? "desc_title_season" : "desc_title";
                // The title being won is not in the count yet, hence the + 1: with two titles so
                // far the text speaks of the third.
                _descLb.Text = string.Format(PopupKit.Capt(capt), Championship.Titles(info) + 1, CommonUtil.BigNumberText(gold), CommonUtil.BigNumberText(gem));
            }
        }
        else
        {
            PopupKit.PlaySound("lose");
            SetGpInfo(current, "desc_defeat", "defeat");
            // The consolation is paid as the dialog closes: it says how much.
            if (_consolationLb != null)
                _consolationLb.Text = string.Format(PopupKit.Capt("ui_consolation"), CommonUtil.BigNumberText(GameMgrUtil.info.LostRaceGold()));
        }
        if (_closeLb != null) _closeLb.Text = PopupKit.Capt("close");
    }

    /// <summary>
    /// Fills the elements both layouts share. Without a grand prix the name is empty and the icon
    /// has no sprite name, but the title and description captions are still set.
    /// </summary>
    void SetGpInfo(Res.GrandPrix? gp, string descCapt, string titleCapt)
    {
        string gpText = gp == null ? "" : GrandPrixCaptions.NameAndRank(gp);
        if (_gpSp != null) _gpSp.SpriteName = gp?._iconName;
        if (_gpLb != null) _gpLb.Text = gpText;
        if (_descLb != null) _descLb.Text = string.Format(PopupKit.Capt(descCapt), gpText);
        if (_titleLb != null) _titleLb.Text = PopupKit.Capt(titleCapt);
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    /// <summary>Enter closes the result (its one button).</summary>
    protected override string? MainButtonName => "CloseBt";

    /// <summary>
    /// Closes without conditions, and with the same result for a win and a loss, so the opener
    /// cannot tell the outcome from it.
    /// </summary>
    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    public static Entity Build()
    {
        var size = new Vector2(620, 780);
        // The frame gets no title text, since the title depends on the outcome and SetGpInfo
        // writes it at setup.
        var p = PopupKit.Frame<RankResultPopup>(nameof(RankResultPopup), size, "", out var body);
        var root = p.Entity;
        p._titleLb = PopupKit.TitleLabel(root);

        // Whatever is parented to this node shows only after a win, because SetupDialog switches
        // the whole node.
        var win = UiBuild.Node(body, "Victory").Transform;
        var rays = UiBuild.Sprite(win, "Glow", "glow", new Vector2(0, 190), new Vector2(420, 300), 2, new Color(1f, 0.9f, 0.4f, 0.9f));
        var pulse = rays.Entity.AddComponent<TweenScale>();
        // Swells the glow from 0.9 to 1.1 of its size and back, one second each way, for as long
        // as the node is active.
        pulse.From = new Vector3(0.9f, 0.9f, 1); pulse.To = new Vector3(1.1f, 1.1f, 1); pulse.Duration = 1f; pulse.Style = UITweenStyle.PingPong;
        UiBuild.Sprite(win, "Star", "icon_star", new Vector2(-190, 255), new Vector2(70, 70), 4);
        UiBuild.Sprite(win, "Star2", "icon_star", new Vector2(190, 255), new Vector2(70, 70), 4);
        p._carSp = UiBuild.Sprite(win, "Car", "icon_car_compact", new Vector2(80, 170), new Vector2(190, 190), 4);
        UiBuild.Label(win, "NewCar", PopupKit.Capt("ui_new_car"), new Vector2(80, 60), new Vector2(260, 40), 26, 4, new Color(0.85f, 0.45f, 0.1f), bold: true);

        var lose = UiBuild.Node(body, "Defeat").Transform;
        UiBuild.Sprite(lose, "Dark", "circle_white", new Vector2(60, 180), new Vector2(260, 260), 2, new Color(0.2f, 0.24f, 0.38f, 0.35f));
        UiBuild.Sprite(lose, "Flag", "icon_race", new Vector2(60, 180), new Vector2(160, 160), 4, new Color(0.75f, 0.78f, 0.85f));
        UiBuild.Sprite(lose, "GoldIcon", "icon_gold", new Vector2(-130, 60), new Vector2(44, 44), 5);
        p._consolationLb = UiBuild.Label(lose, "Consolation", "", new Vector2(-100, 60), new Vector2(360, 44), 28, 5, new Color(0.85f, 0.55f, 0.05f), bold: true, pivot: UIPivot.Left);
        // The order matters: SetupDialog shows index 0 for a win and index 1 for a loss.
        p._uis = [win.Entity, lose.Entity];

        // From here on the elements hang on the body rather than on a layout node, so they stay
        // visible in both outcomes.
        p._gpSp = UiBuild.Sprite(body, "GpIcon", "icon_gp_1", new Vector2(-120, 170), new Vector2(130, 130), 5);
        UiBuild.Sprite(body, "GpBg", "panel_inner", new Vector2(0, -20), new Vector2(520, 80), 2, sliced: true);
        p._gpLb = UiBuild.Label(body, "GpName", "", new Vector2(0, -18), new Vector2(500, 56), 34, 4, bold: true);
        p._descLb = UiBuild.Label(body, "Desc", "", new Vector2(0, -130), new Vector2(520, 120), 28, 3);
        var close = UiBuild.Button(body, "CloseBt", "bt_green", "", new Vector2(0, -285), new Vector2(280, 96), 4, p.OnClickCloseBt);
        // The button is built without a caption and gets its own label, which SetupDialog fills
        // through _closeLb.
        p._closeLb = UiBuild.Label(close.Transform, "Label", "", new Vector2(0, 3), new Vector2(250, 80), 34, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return root;
    }
}
