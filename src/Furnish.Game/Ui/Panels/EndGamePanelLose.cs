/*
 * Drives the end-of-stage screen for a lost stage. Build creates the panel, its buttons and its
 * clock clip under a card; SetData then stores the stage level, and enabling the panel hooks the
 * buttons and plays the clip. Retry and home run the inherited Close before starting what follows,
 * while skip passes the close hook along with the stored level.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>The lose panel: skip the stage with a rewarded advertisement, retry, or go home.</summary>
public sealed class EndGamePanelLose : APanelEndGame
{
    public const string AnimLose = "lose";

    public Button btnSkip = null!;
    public Button btnBack = null!;
    public Button btnRetry = null!;
    public UiClip animLose = null!;
    public string nameAnimLose = AnimLose;
    public int _stageLevel;

    protected override void OnEnable()
    {
        // Paired with the removals in OnDisable, so showing the panel again does not stack a
        // second handler on each button.
        btnSkip.OnClick.AddListener(OnSkip);
        btnBack.OnClick.AddListener(OnBack);
        btnRetry.OnClick.AddListener(OnRetry);
        // The name must be one that Build defined on the clip; the default matches AnimLose.
        animLose.Play(nameAnimLose);
    }

    protected override void OnDisable()
    {
        btnSkip.OnClick.RemoveListener(OnSkip);
        btnBack.OnClick.RemoveListener(OnBack);
        btnRetry.OnClick.RemoveListener(OnRetry);
    }

    /// <summary>
    /// Only stores the level; OnSkip reads it when pressed, and would pass 0 if this was not
    /// called.
    /// </summary>
    public void SetData(int stageLevel) => _stageLevel = stageLevel;

    public void OnRetry()
    {
        // Runs the shared OnClose hook synchronously, or nothing when none is set, before the
        // retry event is posted.
        Close();
        this.PostEvent(TypeGameEvent.RetryStage);
    }

    public void OnBack()
    {
        Close();
        Links.Get<IUiPacing>().ShowInterstitialAds();
        this.ProcessWindow(UIWindowId.Main, 0);
    }

    /// <summary>The skip offer; the end popup closes only once the advertisement was watched.</summary>
    public void OnSkip() => Links.Get<IUiAds>().ProcessSkipStage(_stageLevel, OnClose, true);

    public static EndGamePanelLose Build(Transform card)
    {
        var root = UiBuild.Panel(card, "PanelLose");
        var p = root.GameObject.AddComponent<EndGamePanelLose>();
        var top = new Vector2(0.5f, 0);
        UiBuild.Label(root.Transform, "Title", "Time's up!", 90, UiPalette.Terracotta, top, new Vector2(0, 110), new Vector2(820, 130));
        var clock = UiBuild.Image(root.Transform, "LoseIcon", top, new Vector2(0, 420), new Vector2(300, 300), UiPalette.Steel, UiArt.IconTime);
        p.animLose = clock.GameObject.AddComponent<UiClip>();
        var t = clock.Transform;
        // Kills the clock's tweens before restoring its pose, since a running one could overwrite
        // the upright, full-size values.
        p.animLose.OnReset(() => { Tweens.Kill(t); t.LocalRotationZ = 0; t.LocalScale = Vector3.One; });
        p.animLose.Define(AnimLose, () =>
        {
            var seq = Tweens.Sequence(p.animLose);
            // The steps run in turn: 0.25 s growing, 0.6 s shaking, 0.25 s shrinking back, 1.1 s
            // in total.
            seq.Append(t.DoScale(new Vector3(1.15f, 1.15f, 1), 0.25f));
            seq.Append(t.DoShakeRotation(0.6f, 14f, 6));
            seq.Append(t.DoScale(Vector3.One, 0.25f));
            seq.SetUpdate(true);
            return seq;
        });
        UiBuild.Label(root.Transform, "Text", "Out of time. Try again or skip this room.", 52, UiPalette.Ink, top, new Vector2(0, 680), new Vector2(760, 160));
        var bottom = new Vector2(0.5f, 1);
        p.btnSkip = UiBuild.Button(root.Transform, "ButtonSkip", "Skip", UiPalette.Teal, bottom, new Vector2(0, -420), new Vector2(600, 150), 62, UiArt.IconAd);
        p.btnRetry = UiBuild.Button(root.Transform, "ButtonRetry", "Retry", UiPalette.Leaf, bottom, new Vector2(0, -250), new Vector2(600, 150), 62, UiArt.IconRetry);
        p.btnBack = UiBuild.Button(root.Transform, "ButtonBack", "Home", UiPalette.Denim, bottom, new Vector2(0, -90), new Vector2(400, 120), 48, UiArt.IconHome);
        return p;
    }
}
