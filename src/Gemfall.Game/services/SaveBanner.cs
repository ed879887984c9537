using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// A strip at the foot of every screen, shown while the progress on screen is not on the disk:
/// a save failed (the disk is full, or the system refused it), or this copy of the game does
/// not keep the folder (it is read-only, or another copy has it). It says so in the player's
/// language, stays until a save works, and never takes a tap. While a save is failing it is
/// tried again every few seconds as well as at each change, so the strip goes once space is back.
/// </summary>
public sealed class SaveBanner : Behaviour
{
    public const string PanelName = "SaveBanner";

    /// <summary>Over the cards, under an advert.</summary>
    public const int Order = 900;

    /// <summary>Seconds between two tries while saving fails.</summary>
    public const double RetrySeconds = 5;

    public GameObject? strip;
    public UIText? text;

    private SaveProblem shown = SaveProblem.None;
    private double nextTry;

    /// <summary>The string of each problem, in the string tables.</summary>
    public static string? Key(SaveProblem problem) => problem switch
    {
        SaveProblem.DiskFull => "save_disk_full",
        SaveProblem.Refused => "save_refused",
        SaveProblem.ReadOnlyFolder => "save_read_only",
        SaveProblem.OtherCopy => "save_other_copy",
        _ => null,
    };

    public static SaveBanner Build(Engine engine)
    {
        var canvas = UIFactory.Canvas(engine, Order);
        var strip = UIFactory.Anchored(canvas, PanelName, Anchors.Bottom, new Vector2(0f, 14f), new Vector2(1000f, 128f));
        strip.EnsureRect().Pivot = new Vector2(0.5f, 0f);
        UIFactory.Image(strip, "Back", GameArt.Get("banner")).GameObject.Fill();
        var text = UIFactory.Text(strip, "Text", "", 42f, new Color(1f, 0.93f, 0.8f), wrap: true);
        text.GameObject.Fill(60f, 12f, 60f, 12f);
        text.Bold = true;
        text.ShrinkToFit = true;
        strip.SetActive(false);
        var banner = canvas.AddComponent<SaveBanner>();
        banner.strip = strip;
        banner.text = text;
        return banner;
    }

    public override void Start() => Show(Engine.Prefs.Problem);

    public override void Update()
    {
        var problem = Engine.Prefs.Problem;
        if (problem is SaveProblem.DiskFull or SaveProblem.Refused && Time.Now >= nextTry)
        {
            nextTry = Time.Now + RetrySeconds;
            Engine.Prefs.Save();
            problem = Engine.Prefs.Problem;
        }
        if (problem != shown)
        {
            Show(problem);
        }
    }

    private void Show(SaveProblem problem)
    {
        shown = problem;
        nextTry = Time.Now + RetrySeconds;
        if (Key(problem) is { } key && Lang.instance?.getString(key) is { Length: > 0 } words)
        {
            text!.Text = words;
            strip!.SetActive(true);
        }
        else
        {
            strip!.SetActive(false);
        }
    }
}
