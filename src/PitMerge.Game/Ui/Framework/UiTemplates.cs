using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Fx;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// The framework's own templates: the two scene UIs (root, UI camera, page area, fade, popup
/// parent) and the floating labels "GoldUi" and "RankUi". The screens hand in the pages that the
/// scene UIs hold (<see cref="ScenePages"/>).
/// </summary>
public static class UiTemplates
{
    public const string kGoldUi = "GoldUi", kRankUi = "RankUi";
    /// <summary>Panel depths of the scene UI's layers; popups start at 100.</summary>
    public const int kPageDepth = 0, kEffectDepth = 50, kFadeDepth = 90;
    /// <summary>The scene UIs' canvas weight: match the height (a tall screen switches to the width).</summary>
    public const float kCanvasMatch = 1f;

    /// <summary>Registers the scene UIs with the pages they hold (none: the framework's own tests).</summary>
    public static void RegisterAll(TemplateRegistry templates, ScenePages? pages = null)
    {
        pages ??= new ScenePages();
        templates.Register(string.Format(ConstHelper.kUiPfPath, kGoldUi), () => BuildLabelEffect<GoldLabelEffect>(kGoldUi, rise: true));
        templates.Register(string.Format(ConstHelper.kUiPfPath, kRankUi), () => BuildLabelEffect<RankLabelEffect>(kRankUi, rise: false));
        templates.Register(ConstHelper.kGameSceneUiPfPath, () => BuildGameSceneUi(pages));
        templates.Register(ConstHelper.kPreGameSceneUiPfPath, () => BuildPreGameSceneUi(pages));
    }

    static Entity BuildLabelEffect<T>(string name, bool rise) where T : LabelEffect, new()
    {
        var root = new Entity(name);
        var fx = root.AddComponent<T>();
        var label = UiBuild.Label(root.Transform, "Label", "", Vector2.Zero, new Vector2(260, 48), rise ? 36 : 30, 10,
            Color.White, bold: true, effect: UILabelEffect.Outline);
        label.Overflow = UILabelOverflow.ResizeFreely;
        fx._damageLabel = label;
        if (rise)
        {
            var tw = label.Entity.AddComponent<TweenPosition>();
            tw.From = Vector3.Zero; tw.To = new Vector3(0, 70, 0);
            tw.Duration = 0.9f; tw.Curve = UITweenCurve.EaseOut;
            tw.Enabled = false;
            fx._twPos = tw;
        }
        return root;
    }

    /// <summary>A UI root with its "Camera" (which also holds floating labels), a page area, the fade cover and "PopupParent".</summary>
    public static Entity BuildSceneRoot<TCtrl>(out TCtrl ctrl, out Transform pages, out AutoFadeUi fade) where TCtrl : UiRootCtrl, new()
    {
        var rootEntity = new Entity("UI Root");
        var root = rootEntity.AddComponent<UIRoot>();
        // The portrait layout matches the height; tall screens switch to the width.
        rootEntity.AddComponent<UICanvasScaler>().MatchWidthOrHeight = kCanvasMatch;
        rootEntity.AddComponent<CanvasScaleSetter>();
        var cam = UiBuild.Node(rootEntity.Transform, "Camera");
        cam.AddComponent<UICamera>();
        cam.AddComponent<UIPanel>().Depth = kEffectDepth;
        pages = UiBuild.Node(rootEntity.Transform, "Pages").Transform;
        pages.Entity.AddComponent<UIPanel>().Depth = kPageDepth;
        pages.SetSiblingIndex(0);
        var fadePanel = UiBuild.Panel(rootEntity.Transform, "Fade", kFadeDepth);
        var sp = UiBuild.Sprite(fadePanel.Transform, "FadeSprite", "white", Vector2.Zero, new Vector2(UIRoot.VirtualWidth + 400, UIRoot.VirtualHeight + 400), 0, Color.Black.WithAlpha(0), sliced: true);
        fade = sp.Entity.AddComponent<AutoFadeUi>();
        fade._fadeSp = sp;
        UiBuild.Node(rootEntity.Transform, "PopupParent");
        ctrl = rootEntity.AddComponent<TCtrl>();
        ctrl._uiRoot = root;
        return rootEntity;
    }

    static Entity BuildGameSceneUi(ScenePages pages)
    {
        var e = BuildSceneRoot<GameUiCtrl>(out var ctrl, out var pageArea, out var fade);
        ctrl._fadeUi = fade;
        e.Transform.Find("Camera")!.Entity.AddComponent<RankLabelLayout>();
        foreach (var (type, build) in pages.Game) ctrl._gamePageDict[type] = build(pageArea);
        return e;
    }

    static Entity BuildPreGameSceneUi(ScenePages pages)
    {
        var e = BuildSceneRoot<PreGameUiCtrl>(out var ctrl, out var pageArea, out _);
        ctrl._versionLb = UiBuild.Label(e.Transform, "Version", "", new Vector2(-340, -620), new Vector2(300, 30), 22, 5, new Color(1, 1, 1, 0.7f), pivot: UIPivot.BottomLeft);
        foreach (var (type, build) in pages.Pregame) ctrl._pregamePageDict[type] = build(pageArea);
        return e;
    }
}

/// <summary>The page builders of the two scene UIs: each makes its page under the given parent and returns it.</summary>
public sealed class ScenePages
{
    public readonly Dictionary<GamePageType, Func<Transform, MainPanelUi>> Game = new();
    public readonly Dictionary<PregamePageUi.PageUiType, Func<Transform, PregamePageUi>> Pregame = new();
}
