using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// The earned animation: inactive until shown; on activation its label pops and every icon flies
/// from the dialog to its target. The tween of the first icon reports the end.
/// </summary>
public sealed class EarnedUi
{
    public const float kFlightSec = 0.9f;

    public Entity Root = null!;
    public readonly List<UILabel> Labels = new();
    public readonly List<UISprite> Icons = new();
    public readonly List<TweenPosition> IconTweens = new();
    public TweenScale LabelPop = null!;

    /// <summary>Sets where every icon flies to (a local UI position).</summary>
    public void SetTarget(int icon, Vector3 target)
    {
        var tw = IconTweens[icon];
        tw.To = target;
    }

    /// <summary>Starts the label pop and every flight over again.</summary>
    public void Replay()
    {
        LabelPop.ResetToBeginning(); LabelPop.PlayForward();
        foreach (var tw in IconTweens) { tw.ResetToBeginning(); tw.PlayForward(); }
    }

    /// <summary>
    /// Builds the earned animation under <paramref name="parent"/>: one flying icon and label per entry
    /// of <paramref name="icons"/>, stacked from <paramref name="pos"/> downwards.
    /// </summary>
    public static EarnedUi Build(Transform parent, Vector2 pos, params (string icon, Color color)[] icons)
    {
        var e = new EarnedUi();
        e.Root = UiBuild.Node(parent, "EarnedMoneyUi");
        UiBuild.Sprite(e.Root.Transform, "Glow", "glow", pos + new Vector2(0, -(icons.Length - 1) * 45), new Vector2(360, 200 + 90 * (icons.Length - 1)), 9, new Color(1f, 0.95f, 0.6f, 0.85f));
        var labels = UiBuild.Node(e.Root.Transform, "Labels", pos).Transform;
        e.LabelPop = labels.Entity.AddComponent<TweenScale>();
        e.LabelPop.From = new Vector3(0.4f, 0.4f, 1); e.LabelPop.To = Vector3.One;
        e.LabelPop.Duration = 0.35f; e.LabelPop.Curve = UITweenCurve.BackOut;
        for (int i = 0; i < icons.Length; i++)
        {
            var y = -i * 90f;
            var l = UiBuild.Label(labels, "EarnedLb" + i, "", new Vector2(40, y), new Vector2(260, 70), 52, 11, icons[i].color, bold: true, effect: UILabelEffect.Outline);
            e.Labels.Add(l);
            var start = new Vector3(pos.X - 110, pos.Y + y, 0);
            var sp = UiBuild.Sprite(e.Root.Transform, "FlyIcon" + i, icons[i].icon, new Vector2(start.X, start.Y), new Vector2(80, 80), 12);
            var tw = sp.Entity.AddComponent<TweenPosition>();
            tw.From = start; tw.To = start + new Vector3(0, 500, 0);
            tw.Delay = 0.45f; tw.Duration = kFlightSec; tw.Curve = UITweenCurve.EaseIn;
            e.Icons.Add(sp);
            e.IconTweens.Add(tw);
        }
        e.Root.SetActive(false);
        return e;
    }
}
