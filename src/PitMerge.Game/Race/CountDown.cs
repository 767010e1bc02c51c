/*
 * Runs a falling timer that starts at the number of texts and reacts when its whole second
 * changes. Each new second picks a sound and a text by index and pushes the text as a Countdown
 * event; second 0 also calls GameScene.RaceStart. Once the timer drops below zero an empty text
 * goes out and Update stays idle.
 */
using System.Collections;
using System.Globalization;
using PitMerge.Game.Core;
using PitMerge.Game.Fx;

namespace PitMerge.Game.Race;

/// <summary>The start countdown: shows its texts one per second with their sounds and releases the cars on the last.</summary>
public sealed class CountDown : Behaviour
{
    public bool _pause;
    public bool _activateCountdown;
    public float _timer;
    public string _lastTimer = "";
    public List<string> _listTxt = new() { "3", "2", "1", "GO!" };
    public List<string> _listSound = new() { "countdown", "countdown", "countdown", "countdown_go" };

    protected override void Start() => _timer = _listTxt.Count;

    public void Pause() => _pause = !_pause;

    protected override void Update()
    {
        if (_pause || !_activateCountdown || _timer <= 0f) return;
        _timer -= Time.DeltaTime;
        string step = MathF.Floor(_timer % 60f).ToString("0", CultureInfo.InvariantCulture);
        if (step != _lastTimer && _timer >= 0f)
        {
            int n = int.Parse(step, CultureInfo.InvariantCulture);
            // With four texts the first frame leaves _timer just under 4, so n = 3 and k = 0, "3";
            // n = 0 gives k = 3, "GO!".
            int k = _listTxt.Count - 1 - n;
            if (k >= 0 && k < _listSound.Count) SoundMgr.Instance?.PlaySound(_listSound[k]);
            if (k >= 0 && k < _listTxt.Count) Send(_listTxt[k]);
            if (step == "0") GameScene.Current?.RaceStart();
        }
        else if (step != _lastTimer) Send("");
        _lastTimer = step;
    }

    static void Send(string text)
    {
        var p = new Hashtable { ["number"] = text };
        GameContext.Current.PushEvent(new EventMsg(GameEventType.Countdown, p));
    }
}
