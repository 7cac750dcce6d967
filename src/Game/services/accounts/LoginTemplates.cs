/*
 * Builds the login window's object tree in code and wires it to the components that run it.
 * Template registers the builder with a world if needed, then looks the window up by its key.
 * BuildWindow, the registered delegate, makes the frame, puts LoginWindow, AuthManager and
 * UIManager on its root, builds the two forms and stores their controls in those components. Field
 * also writes to the window's list of frames, so the window component has to exist before the
 * first field is made. No state is kept here between calls: the static members are constants and
 * read-only sizes and colours.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Services;

/// <summary>
/// The login window as a template of the world: a panel with the login form (e-mail, password,
/// LOG IN, a way to the registration form) and the registration form (user name, e-mail, password,
/// its verification, REGISTER, a way back), each with its warning text, a spinner beside the submit
/// button, a line about the server at the bottom and a close button.
/// </summary>
public static class LoginTemplates
{
    /// <summary>
    /// Serves as the template's key, the name handed to the window frame and the window's
    /// description, so a change here reaches all three.
    /// </summary>
    public const string WindowTemplate = "LoginWindow";
    public const string LoginFormName = "LoginUI";
    public const string RegisterFormName = "RegisterUI";
    public const string LoginButtonName = "LoginButton";
    public const string ToRegisterButtonName = "ToRegisterButton";
    public const string RegisterButtonName = "RegisterButton";
    public const string ToLoginButtonName = "ToLoginButton";
    public const string CloseButtonName = "LoginCloseButton";
    /// <summary>
    /// Both forms hold an object of this name, so a search by name has to start from one form's
    /// node to find a particular one; the same goes for ShowPasswordButtonName.
    /// </summary>
    public const string SpinnerName = "Spinner";
    public const string GoogleButtonName = "GoogleButton";
    public const string CancelGoogleButtonName = "CancelGoogleButton";
    public const string SignOutButtonName = "SignOutButton";
    public const string ShowPasswordButtonName = "ShowPasswordButton";
    public const string GoogleStatusTextName = "GoogleStatusText";
    public const string NewUserPageName = "NewUserPage";
    public const string ReturnUserPageName = "ReturnUserPage";

    public const int EmailLimit = 254;
    public const int PasswordLimit = 128;
    public const int UserNameLimit = 32;

    /// <summary>
    /// Both form nodes take this size and sit at the panel's centre, so positions in either form
    /// count from that centre: x runs from -310 to 310 and y from -340 at the bottom to 340 at the
    /// top.
    /// </summary>
    public static readonly Vector2 PanelSize = new(620f, 680f);

    private static readonly Vector2 FieldSize = new(480f, 46f);
    /// <summary>
    /// The width is also taken off every password field, so a wider button narrows those fields
    /// without further changes.
    /// </summary>
    private static readonly Vector2 ShowButtonSize = new(76f, 40f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color Warning = new(1f, 0.5f, 0.38f);
    private static readonly Color Confirm = new(0.5f, 1f, 0.55f);
    private static readonly Color FieldPlate = new(0.04f, 0.02f, 0.08f, 0.9f);
    private static readonly Color Placeholder = new(1f, 1f, 1f, 0.4f);

    /// <summary>Registers the window's template with the world when it is not registered yet.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The check makes repeated calls harmless, which Template relies on because it calls this
        // method each time. Only the delegate is handed over here; no window is built yet.
        if (!world.Templates.Has(WindowTemplate))
        {
            world.Templates.Register(WindowTemplate, BuildWindow);
        }
    }

    /// <summary>The window's template reference (registered first when needed).</summary>
    public static PopUpsController? Template(World world)
    {
        // Registering comes first so that the lookup below has a template to find; it also rejects
        // a null world before MakeCurrent is called on it.
        Register(world);
        // Prefabs.Get is given no world, so the one meant is made current before the lookup.
        world.MakeCurrent();
        return Prefabs.Get<PopUpsController>(WindowTemplate);
    }

    private static GameObject BuildWindow(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(WindowTemplate, parent, PanelSize);
        var window = root.AddComponent<LoginWindow>();
        window.description = WindowTemplate;
        var auth = root.AddComponent<AuthManager>();
        var forms = root.AddComponent<UIManager>();
        // The window reads its form state and warning texts through these two references, and Bind
        // hooks the form switch only when forms is set, so they are assigned before anything else
        // uses the window.
        window.auth = auth;
        window.forms = forms;
        var p = panel.transform;

        var login = UiFactory.Node(p, LoginFormName, Vector2.Zero, PanelSize);
        var lt = login.transform;
        Caption(lt, "SIGN IN");
        auth.emailLoginField = Field(lt, "EmailLoginField", "E-mail", 196f, InputContentType.EmailAddress, EmailLimit, "you@example.org", window);
        auth.passwordLoginField = Field(lt, "PasswordLoginField", "Password", 110f, InputContentType.Password, PasswordLimit, "your password", window);
        // Centres the button at x = (480 - 76) / 2 = 202, so it covers 164 to 240 and ends level
        // with the right edge of a full-width field.
        var show = ShowPasswordButton(lt, new Vector2((FieldSize.X - ShowButtonSize.X) / 2f, 110f));
        auth.warningLoginText = Message(lt, "WarningLoginText", 66f, Warning);
        auth.confirmLoginText = Message(lt, "ConfirmLoginText", 36f, Confirm);
        var loginButton = ShellTemplates.WindowButton(lt, LoginButtonName, ArtKeys.GreenButton, new Vector2(0f, -12f), new Vector2(240f, 56f), "SIGN IN");
        loginButton.onClick += auth.LoginButton;
        auth.spinners.Add(Spinner(lt, new Vector2(172f, -12f)));
        // Shares the place and size of the SIGN IN button. LoginWindow.ShowGoogle shows one or the
        // other by whether the connection has a session; this one starts hidden to match the
        // signed-out state.
        var signOut = ShellTemplates.WindowButton(lt, SignOutButtonName, ArtKeys.RedButton, new Vector2(0f, -12f), new Vector2(240f, 56f), "SIGN OUT");
        signOut.onClick += window.SignOut;
        signOut.gameObject.SetActive(false);
        var google = ShellTemplates.WindowButton(lt, GoogleButtonName, ArtKeys.BlueButton, new Vector2(0f, -84f), new Vector2(360f, 52f), "SIGN IN WITH GOOGLE");
        var googleButton = google.gameObject.AddComponent<InitGloinbtn>();
        // Takes the Google button's place while the browser step runs. ShowGoogle hides the Google
        // button in that phase and also while signed in, so the two are not shown together.
        var cancel = ShellTemplates.WindowButton(lt, CancelGoogleButtonName, ArtKeys.GreyButton, new Vector2(0f, -84f), new Vector2(240f, 52f), "CANCEL");
        cancel.onClick += window.CancelGoogle;
        cancel.gameObject.SetActive(false);
        // This line and the next occupy the same spot, so only one may be active at a time; the
        // returning user's line therefore starts inactive.
        googleButton.newUserPage = UiFactory.Text(lt, NewUserPageName, "New here? A first Google sign-in brings 5,000,000 coins", new Vector2(0f, -126f), new Vector2(560f, 26f), ShellTemplates.WindowText(18f, Gold) with { Font = FontFace.Sans }).gameObject;
        googleButton.returnUserPage = UiFactory.Text(lt, ReturnUserPageName, "Welcome back: sign in with your Google account", new Vector2(0f, -126f), new Vector2(560f, 26f), ShellTemplates.WindowText(18f, Cream) with { Font = FontFace.Sans }).gameObject;
        googleButton.returnUserPage.SetActive(false);
        window.googleStatusText = UiFactory.Text(lt, GoogleStatusTextName, "", new Vector2(0f, -156f), new Vector2(560f, 28f), ShellTemplates.WindowText(20f, Confirm));
        UiFactory.Text(lt, "NoAccountText", "No account yet?", new Vector2(0f, -194f), new Vector2(400f, 26f), ShellTemplates.WindowText(19f, Cream) with { Font = FontFace.Sans });
        var toRegister = ShellTemplates.WindowButton(lt, ToRegisterButtonName, ArtKeys.BlueButton, new Vector2(0f, -234f), new Vector2(300f, 46f), "CREATE ACCOUNT");
        toRegister.onClick += forms.RegisterScreen;
        window.loginButton = loginButton;
        window.signOutButton = signOut;
        window.googleButton = google;
        window.cancelGoogleButton = cancel;

        var register = UiFactory.Node(p, RegisterFormName, Vector2.Zero, PanelSize);
        var rt = register.transform;
        Caption(rt, "CREATE ACCOUNT");
        auth.usernameRegisterField = Field(rt, "UsernameRegisterField", "User name", 166f, InputContentType.Standard, UserNameLimit, "the name others see", window);
        auth.emailRegisterField = Field(rt, "EmailRegisterField", "E-mail", 90f, InputContentType.EmailAddress, EmailLimit, "you@example.org", window);
        auth.passwordRegisterField = Field(rt, "PasswordRegisterField", "Password (at least 8 characters)", 14f, InputContentType.Password, PasswordLimit, "a new password", window);
        auth.passwordRegisterVerifyField = Field(rt, "PasswordRegisterVerifyField", "Password again", -62f, InputContentType.Password, PasswordLimit, "the same password", window);
        // Stands beside the first password field only. The verification field is narrowed as well,
        // because Field goes by content type, and this same button reveals it.
        var showRegister = ShowPasswordButton(rt, new Vector2((FieldSize.X - ShowButtonSize.X) / 2f, 14f));
        auth.warningRegisterText = Message(rt, "WarningRegisterText", -104f, Warning);
        var registerButton = ShellTemplates.WindowButton(rt, RegisterButtonName, ArtKeys.GreenButton, new Vector2(0f, -150f), new Vector2(240f, 54f), "REGISTER");
        registerButton.onClick += auth.RegisterButton;
        auth.spinners.Add(Spinner(rt, new Vector2(172f, -150f)));
        var toLogin = ShellTemplates.WindowButton(rt, ToLoginButtonName, ArtKeys.BlueButton, new Vector2(0f, -205f), new Vector2(300f, 46f), "BACK TO SIGN IN");
        toLogin.onClick += forms.LoginScreen;
        // The window starts on the sign-in form. The registration form is hidden only after its
        // controls have been built and stored.
        register.SetActive(false);

        forms.loginUI = login;
        forms.registerUI = register;
        // Holds the buttons that send or switch forms. The Google button is left out:
        // LoginWindow.ShowGoogle sets whether it takes clicks on each update.
        auth.formButtons.AddRange([loginButton, toRegister, registerButton, toLogin]);
        // TogglePasswords keeps one shown-or-hidden state for the whole window and applies it to
        // every field and caption listed here, so both forms agree after a switch. A new password
        // field or SHOW button has to join these lists.
        window.passwordFields = [auth.passwordLoginField, auth.passwordRegisterField, auth.passwordRegisterVerifyField];
        show.onClick += window.TogglePasswords;
        showRegister.onClick += window.TogglePasswords;
        window.showPasswordLabels = [show.GetComponentInChildren<Text>()!, showRegister.GetComponentInChildren<Text>()!];
        // The order here is the Tab order, and the first entry gets the keyboard when the form
        // appears. FocusNext wraps round: from the password at index 1 of the two sign-in fields,
        // (1 + 1) % 2 = 0 leads back to the e-mail.
        window.loginFields = [auth.emailLoginField, auth.passwordLoginField];
        window.registerFields = [auth.usernameRegisterField, auth.emailRegisterField, auth.passwordRegisterField, auth.passwordRegisterVerifyField];

        // Subscribes to the window's and the forms' events, so it has to follow the assignment of
        // window.forms and run once per window; a second call would add the handlers again.
        window.Bind();
        // The parent is the panel, not a form, so this line and the close button stay visible when
        // the forms are switched.
        window.statusText = UiFactory.Text(p, "ServerText", "", new Vector2(0f, -292f), new Vector2(560f, 26f), ShellTemplates.WindowText(18f, Cream) with { Font = FontFace.Sans });
        var close = ShellTemplates.WindowButton(p, CloseButtonName, ArtKeys.RoundButton, new Vector2((PanelSize.X / 2f) - 42f, (PanelSize.Y / 2f) - 42f), new Vector2(56f, 56f), "X");
        close.onClick += window.CloseWindow;
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.2f };
        // No GuiFader_v2 is added by name in this method, so one must already be on the root at
        // this point; without it this line throws.
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.15f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }

    private static void Caption(Transform form, string words)
    {
        var caption = UiFactory.Text(form, "Caption", words, new Vector2(0f, 284f), new Vector2(440f, 56f), ShellTemplates.WindowText(40f, Gold));
        caption.font = FontFace.SerifBold;
        caption.outlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
    }

    /// <summary>A labelled one-line field: a frame that lights up while the field has the keyboard, the plate with the field, its text and a placeholder.</summary>
    private static InputField Field(Transform form, string name, string label, float y, InputContentType type, int limit, string hint, LoginWindow window)
    {
        // A password field leaves room at its right for the SHOW button.
        var size = type == InputContentType.Password ? new Vector2(FieldSize.X - ShowButtonSize.X - 10f, FieldSize.Y) : FieldSize;
        // Moves a narrowed field left so that its left edge stays in line with the others. For a
        // password the width is 480 - 76 - 10 = 394 and x = (394 - 480) / 2 = -43, so it covers
        // -240 to 154 and leaves a gap of 10 before the SHOW button. Other fields get x = 0.
        var x = (size.X - FieldSize.X) / 2f;
        UiFactory.Text(form, name + "Label", label, new Vector2(0f, y + 37f), new Vector2(FieldSize.X, 24f), ShellTemplates.WindowText(20f, Cream) with { Font = FontFace.Sans, Align = TextAlign.Left });
        // Being 6 larger than the plate in both directions, the frame shows as a rim 3 wide on
        // each side.
        var frame = UiFactory.Panel(form, name + "Frame", LoginWindow.FrameIdle, new Vector2(x, y), size + new Vector2(6f, 6f), 2, radius: 12f);
        var plate = UiFactory.Image(form, name, null, new Vector2(x, y), size, 3);
        plate.color = FieldPlate;
        plate.cornerRadius = 10f;
        var field = plate.gameObject.AddComponent<InputField>();
        field.contentType = type;
        field.showCaret = true;
        field.characterLimit = limit;
        // Leaves a margin of 14 at each side and 4 above and below. The typed text and the
        // placeholder share this box, so both start at the same point.
        var textBox = new Vector2(size.X - 28f, size.Y - 8f);
        field.textComponent = UiFactory.Text(plate.transform, "Text", "", Vector2.Zero, textBox, new TextStyle(24f, Color.white, 4, FontFace.Sans, TextAlign.Left));
        field.placeholder = UiFactory.Text(plate.transform, "Placeholder", hint, Vector2.Zero, textBox, new TextStyle(22f, Placeholder, 4, FontFace.Sans, TextAlign.Left));
        // LoginWindow.Update colours the frames from this list by comparing each field with the
        // one that has the keyboard; a field missing from it would keep its idle frame.
        window.frames.Add((field, frame));
        return field;
    }

    /// <summary>A small SHOW button at the right end of a password field; it shows the passwords as typed until pressed again.</summary>
    private static Button ShowPasswordButton(Transform form, Vector2 position)
    {
        var size = ShowButtonSize;
        return UiFactory.Button(form, ShowPasswordButtonName, ArtKeys.GreyButton, position, size, 5, "SHOW", size - new Vector2(10f, 6f), ShellTemplates.WindowText(16f, Color.white, 6));
    }

    private static Text Message(Transform form, string name, float y, Color color)
    {
        var text = UiFactory.Text(form, name, "", new Vector2(0f, y), new Vector2(560f, 32f), ShellTemplates.WindowText(24f, color));
        return text;
    }

    /// <summary>A ring of dots that pulse in turn while a request runs (hidden otherwise).</summary>
    private static GameObject Spinner(Transform form, Vector2 position)
    {
        var root = UiFactory.Node(form, SpinnerName, position, new Vector2(44f, 44f));
        var spinner = root.AddComponent<LoginSpinner>();
        for (var i = 0; i < LoginSpinner.DotCount; i++)
        {
            // Starts at the top and goes clockwise: dot 0 is at 90 degrees and, with 8 dots, each
            // next one is 45 degrees less, so dot 2 is at the right at (16, 0).
            var angle = MathF.PI / 2f - (i * 2f * MathF.PI / LoginSpinner.DotCount);
            var dot = UiFactory.Panel(root.transform, "Dot", Color.white, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 16f, new Vector2(9f, 9f), 5, radius: 4.5f);
            // LoginSpinner takes each dot's delay from its index in this list, so adding them in
            // ring order is what makes the light travel round the circle.
            spinner.dots.Add(dot);
        }
        root.SetActive(false);
        return root;
    }
}
