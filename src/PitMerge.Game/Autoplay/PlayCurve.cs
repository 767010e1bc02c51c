using System.Globalization;
using System.Text;

namespace PitMerge.Game.Autoplay;

/// <summary>One look at the player's state during an automatic run.</summary>
/// <remarks>
/// <c>Speed</c> and <c>Corner</c> are the current car's speed and cornering stats with upgrades, <c>Motor</c> the level of its
/// motor; <c>Price</c> the buy button's price, <c>IncomePerMin</c> what the laps paid per minute of garage time over the last
/// five minutes (0 before a minute of it), <c>OfflinePerSec</c> the rate the time away would pay now, <c>PrizeAll</c> the
/// prize stat of all the player's cars with upgrades (what the shop's "add" offers multiply) and <c>PrizeBase</c> without
/// them (what the offline rate multiplies).
/// </remarks>
public readonly record struct CurveSample(double PlayMin, double LifeHours, double Gold, double Gem, int Level, int GrandPrixWon, int Titles, double Speed, int Motor, double Corner,
    double Price, double IncomePerMin, double OfflinePerSec, double PrizeAll, double PrizeBase, string Event);

/// <summary>
/// The measured curve of an automatic run: samples over play time and life time, the moments that
/// the pace targets name (first merge, first level-up, each grand prix), and the CSV and plot files.
/// </summary>
public sealed class PlayCurve
{
    public readonly List<CurveSample> Samples = new();
    public double? FirstMergeMin, FirstLevelUpMin;
    /// <summary>Play minutes and life hours at which grand prix number i + 1 was won.</summary>
    public readonly List<(double playMin, double lifeHours)> GrandPrixWins = new();
    /// <summary>Where each season after the first began (play minutes, life hours).</summary>
    public readonly List<(int season, double playMin, double lifeHours)> SeasonStarts = new();
    /// <summary>Grand prix won in the seasons after the first: the season, the grand prix's number in it, when.</summary>
    public readonly List<(int season, int gp, double playMin, double lifeHours)> LaterSeasonWins = new();
    /// <summary>The biggest gold advertisement reward, in minutes of the income of its moment.</summary>
    public double WorstAdRewardMin;
    public string WorstAdRewardWhat = "";
    /// <summary>Every gold advertisement reward: the day of life, its worth in minutes of income and what it was for.</summary>
    public readonly List<(int day, double minutes, string kind)> AdRewards = new();

    public void Add(CurveSample s) => Samples.Add(s);

    public string ToCsv()
    {
        var sb = new StringBuilder("play_min,life_hours,day,gold,gem,level,grand_prix_won,titles,speed,motor,corner,price,income_min,offline_sec,prize_all,prize_base,event\n");
        foreach (var s in Samples)
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{s.PlayMin:0.00},{s.LifeHours:0.000},{(int)(s.LifeHours / 24) + 1},{s.Gold:0},{s.Gem:0},{s.Level},{s.GrandPrixWon},{s.Titles},{s.Speed:0},{s.Motor},{s.Corner:0.00},{s.Price:G6},{s.IncomePerMin:G6},{s.OfflinePerSec:G6},{s.PrizeAll:G6},{s.PrizeBase:G6},{s.Event}\n"));
        return sb.ToString();
    }

    /// <summary>The milestones, one per line, as the run prints them.</summary>
    public string Summary()
    {
        var sb = new StringBuilder();
        string M(double? m) => m == null ? "never" : string.Create(CultureInfo.InvariantCulture, $"{m:0.0} min of play");
        sb.AppendLine("first merge: " + M(FirstMergeMin));
        sb.AppendLine("first level-up: " + M(FirstLevelUpMin));
        for (int i = 0; i < GrandPrixWins.Count; i++)
        {
            var (p, l) = GrandPrixWins[i];
            double prev = i == 0 ? 0 : GrandPrixWins[i - 1].playMin;
            string ratio = i == 0 || prev <= 0 ? "" : string.Create(CultureInfo.InvariantCulture, $", x{p / prev:0.00} of the previous");
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"grand prix {i + 1} won: {p:0.0} min of play, day {l / 24 + 1:0.0} of life{ratio}"));
        }
        foreach (var (season, p0, l0) in SeasonStarts)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"season {season} starts: {p0:0.0} min of play, day {l0 / 24 + 1:0.0} of life"));
            foreach (var (_, gp, p, l) in LaterSeasonWins.Where(w => w.season == season))
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  season {season}, grand prix {gp} won: {p - p0:0.0} min of play and {(l - l0) / 24:0.0} days into the season (day {l / 24 + 1:0.0} of life)"));
        }
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"largest gold ad reward: {WorstAdRewardMin:0.0} min of income ({WorstAdRewardWhat})"));
        foreach (var g in AdRewards.GroupBy(a => a.day))
        {
            var worth = g.Select(a => a.minutes).Order().ToList();
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  day {g.Key}: {worth.Count} gold ad rewards, median {worth[worth.Count / 2]:0.0} min, largest {worth[^1]:0.0} min of income"));
        }
        foreach (var g in AdRewards.GroupBy(a => a.kind).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var worth = g.Select(a => a.minutes).Order().ToList();
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {g.Key}: {worth.Count} rewards, median {worth[worth.Count / 2]:0.0} min, largest {worth[^1]:0.0} min of income"));
        }
        return sb.ToString();
    }

    // The plot ------------------------------------------------------------------------------------

    static readonly (byte, byte, byte) Back = (250, 250, 247), Ink = (40, 44, 60), Grid = (220, 222, 230),
        GoldInk = (220, 150, 20), LevelInk = (60, 120, 220), GpInk = (210, 60, 80), SeasonInk = (40, 160, 90);

    /// <summary>Three panels over life time in days: gold (log scale), level, grand prix won.</summary>
    public byte[] ToPng(int width = 960, int height = 720)
    {
        var c = new PixelCanvas(width, height, Back);
        c.Text(20, 12, "PITMERGE AUTOPLAY: GOLD, LEVEL AND GRAND PRIX OVER DAYS OF LIFE", Ink);
        double days = Math.Max(1, Math.Ceiling(Samples.Count == 0 ? 1 : Samples[^1].LifeHours / 24));
        int left = 80, right = width - 20, top = 40, panelH = (height - top - 50) / 3;
        double maxGold = 1;
        int maxLevel = 1, maxGp = 1;
        int titles = 0;
        foreach (var s in Samples) { maxGold = Math.Max(maxGold, s.Gold); maxLevel = Math.Max(maxLevel, s.Level); maxGp = Math.Max(maxGp, s.GrandPrixWon); titles = Math.Max(titles, s.Titles); }
        double logMax = Math.Ceiling(Math.Log10(maxGold + 1));
        Panel(c, left, right, top, panelH, days, "GOLD (LOG10)", logMax, s => Math.Log10(Math.Max(1, s.Gold)), GoldInk);
        Panel(c, left, right, top + panelH + 10, panelH, days, "LEVEL", maxLevel, s => s.Level, LevelInk);
        string gpTitle = titles > 0 ? $"GRAND PRIX WON (THEN {titles} CHAMPIONSHIP TITLE{(titles == 1 ? "" : "S")})" : "GRAND PRIX WON";
        Panel(c, left, right, top + 2 * (panelH + 10), panelH, days, gpTitle, Math.Max(maxGp, 10), s => s.GrandPrixWon, GpInk);
        // Each new season: a line through the three panels, labelled with its number.
        foreach (var (season, _, lifeHours) in SeasonStarts)
        {
            int x = left + (int)((right - left) * Math.Min(1, lifeHours / 24 / days));
            c.Line(x, top, x, top + 3 * panelH + 20, SeasonInk, 2);
            c.Text(x + 4, top + 20, "S" + season.ToString(CultureInfo.InvariantCulture), SeasonInk);
        }
        int axisY = top + 3 * panelH + 24;
        for (int d = 0; d <= (int)days; d++)
        {
            int x = left + (int)((right - left) * d / days);
            c.Text(x - 4, axisY, d.ToString(CultureInfo.InvariantCulture), Ink);
        }
        c.Text(left + (right - left) / 2 - 40, axisY + 16, "DAYS OF LIFE", Ink);
        return c.ToPng();
    }

    void Panel(PixelCanvas c, int left, int right, int top, int h, double days, string title, double yMax, Func<CurveSample, double> y, (byte, byte, byte) ink)
    {
        yMax = Math.Max(1, yMax);
        int bottom = top + h;
        for (int d = 0; d <= (int)days; d++)
        {
            int x = left + (int)((right - left) * d / days);
            c.Line(x, top, x, bottom, Grid, 1);
        }
        int ticks = yMax % 5 == 0 ? 5 : 4;
        for (int k = 0; k <= ticks; k++)
        {
            int gy = bottom - h * k / ticks;
            c.Line(left, gy, right, gy, Grid, 1);
            c.Text(8, gy - 5, (yMax * k / ticks).ToString(yMax >= 8 ? "0" : "0.#", CultureInfo.InvariantCulture), Ink);
        }
        c.Line(left, top, left, bottom, Ink, 1);
        c.Line(left, bottom, right, bottom, Ink, 1);
        c.Text(left + 8, top + 4, title, ink);
        int px = -1, py = -1;
        foreach (var s in Samples)
        {
            int x = left + (int)((right - left) * Math.Min(1, s.LifeHours / 24 / days));
            int yy = bottom - (int)(h * Math.Clamp(y(s) / yMax, 0, 1));
            if (px >= 0) c.Line(px, py, x, yy, ink);
            px = x; py = yy;
        }
    }
}
