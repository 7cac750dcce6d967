namespace RealmReels.Game.Services;

/// <summary>The login window's messages, and which one each failure of a request shows.</summary>
public static class LoginMessages
{
    public const string LoggedIn = "Logged In";
    public const string InvalidEmail = "Invalid Email";
    public const string WrongPassword = "Wrong Password";
    public const string AccountMissing = "Account does not exist";
    public const string MissingEmail = "Missing Email";
    public const string MissingPassword = "Missing Password";
    public const string LoginFailed = "Login Failed!";
    public const string MissingUsername = "Missing Username";
    public const string PasswordMismatch = "Password Does Not Match!";
    public const string EmailInUse = "Email Already In Use";
    public const string WeakPassword = "Weak Password";
    public const string RegisterFailed = "Register Failed!";
    public const string UsernameSetFailed = "Username Set Failed!";
    public const string Offline = "Offline: your coins stay on this computer";

    /// <summary>What the login form shows for a failed sign-in.</summary>
    public static string ForLogin(AuthFailure failure) => failure switch
    {
        AuthFailure.InvalidEmail => InvalidEmail,
        AuthFailure.WrongPassword => WrongPassword,
        AuthFailure.UserNotFound => AccountMissing,
        AuthFailure.MissingEmail => MissingEmail,
        AuthFailure.MissingPassword => MissingPassword,
        AuthFailure.Unreachable => Offline,
        _ => LoginFailed,
    };

    /// <summary>What the registration form shows for a failed account creation.</summary>
    public static string ForRegister(AuthFailure failure) => failure switch
    {
        AuthFailure.EmailInUse => EmailInUse,
        AuthFailure.WeakPassword => WeakPassword,
        AuthFailure.MissingEmail => MissingEmail,
        AuthFailure.MissingPassword => MissingPassword,
        AuthFailure.Unreachable => Offline,
        _ => RegisterFailed,
    };

    /// <summary>What the registration form shows when the display name could not be set.</summary>
    public static string ForDisplayName(AuthFailure failure) => failure == AuthFailure.Unreachable ? Offline : UsernameSetFailed;
}
