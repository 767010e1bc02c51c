/*
 * Keeps the standings in parallel lists indexed by _playerNumber - 1. StartUp waits for the scene
 * and its cars, then SetUpCars sizes the lists; until then Update does nothing. Each frame Update
 * copies lap and distance from the path followers, lets Rank hand out positions, and advances the
 * clock once GameScene.RaceStart has set startTimer. Separately, trigger contacts reach Crossing,
 * which in a race announces laps and records finishes, and in the lobby pays gold. Car number 1's
 * finish calls GameScene.RaceIsFinished, which reads carPosition[0].
 */
using System.Collections;
using System.Globalization;
using PitMerge.Game.Core;
using PitMerge.Game.Fx;

namespace PitMerge.Game.Race;

/// <summary>
/// On the start-and-finish line: ranks the cars by distance driven every frame, counts laps,
/// times the race and ends it when the player's car finishes; in the lobby every crossing of a
/// player's car pays its goal-line gold.
/// </summary>
public sealed class LapCounterNew : Behaviour
{
    /// <summary>
    /// One below int.MaxValue, so that lapNumber + 1 in Crossing does not overflow.
    /// </summary>
    public const int kLobbyLapNumber = 2147483646;

    public bool _activateLapCounter = true;
    public int lapNumber = 3;
    public readonly List<CarPathFollowNew?> car = new();
    public readonly List<CarCtrl?> carController = new();
    public readonly List<float> carProgressDistance = new();
    public readonly List<int> carLap = new();
    public readonly List<float> carTime = new();
    public readonly List<bool> raceFinished = new();
    public readonly List<int> carPosition = new();
    public float Timer;
    public bool startTimer;
    public ITrackPath? Track;
    public float trackLengthReference;
    /// <summary>The optional time display's text (shown by the scene UI when it has one).</summary>
    public string? Txt_Timer;
    public Action<string>? onTimerText;
    public bool initDone;
    public bool b_Pause;

    /// <summary>
    /// Car indices in ranking order, best first; _totals is indexed by car, not by place.
    /// </summary>
    int[] _order = [];
    long[] _totals = [];
    readonly List<Entity> _scratch = new();

    protected override void Start() => StartCoroutine(StartUp());

    IEnumerator StartUp()
    {
        _activateLapCounter = RaceState.IsStage;
        var scene = GameScene.Current;
        lapNumber = _activateLapCounter ? scene?.LapCount ?? lapNumber : kLobbyLapNumber;
        Track = TrackPaths.Find();
        while (GameScene.Current == null) yield return null;
        scene = GameScene.Current;
        // Read again because the scene may still have been null above, which would have left the
        // default lap number.
        if (_activateLapCounter) lapNumber = scene.LapCount;
        while (!scene._initDone) yield return null;
        // Needs the cars to exist, since it finds them by tag; that is why the scene's _initDone
        // is awaited first.
        SetUpCars(scene._howManyCarsInRace);
        if (car.Count > 0 && car[0] != null) SendLap(car[0]!.iLapCounter);
    }

    /// <summary>Sizes the per-car lists and files every car under its number.</summary>
    public void SetUpCars(int howMany)
    {
        // The lists must keep one common length. A car missing from the grid leaves null in its
        // slot, so the others keep their index.
        car.Clear(); carController.Clear(); carProgressDistance.Clear(); carLap.Clear();
        carTime.Clear(); raceFinished.Clear(); carPosition.Clear();
        for (int i = 0; i < howMany; i++)
        {
            car.Add(null); carController.Add(null); carProgressDistance.Add(0f); carLap.Add(0);
            carTime.Add(0f); raceFinished.Add(false); carPosition.Add(0);
        }
        _scratch.Clear();
        Entity.FindAllWithTag("Car", _scratch);
        foreach (var e in _scratch)
        {
            var cc = e.GetComponent<CarCtrl>();
            if (cc == null) continue;
            int i = cc._playerNumber - 1;
            if (i < 0 || i >= howMany) continue;
            carController[i] = cc;
            car[i] = e.GetComponent<CarPathFollowNew>();
        }
        _scratch.Clear();
        _order = new int[howMany];
        _totals = new long[howMany];
        initDone = true;
    }

    void SendLap(int lap)
    {
        var p = new Hashtable { ["value"] = "Lap " + lap.ToString(CultureInfo.InvariantCulture) + "/" + lapNumber.ToString(CultureInfo.InvariantCulture) };
        GameContext.Current.PushEvent(new EventMsg(GameEventType.UpdateLap, p));
    }

    /// <summary>Called by a path follower when its lap count grows.</summary>
    public void displayLap(CarPathFollowNew follower) { }

    /// <summary>
    /// Stops ranking and the clock through Update; Crossing does not look at this flag.
    /// </summary>
    public void Pause() => b_Pause = !b_Pause;

    protected override void Update()
    {
        if (b_Pause || !initDone) return;
        for (int i = 0; i < car.Count; i++)
        {
            var f = car[i];
            if (f == null || f.IsDestroyed) continue;
            carLap[i] = f.iLapCounter;
            carProgressDistance[i] = f.progressDistance;
        }
        // Taken once, while still zero; a length set beforehand is kept.
        if (trackLengthReference == 0f && Track != null) trackLengthReference = Track.Length;
        Rank();
        if (startTimer) TimerStep(Time.DeltaTime);
    }

    /// <summary>Orders the cars by distance driven and hands out positions.</summary>
    public void Rank()
    {
        int n = car.Count;
        if (_order.Length != n) { _order = new int[n]; _totals = new long[n]; }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            // Distance in whole thousandths: length 200, lap 2 and progress 50 give 450000.
            // Integers make the comparisons below exact.
            _totals[i] = (long)Math.Round(((double)trackLengthReference * carLap[i] + carProgressDistance[i]) * 1000.0, MidpointRounding.ToEven);
        }
        // Insertion sort, highest first: a handful of cars, and no allocation.
        for (int a = 1; a < n; a++)
        {
            int x = _order[a];
            int b = a - 1;
            // The strict comparison keeps tied cars in index order: totals 300, 500, 500 give the
            // order 1, 2, 0.
            while (b >= 0 && _totals[_order[b]] < _totals[x]) { _order[b + 1] = _order[b]; b--; }
            _order[b + 1] = x;
        }
        for (int place = 0; place < n; place++)
        {
            int i = _order[place];
            int rank = place + 1;
            // A finished car keeps the position it had, though it still takes up a place in the
            // order.
            if (raceFinished[i]) continue;
            var cc = carController[i];
            if (cc != null && cc.IsUser())
            {
                cc.SetRank(rank);
                // Slot 0 stands for the player whatever the car's index; in a race InitGame
                // creates just one car as the user's.
                carPosition[0] = rank;
            }
            else if (i >= 1) carPosition[i] = rank;
        }
        ResolveFinishedTies();
    }

    /// <summary>
    /// Separates finished cars that share a position, by finish time. Say two cars hold position 2
    /// with times 61 and 62: if some car holds position 1, the slower moves to 3, otherwise the
    /// faster moves to 1.
    /// </summary>
    void ResolveFinishedTies()
    {
        int n = car.Count;
        for (int i = 0; i < n; i++)
        {
            if (!raceFinished[i]) continue;
            for (int j = 0; j < n; j++)
            {
                if (j == i || !raceFinished[j] || carPosition[i] != carPosition[j]) continue;
                int p = carPosition[i];
                bool above = false;
                for (int k = 0; k < n; k++) if (carPosition[k] == p - 1) { above = true; break; }
                if (above)
                {
                    if (carTime[i] < carTime[j]) carPosition[j]++;
                    else carPosition[i]++;
                }
                else
                {
                    if (carTime[i] < carTime[j]) carPosition[i]--;
                    else carPosition[j]--;
                }
            }
        }
    }

    /// <summary>The race clock's text: m:ss:mmm from one minute on (mm:ss:mmm from ten), else ss:mmm.</summary>
    public static string TimerText(float timer)
    {
        // All fields are cut from one whole millisecond count, so they cannot disagree by
        // rounding: 75.25 s is 75250 ms, shown as 1:15:250, and 9.5 s is 09:500.
        long totalMs = (long)Math.Floor((double)timer * 1000.0);
        long m = totalMs / 60000;
        string minutes = m > 0 && m < 10 ? m.ToString("0", CultureInfo.InvariantCulture)
            : m >= 10 ? m.ToString("00", CultureInfo.InvariantCulture) : "";
        string seconds = (totalMs / 1000 % 60).ToString("00", CultureInfo.InvariantCulture);
        string milli = (totalMs % 1000).ToString("000", CultureInfo.InvariantCulture);
        return m != 0 ? minutes + ":" + seconds + ":" + milli : seconds + ":" + milli;
    }

    void TimerStep(float dt)
    {
        Timer += dt;
        Txt_Timer = TimerText(Timer);
        onTimerText?.Invoke(Txt_Timer);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The tag is read from the entity that owns the touching collider, while the follower may
        // sit on one of its parents.
        if (other.Entity.Tag != "Car") return;
        var follower = other.Entity.GetComponentInParent<CarPathFollowNew>();
        if (follower == null) return;
        Crossing(follower);
    }

    // The stats names per player, made once: a crossing in the endless lobby allocates nothing.
    static readonly string[] _crossingStats = Enumerable.Range(0, 65).Select(MakeCrossingsStat).ToArray();

    static string MakeCrossingsStat(int player) => "race.crossings.P" + player.ToString(CultureInfo.InvariantCulture);

    static string CrossingsStat(int player) =>
        player >= 0 && player < _crossingStats.Length ? _crossingStats[player] : MakeCrossingsStat(player);

    /// <summary>A car crossed the line with its current lap count.</summary>
    public void Crossing(CarPathFollowNew follower)
    {
        int L = follower.iLapCounter;
        var cc = follower.GetComponent<CarCtrl>();
        // Without a CarCtrl the index is -1, which rules out both the lap display and the finish
        // below.
        int index = (cc?._playerNumber ?? 0) - 1;
        if (cc != null) Host.Current.Stats.Add(CrossingsStat(cc._playerNumber), 1);
        if (L <= lapNumber)
        {
            if (_activateLapCounter)
            {
                Log.Info("line!");
                if (index == 0) SendLap(L);
            }
            else if (cc != null) PayGoalLine(cc);
        }
        // With lapNumber 3, crossings at counts up to 3 announce the lap and the one at 4
        // finishes. The raceFinished test lets each car finish once.
        if (_activateLapCounter && L >= lapNumber + 1 && index >= 0 && index < raceFinished.Count && !raceFinished[index])
        {
            // From here Rank skips this car, so the result is judged on the position from the last
            // ranking before the line.
            raceFinished[index] = true;
            carTime[index] = Timer;
            if (cc != null) cc.raceIsFinished = true;
            if (index == 0)
            {
                // Time in milliseconds, 75.25 s becoming 75250. It is saved before RaceIsFinished,
                // which may start loading the lobby at once.
                int score = (int)Math.Round(carTime[0] * 1000.0, MidpointRounding.ToEven);
                PitMerge.Game.Core.Persistence.SaveMgr.SaveValue("CurrentScore", score);
                GameScene.Current?.RaceIsFinished();
            }
        }
    }

    /// <summary>Pays the goal-line gold of a player's car (not before its first pass around the path).</summary>
    public void PayGoalLine(CarCtrl car)
    {
        if (!car.IsUser()) return;
        // A car without a path follower passes this test and is paid.
        if (car.carPathFollow != null && car.carPathFollow.iLapCounter == 1) return;
        double gold = GameContext.Current.Info.AddMoneyByGoalLine(car._id, car._rank);
        Host.Current.Stats.Add("race.goalGold", gold);
        SoundMgr.Instance?.PlaySound("get_gold");
        // Without a race screen the gold is still booked; only the label is left out.
        RaceContext.Of(car.Entity.Host).RaceScreen?.ShowLabel("GoldUi", GoldText(gold), Color.Yellow, car.Transform);
    }

    // A car earns the same few amounts lap after lap (its prize, its rank's bonus, the buff): their texts are made once.
    readonly Dictionary<double, string> _goldTexts = new();

    string GoldText(double gold)
    {
        if (_goldTexts.TryGetValue(gold, out var text)) return text;
        // Emptying the whole cache at 64 entries bounds its size; later amounts are simply
        // formatted again.
        if (_goldTexts.Count >= 64) _goldTexts.Clear();
        return _goldTexts[gold] = "+" + CommonUtil.BigNumberText(gold);
    }
}
