/*
 * Runs a short countdown with a large number and a ring that empties once a second, then closes
 * the dialog. Show keeps the colour data, SetupDialog applies it and resets both timers, and
 * Update feeds the frame time into Countdown. One timer holds the whole remaining time and decides
 * the number and the end; the other holds the current second and drives just the ring.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>A three-second countdown in a given colour that closes itself with OK; the back key does nothing.</summary>
public sealed class TimerPopup : GamePopup
{
    /// <summary>
    /// Start value and upper limit of the countdown. It must not be negative, because Math.Clamp
    /// throws when the maximum lies below the minimum.
    /// </summary>
    public int _contineTimerSec = 3;
    public UILabel? _timerLb;
    public UISprite? _timerSp;
    public UISprite? _backgroundSp, _colorSp;
    ColorPopupData? _popupData;
    float _timer;
    float _secondTimer;
    /// <summary>
    /// Latches the end: Update may still run after ProcHide, and without this flag the dialog would
    /// be closed again on later frames.
    /// </summary>
    bool _ended;

    public float timer => _timer;
    public bool ended => _ended;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        // Stored before the base call so that SetupDialog finds the data whenever it runs.
        _popupData = popupData as ColorPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        // Without colour data the countdown is white, and the icon chosen in Build stays.
        var color = _popupData?._value ?? Color.White;
        if (_colorSp != null)
        {
            _colorSp.Color = color;
            if (!string.IsNullOrEmpty(_popupData?._spName)) _colorSp.SpriteName = _popupData._spName;
        }
        if (_backgroundSp != null) _backgroundSp.Color = color;
        _secondTimer = 1;
        _timer = _contineTimerSec;
        // A step of zero draws the starting state, "3" and a full ring, before any time has
        // passed.
        Countdown(0);
    }

    // Replaces the base back-key check: the countdown cannot be dismissed.
    protected override void Update() => Countdown(TimeMgr.DeltaTime);

    void Countdown(float dt)
    {
        if (_ended) return;
        // Clamping keeps a long frame from going below zero: 0.2 s left and a step of 0.5 s gives
        // 0.
        _timer = Math.Clamp(_timer - dt, 0, _contineTimerSec);
        _secondTimer = Math.Clamp(_secondTimer - dt, 0, 1);
        if (_timerSp != null) _timerSp.FillAmount = _secondTimer;
        // Starts the next second after the empty ring was drawn. The overshoot is dropped (0.05
        // left and a step of 0.2 restarts at 1, not 0.85), which leaves the total time in _timer
        // untouched.
        if (_secondTimer <= 0) _secondTimer = 1;
        // Rounded up, so 2.1 shows "3" and the number reaches "0" as the dialog closes.
        if (_timerLb != null) _timerLb.Text = ((int)MathF.Ceiling(_timer)).ToString();
        if (_timer <= 0)
        {
            _ended = true;
            ProcHide(BtResultType.kOk, null);
        }
    }

    public static Entity Build()
    {
        var root = new Entity(nameof(TimerPopup));
        var p = root.AddComponent<TimerPopup>();
        p._mainPanel = root.AddComponent<UIPanel>();
        UiBuild.Blocker(root.Transform);
        p._backgroundSp = UiBuild.Sprite(root.Transform, "Bg", "circle_white", Vector2.Zero, new Vector2(300, 300), 1);
        p._backgroundSp.Alpha = 0.35f;
        UiBuild.Sprite(root.Transform, "Ring", "circle_white", Vector2.Zero, new Vector2(250, 250), 2, new Color(0.1f, 0.12f, 0.2f, 0.9f));
        p._timerSp = UiBuild.Sprite(root.Transform, "Fill", "circle_white", Vector2.Zero, new Vector2(250, 250), 3, Color.White);
        // FillAmount in Countdown shows as a shrinking ring because the sprite is of the filled,
        // radial type.
        p._timerSp.Type = UISpriteType.Filled; p._timerSp.FillDirection = UIFillDirection.Radial360;
        UiBuild.Sprite(root.Transform, "Inner", "circle_white", Vector2.Zero, new Vector2(200, 200), 4, new Color(0.1f, 0.12f, 0.2f, 1f));
        p._colorSp = UiBuild.Sprite(root.Transform, "Icon", "icon_race", new Vector2(0, 190), new Vector2(100, 100), 5);
        p._timerLb = UiBuild.Label(root.Transform, "Timer", "", new Vector2(0, 4), new Vector2(180, 140), 110, 6, Color.White, bold: true, effect: UILabelEffect.Outline);
        return root;
    }
}
