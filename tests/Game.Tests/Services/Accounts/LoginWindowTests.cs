using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Input;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Services;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Services.Accounts;

/// <summary>
/// The login window on a headless world with a fake account service that answers when the test says:
/// what each reply shows, what is refused before sending, the spinner and the lock against a second
/// press, replies applied on the frame thread only, the offline cases and the keyboard.
/// </summary>
public sealed class LoginWindowTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const string Email = "freya@example.org";
    private const string Password = "longship9";

    private readonly DebugLog log = new();
    private readonly MemoryKeyValueStore store = new();
    private readonly FakeAuthService fake = new();
    private readonly World world;
    private readonly AccountConnection connection;

    public LoginWindowTests()
    {
        world = new World(new WorldOptions { Log = log, Store = store });
        ShellTemplates.CreateGuiController();
        connection = AccountConnection.Use(world, fake);
        world.Step(Frame);
    }

    public void Dispose() => world.Dispose();

    private AuthManager Auth => Window.auth!;

    private LoginWindow Window => LoginWindow.Find(world) ?? throw new InvalidOperationException("the login window is not open");

    [Theory]
    [InlineData(AuthFailure.InvalidEmail, "Invalid Email")]
    [InlineData(AuthFailure.WrongPassword, "Wrong Password")]
    [InlineData(AuthFailure.UserNotFound, "Account does not exist")]
    [InlineData(AuthFailure.MissingEmail, "Missing Email")]
    [InlineData(AuthFailure.MissingPassword, "Missing Password")]
    [InlineData(AuthFailure.RateLimited, "Login Failed!")]
    [InlineData(AuthFailure.Other, "Login Failed!")]
    [InlineData(AuthFailure.Unreachable, "Offline: your coins stay on this computer")]
    public void A_failed_sign_in_shows_its_message_and_the_form_stays_usable(AuthFailure failure, string message)
    {
        Open();
        Type(Email);
        Key(KeyCode.Tab);
        Type(Password);
        Press(LoginTemplates.LoginButtonName);

        var request = fake.Next();
        Assert.Equal(("sign-in", Email, Password), (request.Operation, request.Email, request.Password));
        Answer(request, AuthReply.Failed(failure));

        Assert.Equal((message, ""), (Window.LoginWarning, Window.LoginConfirm));
        Assert.Null(connection.Session);
        Assert.False(Auth.IsBusy);
        Assert.True(ButtonNamed(LoginTemplates.LoginButtonName).interactable);
        Assert.True(Auth.passwordLoginField!.interactable);
    }

    [Fact]
    public void A_sign_in_shows_Logged_In_and_keeps_the_session_in_memory_only()
    {
        Open();
        Type(Email);
        Key(KeyCode.Tab);
        Type(Password);
        Press(LoginTemplates.LoginButtonName);
        Answer(fake.Next(), AuthReply.SignedIn(FakeAuthService.Session(name: "Freya")));

        Assert.Equal(("", "Logged In"), (Window.LoginWarning, Window.LoginConfirm));
        Assert.Equal("tok-3b7f0c", connection.Session?.Token);
        Assert.Equal("u1", Auth.User?.UserId);
        Assert.Contains("User signed in successfully: Freya (freya@example.org)", log.Lines.Select(l => l.Text));
        Assert.Equal(0, store.Count);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("tok-3b7f0c", StringComparison.Ordinal) || l.Text.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain("tok-3b7f0c", connection.Session!.ToString(), StringComparison.Ordinal);

        // A later attempt that fails does not leave the earlier "Logged In" beside its message.
        Press(LoginTemplates.LoginButtonName);
        Answer(fake.Next(), AuthReply.Failed(AuthFailure.WrongPassword));
        Assert.Equal(("Wrong Password", ""), (Window.LoginWarning, Window.LoginConfirm));
    }

    [Theory]
    [InlineData(AuthFailure.EmailInUse, "Email Already In Use")]
    [InlineData(AuthFailure.WeakPassword, "Weak Password")]
    [InlineData(AuthFailure.MissingEmail, "Missing Email")]
    [InlineData(AuthFailure.MissingPassword, "Missing Password")]
    [InlineData(AuthFailure.InvalidEmail, "Register Failed!")]
    [InlineData(AuthFailure.TooLong, "Register Failed!")]
    [InlineData(AuthFailure.Unreachable, "Offline: your coins stay on this computer")]
    public void A_failed_registration_shows_its_message_and_sets_no_name(AuthFailure failure, string message)
    {
        OpenRegistration("Freya", Email, Password, Password);
        Press(LoginTemplates.RegisterButtonName);
        var request = fake.Next();
        Assert.Equal(("create", Email, Password, "Freya"), (request.Operation, request.Email, request.Password, request.Name));
        Answer(request, AuthReply.Failed(failure));

        Assert.Equal(message, Window.RegisterWarning);
        Assert.Equal("register", Window.FormName);
        Assert.Equal(1, Auth.RequestsSent);
        Assert.False(Auth.IsBusy);
    }

    [Fact]
    public void A_registration_creates_the_account_then_sets_its_name_then_shows_the_login_form()
    {
        OpenRegistration("Freya", Email, Password, Password);
        Press(LoginTemplates.RegisterButtonName);
        var created = FakeAuthService.Session();
        Answer(fake.Next(), AuthReply.SignedIn(created));

        Assert.True(Auth.IsBusy);
        var naming = fake.Next();
        Assert.Equal(("name", "Freya"), (naming.Operation, naming.Name));
        Assert.Same(created, naming.Session);
        Answer(naming, AuthReply.Updated(new AccountProfile("u1", Email, "Freya")));

        Assert.Equal(("login", ""), (Window.FormName, Window.RegisterWarning));
        Assert.Equal(("Freya", "tok-3b7f0c"), (connection.Session?.User.DisplayName, connection.Session?.Token));
        Assert.False(Auth.IsBusy);
        world.Step(Frame);
        Assert.Equal("Signed in as Freya", Window.statusText!.text);
    }

    [Theory]
    [InlineData(AuthFailure.Other, "Username Set Failed!")]
    [InlineData(AuthFailure.TooLong, "Username Set Failed!")]
    [InlineData(AuthFailure.Unreachable, "Offline: your coins stay on this computer")]
    public void A_name_that_cannot_be_set_shows_its_message_on_the_registration_form(AuthFailure failure, string message)
    {
        OpenRegistration("Freya", Email, Password, Password);
        Press(LoginTemplates.RegisterButtonName);
        Answer(fake.Next(), AuthReply.SignedIn(FakeAuthService.Session()));
        Answer(fake.Next(), AuthReply.Failed(failure));

        Assert.Equal(("register", message), (Window.FormName, Window.RegisterWarning));
        Assert.False(Auth.IsBusy);
    }

    [Theory]
    [InlineData("", Password, Password, "Missing Username")]
    [InlineData("Freya", Password, "longship8", "Password Does Not Match!")]
    [InlineData("Freya", Password, "", "Password Does Not Match!")]
    public void A_registration_without_a_name_or_with_two_different_passwords_sends_nothing(string name, string password, string verify, string message)
    {
        OpenRegistration(name, Email, password, verify);
        Press(LoginTemplates.RegisterButtonName);
        Key(KeyCode.Return);

        Assert.Equal(message, Window.RegisterWarning);
        Assert.Equal(0, Auth.RequestsSent);
        Assert.False(Auth.IsBusy);
        Assert.Equal(0, fake.Waiting);
    }

    [Fact]
    public void While_a_request_runs_the_spinner_turns_the_controls_are_off_and_a_second_press_sends_nothing()
    {
        Open();
        Type(Email);
        var spinner = Auth.spinners[0];
        Assert.False(spinner.activeSelf);
        Press(LoginTemplates.LoginButtonName);
        var request = fake.Next();

        Assert.True(spinner.activeInHierarchy);
        Assert.All(Auth.formButtons, b => Assert.False(b.interactable));
        Assert.False(Auth.emailLoginField!.interactable);
        Press(LoginTemplates.LoginButtonName);
        Key(KeyCode.Return);
        Auth.LoginButton();
        world.StepFrames(5, Frame);
        Assert.Equal(1, Auth.RequestsSent);

        Answer(request, AuthReply.Failed(AuthFailure.WrongPassword));
        Assert.False(spinner.activeSelf);
        Assert.All(Auth.formButtons, b => Assert.True(b.interactable));
        Assert.True(Auth.emailLoginField.interactable);
    }

    [Fact]
    public void A_reply_that_arrives_on_another_thread_is_shown_at_the_start_of_the_next_frame()
    {
        Open();
        Press(LoginTemplates.LoginButtonName);
        var request = fake.Next();

        var answering = new Thread(() => request.Reply.SetResult(AuthReply.Failed(AuthFailure.WrongPassword)));
        answering.Start();
        Assert.True(answering.Join(TimeSpan.FromSeconds(10)));
        WaitForPost();

        Assert.Equal(1, world.MainThread.Pending);
        Assert.Equal("", Window.LoginWarning);
        Assert.True(Auth.IsBusy);
        world.Step(Frame);
        Assert.Equal("Wrong Password", Window.LoginWarning);
        Assert.False(Auth.IsBusy);
    }

    [Fact]
    public void Closing_the_window_calls_off_the_request_and_its_late_reply_changes_nothing()
    {
        Open();
        Press(LoginTemplates.LoginButtonName);
        var request = fake.Next();
        Key(KeyCode.Escape);
        world.StepFrames(30, Frame);
        Assert.Null(LoginWindow.Find(world));
        Assert.True(request.Cancellation.IsCancellationRequested);

        Answer(request, AuthReply.SignedIn(FakeAuthService.Session()));
        Assert.Null(connection.Session);
    }

    public static TheoryData<string?, string, bool> OfflineCases => new()
    {
        { null, "No account server is set up: playing offline.", false },
        { "http://play.example.org", "The server address was refused (plain http to another computer): playing offline.", true },
    };

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void Without_a_usable_server_the_window_says_offline_and_sends_nothing(string? address, string status, bool warned)
    {
        var settings = new GameSettings { ServerAddress = address is null ? null : new Uri(address) };
        var offline = AccountConnection.Start(world, settings, log);
        Assert.Null(offline.Service);
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("plain http", StringComparison.Ordinal)));

        Open();
        Assert.Equal((status, "Offline: your coins stay on this computer"), (Window.statusText!.text, Window.LoginWarning));
        Type(Email);
        Press(LoginTemplates.LoginButtonName);
        Assert.Equal("Offline: your coins stay on this computer", Window.LoginWarning);
        Press(LoginTemplates.ToRegisterButtonName);
        Type("Freya");
        Press(LoginTemplates.RegisterButtonName);
        Assert.Equal("Offline: your coins stay on this computer", Window.RegisterWarning);
        Assert.Equal((0, 0), (Auth.RequestsSent, fake.Waiting));
    }

    [Fact]
    public void Tab_moves_through_the_form_Enter_sends_it_and_Escape_closes_the_window()
    {
        Open();
        Assert.Same(Auth.emailLoginField, world.Input.focused);
        Key(KeyCode.Tab);
        Assert.Same(Auth.passwordLoginField, world.Input.focused);
        Key(KeyCode.Tab);
        Assert.Same(Auth.emailLoginField, world.Input.focused);

        Press(LoginTemplates.ToRegisterButtonName);
        var order = new List<InputField?> { (InputField?)world.Input.focused };
        for (var i = 0; i < 4; i++)
        {
            Key(KeyCode.Tab);
            order.Add(world.Input.focused as InputField);
        }
        Assert.Equal([Auth.usernameRegisterField, Auth.emailRegisterField, Auth.passwordRegisterField, Auth.passwordRegisterVerifyField, Auth.usernameRegisterField], order);

        Type("Freya");
        Key(KeyCode.Tab);
        Type(Email);
        Key(KeyCode.Tab);
        Type(Password);
        Key(KeyCode.Tab);
        Type(Password);
        Key(KeyCode.Return);
        var request = fake.Next();
        Assert.Equal(("create", Email, Password, "Freya"), (request.Operation, request.Email, request.Password, request.Name));
        Answer(request, AuthReply.Failed(AuthFailure.EmailInUse));
        Assert.Equal("Email Already In Use", Window.RegisterWarning);

        Key(KeyCode.Escape);
        world.StepFrames(30, Frame);
        Assert.True(GuiController.Instance!.HasNoPopUp);
    }

    private void Open()
    {
        new GameObject("OpensLogin").AddComponent<ShowLogin>();
        Assert.True(world.StepUntil(() => LoginWindow.Find(world) is { IsVisible: true }, 120, Frame), "the login window did not open");
    }

    private void OpenRegistration(string name, string email, string password, string verify)
    {
        Open();
        Press(LoginTemplates.ToRegisterButtonName);
        Assert.Equal("register", Window.FormName);
        foreach (var (field, text) in new[] { (Auth.usernameRegisterField, name), (Auth.emailRegisterField, email), (Auth.passwordRegisterField, password), (Auth.passwordRegisterVerifyField, verify) })
        {
            Click(field!.transform);
            Type(text);
        }
    }

    private Button ButtonNamed(string name) =>
        Window.gameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.name == name);

    /// <summary>A real click on the centre of the named button of the window.</summary>
    private void Press(string buttonName) => Click(ButtonNamed(buttonName).transform);

    private void Click(Transform target)
    {
        var p = target.position;
        world.Input.QueueClick(world.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        world.Step(Frame);
    }

    private void Type(string text)
    {
        foreach (var c in text)
        {
            world.Input.QueueText(c);
        }
        world.Step(Frame);
    }

    private void Key(KeyCode key)
    {
        world.Input.QueueKeyDown(key);
        world.Step(Frame);
        world.Input.QueueKeyUp(key);
        world.Step(Frame);
    }

    /// <summary>Answers the request and runs the frame whose start hands the reply to the window.</summary>
    private void Answer(FakeAuthService.Request request, AuthReply reply)
    {
        request.Reply.SetResult(reply);
        WaitForPost();
        world.Step(Frame);
    }

    /// <summary>
    /// Waits (bounded) until the worker thread has posted the reply to the frame thread's queue: the
    /// request's task may finish on the worker as well as here.
    /// </summary>
    private void WaitForPost() =>
        Assert.True(SpinWait.SpinUntil(() => world.MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "the reply was not posted to the frame thread");
}
