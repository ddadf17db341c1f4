/*
 * Chooses between tapping through and logging in from what StorageLogin holds, and writes back
 * there the token pairs the server returns. The window's OnEnabled calls Refresh, which leaves the
 * tap button up when the stored token can be used or renewed and otherwise swaps in the
 * LoginPanel. Both the tap and the panel's logins end in Account.GoToMainWindow, the panel's only
 * after SaveLoginStorage has accepted and stored the pair. Both classes start their async work
 * from plain event handlers, keep the task in Running, and catch failed server calls inside the
 * work itself.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The login window: tap-to-play for a player with a stored token (renewed first when it has expired), else the
/// login panel (guest, or e-mail and password). Every showing runs <see cref="Refresh"/>.
/// </summary>
public sealed class LoginWindow : UIWindow
{
    public Button btnTapToPlay = null!;
    public LoginPanel panelLogin = null!;

    /// <summary>The game server and the post-login road; the composition root links the real one.</summary>
    public static IUiAccount Account => Links.Get<IUiAccount>();

    /// <summary>The last refresh or tap-to-play run (tests wait on it).</summary>
    public Task? Running { get; private set; }

    protected override void OnEnabled()
    {
        // The last showing may have ended on the panel, so each one starts from the tap button.
        // Refresh runs synchronously up to its first await, so a missing token brings the panel up
        // before OnEnabled returns.
        panelLogin.GameObject.SetActive(false);
        btnTapToPlay.GameObject.SetActive(true);
        btnTapToPlay.OnClick.AddListener(OnTapToPlay);
        Refresh();
    }

    protected override void OnDisabled() => btnTapToPlay.OnClick.RemoveListener(OnTapToPlay);

    /// <summary>
    /// Goes on to the main window. The post-login road runs first, as after a login, so a returning player gets
    /// the same user record, currencies and preloaded stage as a new one; it ends with Game/LoginSuccess.
    /// </summary>
    public void OnTapToPlay()
    {
        Running = TapToPlay();
        Running.Forget("tap to play");
    }

    private async Task TapToPlay()
    {
        // Disabled for the whole run so a second tap cannot start another; the finally block
        // restores it after success and failure alike, unless the button was destroyed during the
        // await.
        btnTapToPlay.Interactable = false;
        try { await Account.GoToMainWindow(); }
        catch (Exception e) { e.ShowErrorOnce(); }
        finally { if (!btnTapToPlay.IsDestroyed) btnTapToPlay.Interactable = true; }
    }

    public void Refresh()
    {
        Running = RefreshAsync();
        Running.Forget("login refresh");
    }

    /// <summary>
    /// Three outcomes: no stored access token shows the panel, an unexpired one leaves the button
    /// ready without a server call, and an expired one is exchanged using the refresh token. A
    /// failed exchange falls back to the panel.
    /// </summary>
    private async Task RefreshAsync()
    {
        var storage = FactoryStorage.Get<StorageLogin>();
        var model = storage?.Get();
        if (storage is null || model is null || string.IsNullOrEmpty(model.AccessToken))
        {
            ShowPanel();
            return;
        }
        panelLogin.GameObject.SetActive(false);
        btnTapToPlay.GameObject.SetActive(true);
        if (!ExtensionParseValue.IsAccessTokenExpired(model.AccessToken)) return;
        // No tapping through while the token is being renewed.
        btnTapToPlay.Interactable = false;
        try
        {
            var pair = await Account.RefreshToken(model.RefreshToken);
            // An empty answer is thrown into the catch below, so it is treated like a failed
            // request, and the stored pair is overwritten only after this check passes.
            if (pair is null || string.IsNullOrEmpty(pair.AccessToken)) throw new InvalidOperationException(LoginPanel.NoToken);
            model.AccessToken = pair.AccessToken;
            model.RefreshToken = pair.RefreshToken;
            storage.Save();
        }
        catch (Exception e)
        {
            e.ShowErrorOnce();
            if (!IsDestroyed) ShowPanel();
        }
        finally
        {
            // Needed after a failure too: ShowPanel only hides the button, so without this it
            // would come back unresponsive on the next showing.
            if (!btnTapToPlay.IsDestroyed) btnTapToPlay.Interactable = true;
        }
    }

    private void ShowPanel()
    {
        panelLogin.GameObject.SetActive(true);
        btnTapToPlay.GameObject.SetActive(false);
    }

    public static LoginWindow Build(Transform layer)
    {
        // Built inactive because the enable hooks use btnTapToPlay and panelLogin without null
        // checks, and AddComponent runs before either is assigned.
        var root = UiBuild.Panel(layer, "LoginWindow", active: false);
        var w = root.GameObject.AddComponent<LoginWindow>();
        var bg = UiBuild.Fill(root.Transform, "Background", UiPalette.Sky, catchesPointer: true);
        bg.GradientBottom = UiPalette.Cream;
        var top = new Vector2(0.5f, 0);
        UiBuild.Image(root.Transform, "Logo", top, new Vector2(0, 380), new Vector2(620, 310), Color.White, UiArt.Logo).PreserveAspect = true;
        UiBuild.Label(root.Transform, "Title", "Furnish", 130, UiPalette.Ink, top, new Vector2(0, 600), new Vector2(900, 170));
        w.btnTapToPlay = UiBuild.Button(root.Transform, "ButtonTapToPlay", "Tap to play", UiPalette.Leaf, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(700, 190), 80, UiArt.IconPlay);
        w.panelLogin = LoginPanel.Build(root.Transform);
        return w;
    }
}

/// <summary>Guest login by the device's identifier, or e-mail and password; stores the returned token pair.</summary>
public sealed class LoginPanel : Component
{
    public const string EnterBoth = "Please enter your email and password";
    public const string InvalidEmail = "Invalid email";
    public const string NoToken = "The server did not send a login token. Please try again.";

    public Button btnLoginGuest = null!;
    public Button btnLoginAccount = null!;
    public InputField ipfMail = null!;
    public InputField ipfPassword = null!;

    /// <summary>The last login run (tests wait on it).</summary>
    public Task? Running { get; private set; }

    protected override void OnEnable()
    {
        btnLoginGuest.OnClick.AddListener(OnLoginGuest);
        btnLoginAccount.OnClick.AddListener(OnLoginAccount);
        ipfPassword.OnSubmit.AddListener(OnSubmitPassword);
    }

    protected override void OnDisable()
    {
        btnLoginGuest.OnClick.RemoveListener(OnLoginGuest);
        btnLoginAccount.OnClick.RemoveListener(OnLoginAccount);
        ipfPassword.OnSubmit.RemoveListener(OnSubmitPassword);
    }

    public void Show() => GameObject.SetActive(true);

    /// <summary>
    /// LoginGuest has already started, and run to its first pending await, by the time Run receives
    /// the task; Run only records it and hands it to Forget.
    /// </summary>
    public void OnLoginGuest() => Run(LoginGuest());

    public void OnLoginAccount() => Run(LoginAccount());

    private void OnSubmitPassword(string _) => OnLoginAccount();

    private void Run(Task task)
    {
        Running = task;
        task.Forget("login");
    }

    private async Task LoginGuest()
    {
        ControllerPopup.SetApiLoading(true);
        try
        {
            var account = LoginWindow.Account;
            // Order matters: SaveLoginStorage throws on an answer without an access token, which
            // skips the move to the main window, and on success the pair is stored before
            // GoToMainWindow runs.
            SaveLoginStorage(await account.LoginAsGuest(account.DeviceId));
            await account.GoToMainWindow();
            ControllerPopup.SetApiLoading(false);
        }
        catch (Exception e) { e.ShowErrorOnce(); }
    }

    private async Task LoginAccount()
    {
        var mail = ipfMail.Value;
        var password = ipfPassword.Value;
        // Both input checks return before the loading state is switched on, so neither has to
        // switch it off.
        if (string.IsNullOrEmpty(mail) || string.IsNullOrEmpty(password))
        {
            ControllerPopup.ShowToast(EnterBoth);
            return;
        }
        if (!GameUtils.IsValidEmail(mail))
        {
            ControllerPopup.ShowToast(InvalidEmail);
            return;
        }
        ControllerPopup.SetApiLoading(true);
        try
        {
            SaveLoginStorage(await LoginWindow.Account.LoginAccount(mail, password));
            // As after a guest login: the road goes on to the main window.
            await LoginWindow.Account.GoToMainWindow();
            ControllerPopup.SetApiLoading(false);
        }
        catch (Exception e) { e.ShowErrorOnce(); }
    }

    /// <summary>Stores the pair; an answer without an access token is a failed login, and nothing is stored.</summary>
    public void SaveLoginStorage(ModelStorageLogin? data)
    {
        if (data is null || string.IsNullOrEmpty(data.AccessToken)) throw new InvalidOperationException(NoToken);
        var storage = FactoryStorage.Get<StorageLogin>() ?? throw new InvalidOperationException("The login storage is missing.");
        var model = storage.Get();
        model.AccessToken = data.AccessToken;
        // A missing refresh token is kept as an empty string and does not fail the login; only the
        // access token is required.
        model.RefreshToken = data.RefreshToken ?? "";
        storage.Save();
    }

    public static LoginPanel Build(Transform parent)
    {
        // Anchored to the parent's bottom centre, with y growing downward, so -560 lifts the card;
        // its children are placed from the card's top edge, for example the e-mail field at 200
        // and the password field at 330.
        var card = UiBuild.Image(parent, "PanelLogin", new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(900, 820), UiPalette.Paper, UiArt.Panel);
        var p = card.GameObject.AddComponent<LoginPanel>();
        var top = new Vector2(0.5f, 0);
        UiBuild.Label(card.Transform, "Heading", "Log in", 64, UiPalette.Ink, top, new Vector2(0, 80), new Vector2(800, 90));
        p.ipfMail = Field(card.Transform, "InputMail", "E-mail", false, 200);
        p.ipfPassword = Field(card.Transform, "InputPassword", "Password", true, 330);
        p.btnLoginAccount = UiBuild.Button(card.Transform, "ButtonLoginAccount", "Log in", UiPalette.Teal, top, new Vector2(0, 480), new Vector2(700, 140), 60);
        UiBuild.Label(card.Transform, "Or", "or", 44, UiPalette.Walnut, top, new Vector2(0, 590), new Vector2(700, 60));
        p.btnLoginGuest = UiBuild.Button(card.Transform, "ButtonLoginGuest", "Play as guest", UiPalette.Leaf, top, new Vector2(0, 710), new Vector2(700, 140), 60);
        return p;
    }

    private static InputField Field(Transform parent, string name, string placeholder, bool password, float y)
    {
        // Written in full because inside this namespace the bare name Ui means the namespace
        // Furnish.Game.Ui, not the engine's class.
        var field = Furnish.Engine.UI.Ui.InputField(parent.GameObject.GetComponent<RectTransform>()!, name, placeholder, password, 50);
        field.CharacterLimit = 128;
        UiBuild.Place(field.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(760, 110));
        return field;
    }
}
