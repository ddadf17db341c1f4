using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Color = Furnish.Engine.Color;
using UiKit = Furnish.Engine.UI.Ui;

namespace Furnish.Game.Services;

/// <summary>
/// The in-game rating dialog of the review: five stars to tap, then "Submit"; "Not now" closes it without a
/// rating. Drawn over the game (above the screens, below the house advertisements) and gone once answered; the
/// game holds still meanwhile, as under the rating popup that opened it.
/// </summary>
public sealed class RatingDialog : Component
{
    public const int SortOrder = 29000;
    public const string Title = "Rate Furnish";
    public const string Prompt = "How do you like furnishing rooms?";

    private static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.8f);
    private static readonly Color Card = new(0.99f, 0.96f, 0.9f);
    private static readonly Color Ink = new(0.18f, 0.16f, 0.2f);
    private static readonly Color Lit = new(0.96f, 0.72f, 0.15f);
    private static readonly Color Unlit = new(0.78f, 0.75f, 0.7f);
    private static readonly Color Green = new(0.3f, 0.62f, 0.36f);
    private static readonly Color Grey = new(0.45f, 0.45f, 0.5f);

    private readonly List<Text> _stars = new();
    private Action<int?>? _answer;
    private float _timeScaleBefore = 1;
    private Button? _submit;
    private Text? _hint;

    /// <summary>Stars chosen so far (0 before a tap).</summary>
    public int Stars { get; private set; }

    public Button? SubmitButton => _submit;
    public IReadOnlyList<Button> StarButtons { get; private set; } = [];
    public Button? NotNowButton { get; private set; }

    /// <summary>The open dialog of the current world, if any.</summary>
    public static RatingDialog? Current => World.HasCurrent ? GameObject.FindFirstActive<RatingDialog>() : null;

    /// <summary>Opens the dialog; <paramref name="answer"/> gets the stars, or null when closed without a rating.</summary>
    public static RatingDialog Open(Action<int?> answer)
    {
        Current?.Answer(null);
        var go = new GameObject("RatingDialog");
        EngineObject.DontDestroyOnLoad(go);
        var dialog = go.AddComponent<RatingDialog>();
        dialog._answer = answer;
        dialog._timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        dialog.Build();
        return dialog;
    }

    /// <summary>Chooses a number of stars (1 to 5), as tapping the star does.</summary>
    public void Choose(int stars)
    {
        Stars = Math.Clamp(stars, 1, 5);
        for (var i = 0; i < _stars.Count; i++) _stars[i].Color = i < Stars ? Lit : Unlit;
        if (_submit != null) _submit.Interactable = true;
        if (_hint != null) _hint.Value = Stars + (Stars == 1 ? " star" : " stars");
    }

    public void Submit()
    {
        if (Stars > 0) Answer(Stars);
    }

    public void NotNow() => Answer(null);

    private void Answer(int? stars)
    {
        var answer = _answer;
        _answer = null;
        Time.TimeScale = _timeScaleBefore;
        EngineObject.Destroy(GameObject);
        answer?.Invoke(stars);
    }

    private void Build()
    {
        var canvasGo = new GameObject("RatingDialogCanvas", Transform);
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.SortingLayerName = SortingLayers.All[^1];

        var blocker = UiKit.Image(canvas, "Blocker", null, Dim).Fill();
        var card = UiKit.Image(blocker, "Card", null, Card).At(UiAnchor.Center).Sized(900, 820);
        UiKit.Text(card, "Title", Title, 72, TextAnchor.MiddleCenter, Ink).At(UiAnchor.Top, 0, 110).Sized(820, 110);
        UiKit.Text(card, "Prompt", Prompt, 44, TextAnchor.MiddleCenter, Ink).At(UiAnchor.Top, 0, 220).Sized(820, 80);
        var buttons = new List<Button>();
        for (var i = 0; i < 5; i++)
        {
            var value = i + 1;
            var star = UiKit.Button(card, "Star" + value, null, () => Choose(value), null, Card).At(UiAnchor.Top, (i - 2) * 150, 390).Sized(140, 140);
            _stars.Add(UiKit.Text(star, "Glyph", "★", 130, TextAnchor.MiddleCenter, Unlit).Fill());
            buttons.Add(star);
        }
        StarButtons = buttons;
        _hint = UiKit.Text(card, "Hint", "Tap a star", 40, TextAnchor.MiddleCenter, Ink.WithAlpha(0.7f)).At(UiAnchor.Top, 0, 510).Sized(820, 60);
        _submit = UiKit.Button(card, "Submit", "Submit", Submit, null, Green).At(UiAnchor.Bottom, 200, -110).Sized(340, 130);
        _submit.Interactable = false;
        NotNowButton = UiKit.Button(card, "NotNow", "Not now", NotNow, null, Grey).At(UiAnchor.Bottom, -200, -110).Sized(340, 130);
        foreach (var b in new[] { _submit, NotNowButton }) b.GetComponentInChildren<Text>()!.Color = Color.White;
    }
}
