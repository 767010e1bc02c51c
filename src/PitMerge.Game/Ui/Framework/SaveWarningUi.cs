using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// A red strip at the foot of the screen, above everything (the advertisement layer included),
/// for as long as the progress does not reach the disk: what is wrong and what to do, in the
/// player's language. It reads the store itself, so a failure anywhere shows, and it goes away as
/// soon as a save works again. It lives on its own UI root that survives scene loads.
/// </summary>
public sealed class SaveWarningUi : Behaviour
{
    public const string kRootName = "SaveWarning";
    /// <summary>Above the advertisement layer (1000): the warning must never hide behind an advertisement.</summary>
    public const int kRootOrder = 1100;
    const float kHeight = 118;

    internal Entity? _strip;
    internal UILabel? _titleLb, _reasonLb;
    StoreFailure? _shown;
    string _title = "";

    /// <summary>The strip's root for the run (made hidden; it shows itself when a save fails).</summary>
    public static SaveWarningUi Install()
    {
        var root = UIRoot.Create(kRootName);
        root.Order = kRootOrder;
        Entity.DontDestroyOnLoad(root.Entity);
        var ui = root.Entity.AddComponent<SaveWarningUi>();
        ui.Build(root.Transform);
        return ui;
    }

    void Build(Transform parent)
    {
        var panel = UiBuild.Panel(parent, "Panel", 900);
        var strip = UiBuild.Sprite(panel.Transform, "Strip", "white", new Vector2(0, -UIRoot.VirtualHeight / 2 + kHeight / 2), new Vector2(UIRoot.VirtualWidth, kHeight), 0, new Color(0.66f, 0.11f, 0.12f));
        UiBuild.Sprite(strip.Transform, "Badge", "round_white", new Vector2(-UIRoot.VirtualWidth / 2 + 52, 0), new Vector2(60, 60), 1, new Color(1f, 0.85f, 0.3f), sliced: true);
        UiBuild.Label(strip.Transform, "Mark", "!", new Vector2(-UIRoot.VirtualWidth / 2 + 52, 2), new Vector2(50, 50), 40, 2, new Color(0.45f, 0.06f, 0.06f), bold: true);
        float textX = 40, textWidth = UIRoot.VirtualWidth - 130;
        _titleLb = UiBuild.Label(strip.Transform, "Title", "", new Vector2(textX, 26), new Vector2(textWidth, 40), 30, 2, Color.White, bold: true);
        _reasonLb = UiBuild.Label(strip.Transform, "Reason", "", new Vector2(textX, -20), new Vector2(textWidth, 56), 22, 2, new Color(1f, 0.92f, 0.9f));
        _strip = strip.Entity;
        _strip.SetActive(false);
    }

    /// <summary>Which caption tells the player what to do about a failure.</summary>
    public static string ReasonCaption(StoreFailure kind) => kind switch
    {
        StoreFailure.DiskFull => "save_warning_disk_full",
        StoreFailure.ReadOnly => "save_warning_read_only",
        StoreFailure.Locked => "save_warning_locked",
        StoreFailure.DiskError => "save_warning_disk_error",
        _ => "save_warning_other",
    };

    protected override void Update()
    {
        var failure = Host.HasCurrent ? Host.Current.Prefs.WriteFailure : null;
        var kind = failure?.Kind;
        if (kind == _shown && kind == null) return;
        // The title's caption changes with the language picked in Settings.
        var title = UiText.Capt("save_warning_title");
        if (kind == _shown && title == _title) return;
        _shown = kind;
        _title = title;
        if (_strip == null) return;
        _strip.SetActive(kind != null);
        if (kind == null) return;
        _titleLb!.Text = title;
        _reasonLb!.Text = UiText.Capt(ReasonCaption(kind.Value));
    }
}
