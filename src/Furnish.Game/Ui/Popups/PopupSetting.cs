/*
 * Shows the music, sound and vibration switches and writes each change to the settings storage at
 * once. Every show runs Setup, which copies the stored values into the switches and hooks the
 * handlers the first time only. The music and sound handlers also mute or unmute their audio
 * group. PopupPauseGame builds on the same card and sets isPausePopup, which leaves out the policy
 * and terms buttons.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>Music, sound and vibration switches kept in the settings storage.</summary>
public class PopupSetting : UIPopup
{
    public Toggle toggleMusic = null!;
    public Toggle toggleSound = null!;
    public Toggle toggleVibration = null!;
    public bool isPausePopup;
    /// <summary>
    /// Null unless Build of this class made the card; the pause popup leaves both links unset.
    /// </summary>
    public Button? btnPolicy;
    public Button? btnTerm;
    public Button btnClose = null!;

    private StorageSettings? _storage;
    private ModelStorageSetting? _model;
    /// <summary>
    /// Handlers stay hooked between shows, unlike popups that unhook on hide; without this flag
    /// each show would add them again.
    /// </summary>
    private bool _hooked;

    /// <summary>Reads the stored switches without firing their handlers, then hooks the handlers (once).</summary>
    public void Setup()
    {
        _storage = UiStageData.SettingsStorage;
        // Without a storage the switches start from the model's defaults, and changes last only
        // until the next show makes a new model.
        _model = _storage?.Get() ?? new ModelStorageSetting();
        // Setting the value silently matters from the second show on, when the handlers are hooked
        // and would otherwise mute audio and save again.
        toggleMusic.SetIsOnWithoutNotify(_model.music);
        toggleSound.SetIsOnWithoutNotify(_model.sound);
        toggleVibration.SetIsOnWithoutNotify(_model.vibration);
        if (_hooked) return;
        _hooked = true;
        toggleMusic.OnValueChanged.AddListener(OnMusic);
        toggleSound.OnValueChanged.AddListener(OnSound);
        toggleVibration.OnValueChanged.AddListener(OnVibration);
        btnClose.OnClick.AddListener(Hide);
        if (isPausePopup) return;
        btnPolicy?.OnClick.AddListener(OnPolicy);
        btnTerm?.OnClick.AddListener(OnTerm);
    }

    protected override void OnShown() => Setup();

    protected override void OnDestroy()
    {
        // The null checks cover a popup destroyed before its controls were built.
        toggleMusic?.OnValueChanged.RemoveListener(OnMusic);
        toggleSound?.OnValueChanged.RemoveListener(OnSound);
        toggleVibration?.OnValueChanged.RemoveListener(OnVibration);
        btnClose?.OnClick.RemoveListener(Hide);
        btnPolicy?.OnClick.RemoveListener(OnPolicy);
        btnTerm?.OnClick.RemoveListener(OnTerm);
    }

    public void OnMusic(bool isOn)
    {
        // The group is muted when the switch is off, hence the negation. This happens even before
        // Setup has run; only the saving needs the model.
        Links.Get<IUiAudio>().SetMuted(UiAudioGroup.Bgm, !isOn);
        if (_model is null) return;
        _model.music = isOn;
        _storage?.Save();
    }

    public void OnSound(bool isOn)
    {
        Links.Get<IUiAudio>().SetMuted(UiAudioGroup.Sfx, !isOn);
        if (_model is null) return;
        _model.sound = isOn;
        _storage?.Save();
    }

    /// <summary>Haptics do nothing on desktop; the switch is kept for the devices that have them.</summary>
    public void OnVibration(bool isOn)
    {
        if (_model is null) return;
        _model.vibration = isOn;
        _storage?.Save();
    }

    public void OnPolicy() => ControllerPopup.ShowToastComingSoon();
    public void OnTerm() => ControllerPopup.ShowToastComingSoon();

    /// <summary>Builds the card with the three switches; returns the card for subclasses to add to.</summary>
    protected static RectTransform BuildCard<T>(T p, string title, float height) where T : PopupSetting
    {
        var (card, _) = UiBuild.PopupFrame(p.Transform, new Vector2(900, height));
        p.Content = card.Transform;
        var top = new Vector2(0.5f, 0);
        UiBuild.Label(card.Transform, "Title", title, 76, UiPalette.Ink, top, new Vector2(0, 100), new Vector2(800, 110));
        // The switches stand 140 apart, at 250, 390 and 530 below the top edge.
        p.toggleMusic = UiBuild.Switch(card.Transform, "ToggleMusic", UiText.Of(TextId.Common_Music, "Music"), top, new Vector2(0, 250), 760);
        p.toggleSound = UiBuild.Switch(card.Transform, "ToggleSound", UiText.Of(TextId.Common_Sound, "Sound"), top, new Vector2(0, 390), 760);
        p.toggleVibration = UiBuild.Switch(card.Transform, "ToggleVibration", "Vibration", top, new Vector2(0, 530), 760);
        p.btnClose = UiBuild.IconButton(card.Transform, "ButtonClose", UiArt.IconClose, UiPalette.Terracotta, new Vector2(1, 0), new Vector2(-40, 40), 110);
        return card;
    }

    public static PopupSetting Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupSetting>(layer, PopupNames.PopupSetting);
        // In this 960 high card the two link buttons, anchored 130 above the bottom edge, sit at
        // 830, well below the last switch at 530.
        var card = BuildCard(p, UiText.Of(TextId.Common_Setting, "Settings"), 960);
        p.btnPolicy = UiBuild.Button(card.Transform, "ButtonPolicy", "Privacy policy", UiPalette.Denim, new Vector2(0.5f, 1), new Vector2(-200, -130), new Vector2(360, 120), 42);
        p.btnTerm = UiBuild.Button(card.Transform, "ButtonTerm", "Terms of use", UiPalette.Denim, new Vector2(0.5f, 1), new Vector2(200, -130), new Vector2(360, 120), 42);
        return p;
    }
}
